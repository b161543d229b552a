using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>The damage-number settings object: sets the three damage-number singletons up when it starts and drives them.</summary>
public sealed class DamageTextAnimationSetting : Behaviour
{
    public Camera? m_RenderCamera;
    public DamageTextAnimationItem[] settings = [];
    public int minSortingOrder;

    /// <summary>The camera the numbers are drawn for: the set one, else the first UI camera.</summary>
    public Camera? RenderCamera
    {
        get => m_RenderCamera is { IsDestroyed: false } c ? c : UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
        set => m_RenderCamera = value;
    }

    protected override void Start()
    {
        DamageTextMeshManager.Instance.Init(RenderCamera, settings.Length, minSortingOrder);
        DamageTextManager.Instance.Init(settings);
        DamageTextSpriteManager.Instance.Init(settings.Length);
    }

    protected override void Update()
    {
        DamageTextManager.Instance.Update();
        DamageTextMeshManager.Instance.UpdateMesh();
    }

    protected override void OnDestroy()
    {
        DamageTextManager.Instance.Destroy();
        DamageTextMeshManager.Instance.Destroy();
    }
}
