using System.Numerics;
using Platform.Rendering;

namespace Platform.UI.Core;

/// <summary>Decides whether a point hits a raycast target (on the graphic's object or an ancestor).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
