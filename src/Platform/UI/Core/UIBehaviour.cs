using Platform.Scene;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Core;

/// <summary>A UI component told when its place in the UI changes: parent, canvases above, canvas groups above.</summary>
/// <remarks>Notifications reach only active and enabled components; they run on the main thread, inside the change.</remarks>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>This object or one of its ancestors moved to another parent.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>A canvas on this object or above it was enabled, disabled or changed how it sorts.</summary>
    protected internal virtual void OnCanvasHierarchyChanged()
    {
    }

    /// <summary>A canvas group on this object or above it changed or was enabled or disabled.</summary>
    protected internal virtual void OnCanvasGroupChanged()
    {
    }
}
