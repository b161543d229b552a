using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using Logger = ZnEngine.Core.Logger;

namespace ZnEngine.Rendering;

/// <summary>
/// A water surface: keeps its material and the plain planar reflection registry in step with the chosen reflection
/// (probe cube, real-time planar reflection or screen-space reflection) and registers as a reflector while visible.
/// </summary>
/// <remarks>
/// The reflection type is applied through the material in the water's next frame, so two waters sharing a material
/// with different types rewrite it every frame. Main thread only.
/// </remarks>
public sealed partial class SceneWater : Behaviour, IVisibilityReceiver
{
    public enum ReflectionTypeEnum
    {
        CubeMap = 0,
        RealTime = 1,
        SSR = 2,
    }

    public enum UnderWaterState
    {
        No = 0,
        AboveWaterSurface = 1,
        UnderWaterSurface = 2,
        UnderWater = 3,
    }

    private static readonly List<SceneWater> s_SceneWaterList = new();
    private static bool s_UnderWaterEffectUsable;
    private static readonly RectF s_ViewportRect = new(0, 0, 1, 1);
    private static readonly Vector3[] s_FrustumCorners = new Vector3[4];

    public ReflectionTypeEnum m_ReflectionType = ReflectionTypeEnum.CubeMap;
    public Vector3 m_CenterOffset;
    public float m_ClipPlaneOffset;
    public bool m_SupportUnderWater;

    private MeshRenderer? m_MeshRender;
    private Material? m_SharedMaterial;
    private Vector3 m_CenterPosition;
    private bool m_IsVisible;
    private UnderWaterState m_UnderWaterState;
    private float m_WetLensFadeoutTime;
    private bool m_GrabPassEnabled;
    private bool m_Listed;

    /// <summary>Every water created and not yet destroyed, disabled ones included, in creation order.</summary>
    public static IReadOnlyList<SceneWater> Waters => s_SceneWaterList;

    public Transform? CachedTransform { get; private set; }

    public Material? SharedMaterial => m_SharedMaterial ??= m_MeshRender?.SharedMaterial;

    public ReflectionTypeEnum ReflectionType => m_ReflectionType;

    public bool IsVisible => m_IsVisible;

    public Vector3 CenterPosition => m_CenterPosition;

    public UnderWaterState State => m_UnderWaterState;

    public bool GrabPassEnabled => m_GrabPassEnabled;

    /// <summary>Whether the under-water effect may run; switching it off returns every water in an under-water state to No.</summary>
    public static bool UnderEffectUsable
    {
        get => s_UnderWaterEffectUsable;
        set
        {
            s_UnderWaterEffectUsable = value;
            if (value)
            {
                return;
            }

            foreach (SceneWater water in s_SceneWaterList)
            {
                if (water.m_SupportUnderWater && water.m_UnderWaterState != UnderWaterState.No)
                {
                    water.m_UnderWaterState = UnderWaterState.No;
                }
            }
        }
    }

    /// <summary>Shows or hides the object of every listed water (the disabled ones too).</summary>
    public static void SetWaterActive(bool active)
    {
        // Hiding runs each water's disable step, which takes it out of the list's iteration only through the registry.
        for (int i = 0; i < s_SceneWaterList.Count; i++)
        {
            s_SceneWaterList[i].SceneObject.SetActive(active);
        }
    }

    /// <summary>Sets every listed water's reflection type; each applies it in its next frame.</summary>
    public static void SetWaterReflectionType(ReflectionTypeEnum type)
    {
        foreach (SceneWater water in s_SceneWaterList)
        {
            water.m_ReflectionType = type;
        }
    }

    public void SetReflectionType(ReflectionTypeEnum type) => m_ReflectionType = type;

    public void InitWetLens() => m_WetLensFadeoutTime = 0f;

    /// <summary>Asks for the grabbed scene colour; a water counts once however often it asks.</summary>
    public void EnableGrabPass()
    {
        if (!m_GrabPassEnabled)
        {
            m_GrabPassEnabled = true;
            GrabPass.IncreaseCount();
        }
    }

    public void DisableGrabPass()
    {
        if (m_GrabPassEnabled)
        {
            m_GrabPassEnabled = false;
            GrabPass.DecreaseCount();
        }
    }

    /// <summary>Looks up the active settings' volume; the light shafts take nothing from it yet.</summary>
    public void UpdateLightShaftWeights(bool underWater)
    {
        _ = underWater;
        _ = RenderSetting.GetActiveSetting()?.GetComponent<Platform.Rendering.PostProcessing.Volume>();
    }

    protected override void Awake()
    {
        if (!m_Listed)
        {
            s_SceneWaterList.Add(this);
            m_Listed = true;
        }
    }

    protected override void OnEnable()
    {
        CachedTransform = Transform;
        m_MeshRender = GetComponent<MeshRenderer>();
        if (m_MeshRender is null)
        {
            Logger.LogErrorFormat("[SceneWater](Awake)MeshRenderer Not Found:[{0}]", SceneObject.Name);
            Enabled = false;
            return;
        }

        m_CenterPosition = Transform.TransformPoint(m_CenterOffset);
        if (m_ReflectionType == ReflectionTypeEnum.RealTime)
        {
            PlanarReflectionManager.Instance.RegisterPlanarReflection(Transform, m_CenterOffset, m_ClipPlaneOffset);
        }

        ApplyProbeUsage();
        m_UnderWaterState = UnderWaterState.No;
    }

