using Platform.Core;
using Platform.Scene;
using Platform.UI.Events;

namespace Platform.UI.Core;

/// <summary>Sends parent, canvas-hierarchy and canvas-group changes to the UI behaviours of a subtree.</summary>
internal static class UINotifications
{
    private enum Kind
    {
        Parent,
        CanvasHierarchy,
        CanvasGroup,
    }

    internal static void Hook() => Transform.ParentChanged += OnParentChanged;

    private static void OnParentChanged(Transform t)
    {
        // Which canvas holds the subtree (and so which camera sorts its renderers) may have changed.
        UIHierarchy.ParentChanged();
        Send(t, Kind.Parent);
    }

    public static void CanvasHierarchyChanged(Transform t) => Send(t, Kind.CanvasHierarchy);

    public static void CanvasGroupChanged(Transform t) => Send(t, Kind.CanvasGroup);

    private static void Send(Transform t, Kind kind)
    {
        SceneObject obj = t.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        // By index: a receiver may add components or re-parent children.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIBehaviour b && b.IsActiveAndEnabled)
            {
                try
                {
                    switch (kind)
                    {
                        case Kind.Parent:
                            b.OnTransformParentChanged();
                            break;
                        case Kind.CanvasHierarchy:
                            b.OnCanvasHierarchyChanged();
                            break;
                        default:
                            b.OnCanvasGroupChanged();
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e, b);
                }
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Send(t.GetChild(i), kind);
        }
    }
}
