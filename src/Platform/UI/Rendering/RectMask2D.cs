using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Rendering;

/// <summary>Clips children to this object's rectangle (axis-aligned on screen) and culls those fully outside.</summary>
public sealed partial class RectMask2D : Behaviour, IClipper, ICanvasRaycastFilter
{
    /// <summary>Insets of the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    public bool IsClipping => IsActiveAndEnabled;

    public Vector4 ClipPadding => Padding;

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable()
    {
        UIHierarchy.MarkDirty(Transform);
        MaskUtilities.RecalculateClippablesBelow(SceneObject);
    }

    protected internal override void OnDisable()
    {
        UIHierarchy.MarkDirty(Transform);
        ReleaseClippables();
    }
}
