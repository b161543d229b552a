using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>Children found by name and placement resets.</summary>
/// <remarks>Main thread only. A missing transform is ignored by the resets.</remarks>
public static class TransformExt
{
    /// <summary>World position zero and world rotation identity; also local scale one when <paramref name="resetScale"/> is set.</summary>
    public static void Reset(this Transform? transform, bool resetScale)
    {
        if (!EngineObject.IsAlive(transform))
        {
            return;
        }

        transform!.Position = Vector3.Zero;
        transform.Rotation = Quaternion.Identity;
        if (resetScale)
        {
            transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Local position zero, local rotation identity, local scale one.</summary>
    public static void ResetLocal(this Transform? transform)
    {
        if (!EngineObject.IsAlive(transform))
        {
            return;
        }

        transform!.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>As <see cref="ResetLocal"/>; a rect transform also gets the anchored position zero.</summary>
    public static void ResetRect(this Transform? transform)
    {
        ResetLocal(transform);
        if (transform is RectTransform rect && EngineObject.IsAlive(rect))
        {
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// The transform itself when its name, or the part of its name after the first ":", equals <paramref name="name"/>
    /// ignoring case; otherwise the first such descendant, depth-first in child order.
    /// </summary>
    public static Transform? FindChildTransform(this Transform? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!EngineObject.IsAlive(parent))
        {
            return null;
        }

        string own = parent!.Name;
        if (string.Equals(own, name, StringComparison.OrdinalIgnoreCase))
        {
            return parent;
        }

        int colon = own.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0 && own.AsSpan(colon + 1).Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            return parent;
        }

        foreach (Transform child in parent.Children)
        {
            Transform? found = FindChildTransform(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static Transform? FindTransform(this Transform? parent, string name) => FindChildTransform(parent, name);

    /// <summary>Fills <paramref name="chain"/> with the named transform and then, repeatedly, the first child of the last one.</summary>
    public static void FindTransformChain(this Transform? parent, string name, List<Transform> chain)
    {
        ArgumentNullException.ThrowIfNull(chain);
        chain.Clear();
        Transform? current = FindChildTransform(parent, name);
        while (current is not null)
        {
            chain.Add(current);
            current = current.ChildCount > 0 ? current.GetChild(0) : null;
        }
    }
}
