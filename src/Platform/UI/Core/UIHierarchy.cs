using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Core;

/// <summary>Dirty tracking shared by rect transforms, graphics and canvases.</summary>
internal static class UIHierarchy
{
    private static int s_Epoch;

    /// <summary>Bumped when which canvas draws a transform may have changed (parents, canvases, sorting overrides).</summary>
    internal static int Epoch => s_Epoch;

    public static void MarkAllCanvasesDirty()
    {
        foreach (Canvas c in Canvas.AllActive)
        {
            c.BatchesDirty = true;
        }
    }

    /// <summary>A transform moved to another parent: cached canvas look-ups are stale, batches are not (rect transforms mark their own).</summary>
    public static void ParentChanged() => s_Epoch++;

    /// <summary>Canvases changed or a transform moved to another parent: cached draw canvases are stale.</summary>
    public static void StructureChanged()
    {
        s_Epoch++;
        MarkAllCanvasesDirty();
    }

    /// <summary>Marks the batches of the canvas that draws <paramref name="t"/> for rebuilding.</summary>
    public static void MarkDirty(Transform? t)
    {
        if (t is not null && DrawCanvasOf(t) is { } c)
        {
            c.BatchesDirty = true;
        }
    }

    /// <summary>The root or sorting-override canvas whose batches hold <paramref name="t"/>, cached per rect transform.</summary>
    internal static Canvas? DrawCanvasOf(Transform t)
    {
        if (t is RectTransform rt && rt.CachedDrawCanvasEpoch == s_Epoch)
        {
            return rt.CachedDrawCanvas;
        }

        Canvas? found = null;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            Canvas? c = p.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled && c.OverrideSorting)
            {
                found = c;
                break;
            }
        }

        if (t is RectTransform cache)
        {
            cache.CachedDrawCanvas = found;
            cache.CachedDrawCanvasEpoch = s_Epoch;
        }

        return found;
    }

    public static void NotifyRectChanged(RectTransform rt)
    {
        // By index: a listener may resize other rectangles (re-entering here) or add components.
        IReadOnlyList<Component> components = rt.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectTransformListener l && (l is not Behaviour b || b.IsActiveAndEnabled))
            {
                try
                {
                    l.OnRectTransformDimensionsChange();
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e, components[i]);
                }
            }
        }
    }
}
