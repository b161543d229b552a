using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace Platform.UI.Core;

/// <summary>Alpha, interactability and raycast blocking for a subtree.</summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            Changed();
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>Stops alpha, interactable and blocking from groups above this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            Changed();
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => _blocksRaycasts;

    protected internal override void OnEnable()
    {
        Changed();
    }

    protected internal override void OnDisable() => Changed();

    private void Changed()
    {
        UIHierarchy.MarkAllCanvasesDirty();
        foreach (Selectable s in SceneObject.GetComponentsInChildren<Selectable>())
        {
            s.OnCanvasGroupChanged();
        }

        UINotifications.CanvasGroupChanged(Transform);
    }

    /// <summary>The product of the alphas of the groups above (and on) a transform, honouring ignore-parent flags.</summary>
    public static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            CanvasGroup? g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                a *= g._alpha;
                if (g._ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>False when a group above (within the ignore-parent boundary) is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            CanvasGroup? g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                if (!g._interactable)
                {
                    return false;
                }

                if (g._ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
