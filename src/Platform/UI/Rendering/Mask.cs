using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Rendering;

/// <summary>Masks children to the graphic on the same object.</summary>
/// <remarks>
/// Drawn through the render pipeline, the mask graphic's opaque pixels go into the stencil and masked children
/// draw only there (shapes from the sprite's alpha). The UI's own backend has no stencil and clips children to
/// the mask graphic's rectangle. Raycasts outside the mask's rectangle do not reach masked children.
/// </remarks>
public sealed class Mask : Behaviour, IClipper, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            UIHierarchy.MarkDirty(Transform);
        }
    }

    public bool IsClipping => IsActiveAndEnabled && GetComponent<Graphic>() is { IsActiveAndEnabled: true };

    public Vector4 ClipPadding => Vector4.Zero;

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsClipping || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable()
    {
        UIHierarchy.MarkDirty(Transform);
    }

    protected internal override void OnDisable() => UIHierarchy.MarkDirty(Transform);
}
