using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Layout;

/// <summary>Queues and runs layout rebuilds: sizes are calculated bottom-up and set top-down, horizontal before vertical.</summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_Queue = new();
    private static bool s_Processing;

    /// <summary>True while the layout pass runs; marks made now are dropped, so controllers re-mark a frame later.</summary>
    public static bool IsRebuildingLayout => s_Processing;

    internal static void Clear() => s_Queue.Clear();

    /// <summary>Queues the outermost layout group above (or at) <paramref name="rect"/> for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (s_Processing)
        {
            return;
        }

        RectTransform root = rect;
        for (RectTransform? p = rect.Parent as RectTransform; p is not null && HasGroup(p); p = p.Parent as RectTransform)
        {
            root = p;
        }

        if (!HasController(root))
        {
            return;
        }

        if (!s_Queue.Contains(root))
        {
            s_Queue.Add(root);
        }
    }

    /// <summary>Lays out <paramref name="root"/> and its controlled subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        bool was = s_Processing;
        s_Processing = true;
        try
        {
            Rebuild(root);
        }
        finally
        {
            s_Processing = was;
        }
    }

    internal static void ProcessQueue()
    {
        if (s_Queue.Count == 0)
        {
            return;
        }

        RectTransform[] queue = s_Queue.ToArray();
        s_Queue.Clear();
        Array.Sort(queue, (a, b) => Depth(a).CompareTo(Depth(b)));
        s_Processing = true;
        try
        {
            foreach (RectTransform rt in queue)
            {
                if (!rt.IsDestroyed && rt.SceneObject.ActiveInHierarchy)
                {
                    Rebuild(rt);
                }
            }
        }
        finally
        {
            s_Processing = false;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    private static bool HasGroup(RectTransform rt)
    {
        foreach (Component c in rt.SceneObject.Components)
        {
            if (c is ILayoutGroup && c is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasController(RectTransform rt)
    {
        foreach (Component c in rt.SceneObject.Components)
        {
            if (c is ILayoutController && c is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (HasGroup(rect))
        {
            foreach (Transform child in rect.Children)
            {
                if (child is RectTransform crt)
                {
                    Calculate(crt, axis);
                }
            }
        }

        IReadOnlyList<Component> components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is ILayoutElement e && c is Behaviour { IsActiveAndEnabled: true })
            {
                if (axis == 0)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!HasController(rect))
        {
            return;
        }

        // Self controllers (fitters) size the rectangle before the groups on it lay out the children.
        IReadOnlyList<Component> components = rect.SceneObject.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController lc && components[i] is Behaviour { IsActiveAndEnabled: true } &&
                    (lc is ILayoutSelfController) == (pass == 0))
                {
                    if (axis == 0)
                    {
                        lc.SetLayoutHorizontal();
                    }
                    else
                    {
                        lc.SetLayoutVertical();
                    }
                }
            }
        }

        foreach (Transform child in rect.Children)
        {
            if (child is RectTransform crt)
            {
                Control(crt, axis);
            }
        }
    }
}
