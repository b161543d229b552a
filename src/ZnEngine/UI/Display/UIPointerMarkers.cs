using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.UI;

/// <summary>Moves a marker to where the primary button was released and restarts whatever plays on it.</summary>
public class UIClickEffect : Behaviour
{
    public Transform? targetTransform;

    private RectTransform? m_ViewTransform;
    private Camera? m_Camera;

    protected override void Start()
    {
        m_ViewTransform = SceneObject.GetComponent<RectTransform>();
        m_Camera = UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0) || m_ViewTransform is null || targetTransform is null)
        {
            return;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle(m_ViewTransform, Input.MousePosition, m_Camera, out Vector2 local);
        targetTransform.LocalPosition = new Vector3(local.X, local.Y, 0);
        targetTransform.SceneObject.SetActive(false);
        targetTransform.SceneObject.SetActive(true);
    }
}

/// <summary>Keeps its own rectangle under the pointer, in the local space of <see cref="viewTran"/>.</summary>
public class UIFollowMouse : Behaviour
{
    public RectTransform? viewTran;

    private RectTransform? trans;
    private Camera? m_Camera;

    protected override void Start()
    {
        trans = SceneObject.GetComponent<RectTransform>();
        m_Camera = UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
    }

    protected override void Update()
    {
        if (trans is null || viewTran is null)
        {
            return;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewTran, Input.MousePosition, m_Camera, out Vector2 local);
        trans.LocalPosition = new Vector3(local.X, local.Y, 0);
    }
}

/// <summary>The effect objects a prop shows, listed in the scene for the scripts.</summary>
public class PropEffectHelp : Behaviour
{
    public List<SceneObject> effectList = new();
}

/// <summary>Puts the sprites below it into the sorting range of a canvas.</summary>
public class Anim2DLayer : Behaviour
{
    public Canvas? m_parent;

    protected override void Start()
    {
        if (m_parent is null)
        {
            return;
        }

        foreach (SpriteRenderer r in SceneObject.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.SortingOrder += m_parent.SortingOrder;
        }
    }
}

/// <summary>The sound id a UI element plays; the scripts read it.</summary>
public class UIPlaySound : Behaviour
{
    public int audioId;
    public int enumIndex;
}
