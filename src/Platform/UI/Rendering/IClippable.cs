using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Rendering;

/// <summary>
/// A component that is not a graphic but follows the rectangular masks above it (effects drawn inside windows).
/// </summary>
/// <remarks>
/// It finds its mask with <see cref="MaskUtilities.GetRectMaskForClippable"/> and registers with
/// <see cref="RectMask2D.AddClippable"/>; the mask then sends its clip rectangle, in the local space of the root canvas,
/// whenever it changes. An invalid rectangle means the masks above leave nothing visible.
/// </remarks>
public interface IClippable
{
    SceneObject SceneObject { get; }

    RectTransform RectTransform { get; }

    /// <summary>Finds the mask again (the hierarchy above changed or the mask went away).</summary>
    void RecalculateClipping();

    void Cull(RectF clipRect, bool validRect);

    void SetClipRect(RectF clipRect, bool validRect);

    void SetClipSoftness(Vector2 clipSoftness);
}

/// <summary>Look-ups between clippables and the masks above them.</summary>
public static class MaskUtilities
{
    /// <summary>The nearest active and enabled rectangular mask on the clippable's object or above it, up to its root canvas.</summary>
    public static RectMask2D? GetRectMaskForClippable(IClippable clippable)
    {
        for (Transform? t = clippable.SceneObject.Transform; t is not null; t = t.Parent)
        {
            RectMask2D? mask = t.SceneObject.GetComponent<RectMask2D>();
            if (mask is not null && mask.IsActiveAndEnabled)
            {
                return mask;
            }
        }

        return null;
    }

    /// <summary>Asks every clippable on <paramref name="root"/> and below to find its mask again.</summary>
    internal static void RecalculateClippablesBelow(SceneObject root)
    {
        IReadOnlyList<Component> components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IClippable c && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    c.RecalculateClipping();
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e, components[i]);
                }
            }
        }

        Transform t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            RecalculateClippablesBelow(t.GetChild(i).SceneObject);
        }
    }
}