    protected override void OnDisable()
    {
        if (m_ReflectionType == ReflectionTypeEnum.RealTime)
        {
            PlanarReflectionManager.Instance.UnRegisterPlanarReflection(Transform);
        }
    }

    protected override void OnDestroy()
    {
        s_SceneWaterList.Remove(this);
        m_Listed = false;
        if (m_SupportUnderWater && m_UnderWaterState != UnderWaterState.No)
        {
            m_UnderWaterState = UnderWaterState.No;
        }
    }

    protected override void Update()
    {
        UpdateWetLens(Time.DeltaTime);
        SyncReflectionType();
    }

    void IVisibilityReceiver.OnBecameVisible()
    {
        if (m_ReflectionType == ReflectionTypeEnum.RealTime && IsActiveAndEnabled)
        {
            PlanarReflectionManager.Instance.RegisterPlanarReflection(Transform, m_CenterOffset, m_ClipPlaneOffset);
            PlanarReflectionManager.Instance.SetPlanarVisible(Transform, true);
        }

        m_IsVisible = true;
    }

    void IVisibilityReceiver.OnBecameInvisible()
    {
        if (m_ReflectionType == ReflectionTypeEnum.RealTime)
        {
            PlanarReflectionManager.Instance.SetPlanarVisible(Transform, false);
        }

        m_IsVisible = false;
    }

    /// <summary>Brings the material and the registry to <see cref="m_ReflectionType"/> when the material holds another type.</summary>
    internal void SyncReflectionType()
    {
        Material? material = SharedMaterial;
        if (material is null)
        {
            return;
        }

        var old = (ReflectionTypeEnum)(int)material.GetFloat(ShaderConstants._WaterReflectionType);
        if (old == m_ReflectionType)
        {
            return;
        }

        if (m_ReflectionType == ReflectionTypeEnum.RealTime)
        {
            PlanarReflectionManager.Instance.RegisterPlanarReflection(Transform, m_CenterOffset, m_ClipPlaneOffset);
            PlanarReflectionManager.Instance.SetPlanarVisible(Transform, m_IsVisible);
        }
        else if (old == ReflectionTypeEnum.RealTime)
        {
            PlanarReflectionManager.Instance.UnRegisterPlanarReflection(Transform);
        }

        ApplyReflectionType(material);
    }

    private void ApplyReflectionType(Material material)
    {
        material.SetFloat(ShaderConstants._WaterReflectionType, (float)m_ReflectionType);
        switch (m_ReflectionType)
        {
            case ReflectionTypeEnum.RealTime:
                material.EnableKeyword(ShaderConstants._WaterReflectionTypeRealTime);
                material.DisableKeyword(ShaderConstants._WaterReflectionTypeSSR);
                break;
            case ReflectionTypeEnum.SSR:
                material.EnableKeyword(ShaderConstants._WaterReflectionTypeSSR);
                material.DisableKeyword(ShaderConstants._WaterReflectionTypeRealTime);
                break;
            default:
                material.DisableKeyword(ShaderConstants._WaterReflectionTypeRealTime);
                material.DisableKeyword(ShaderConstants._WaterReflectionTypeSSR);
                break;
        }

        ApplyProbeUsage();
    }

    private void ApplyProbeUsage()
    {
        if (m_MeshRender is not null)
        {
            m_MeshRender.ReflectionProbeUsage = m_ReflectionType == ReflectionTypeEnum.RealTime ? ReflectionProbeUsage.Off : ReflectionProbeUsage.BlendProbes;
        }
    }

    /// <summary>Where a camera is against this water: outside its box, above, cutting the surface from above or below, or under it.</summary>
    public UnderWaterState CheckTargetUnderWaterState(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 eye = camera.Transform.Position;
        Vector3 water = Transform.Position;
        Vector3 volume = UnderWaterVolume();
        if (eye.X < water.X - volume.X || eye.X > water.X + volume.X || eye.Z < water.Z - volume.Z || eye.Z > water.Z + volume.Z)
        {
            return UnderWaterState.No;
        }

        float a = eye.Y, b = water.Y, near = camera.NearClipPlane;
        if (a > b && near < a - b)
        {
            return UnderWaterState.No;
        }

        if (a < b && near < b - a)
        {
            return UnderWaterState.UnderWater;
        }

        camera.CalculateFrustumCorners(s_ViewportRect, near, s_FrustumCorners);
        Span<float> y = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            y[i] = Vector3.TransformNormal(s_FrustumCorners[i], camera.Transform.LocalToWorldMatrix).Y;
        }

        if (a + y[0] < b && a + y[1] < b)
        {
            return UnderWaterState.UnderWater;
        }

        if (a + y[2] > b && a + y[3] > b)
        {
            return UnderWaterState.No;
        }

        return a > b ? UnderWaterState.AboveWaterSurface : UnderWaterState.UnderWaterSurface;
    }

    internal static void Reset()
    {
        s_SceneWaterList.Clear();
        s_UnderWaterEffectUsable = false;
    }
}
