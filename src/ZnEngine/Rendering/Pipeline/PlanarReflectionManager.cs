using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>What both planar reflector registries keep of a reflector.</summary>
public abstract class PlanarObjectBase
{
    public Transform? transform;
    public float clipPlaneOffset;

    /// <summary>World position of the reflector's centre, taken once at registration.</summary>
    public Vector3 centerPosition;
}

/// <summary>A registry's reflector table and its pool of released records, reused last in, first out.</summary>
internal sealed class PlanarReflectorTable<T>
    where T : PlanarObjectBase, new()
{
    private readonly Stack<T> m_CachedPlanarObjectList = new();

    public Dictionary<Transform, T> Map { get; } = new();

    /// <summary>Adds a record for a transform not yet in the table; false (nothing changes) when it is there.</summary>
    public bool TryAdd(Transform transform, Vector3 centerOffset, float clipPlaneOffset, out T record)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (Map.TryGetValue(transform, out T? existing))
        {
            record = existing;
            return false;
        }

        record = m_CachedPlanarObjectList.Count > 0 ? m_CachedPlanarObjectList.Pop() : new T();
        record.transform = transform;
        record.clipPlaneOffset = clipPlaneOffset;
        record.centerPosition = transform.TransformPoint(centerOffset);
        Map.Add(transform, record);
        return true;
    }

    /// <summary>Takes a transform's record out of the table and back to the pool; false when it was not there.</summary>
    public bool TryRemove(Transform? transform, out T? record)
    {
        if (transform is null || !Map.Remove(transform, out record))
        {
            record = null;
            return false;
        }

        record.transform = null;
        m_CachedPlanarObjectList.Push(record);
        return true;
    }

    /// <summary>The record's plane (centre at registration, up vector now) and offset; the ground plane and 0 without one.</summary>
    public static float PlaneOf(T? record, out Vector3 position, out Vector3 normal)
    {
        if (record is { transform: { } t })
        {
            position = record.centerPosition;
            normal = t.Up;
            return record.clipPlaneOffset;
        }

        position = Vector3.Zero;
        normal = Vector3.UnitY;
        return 0f;
    }
}

/// <summary>
/// The plain planar reflectors (real-time water): chooses the current one and switches <see cref="PlanarReflection"/>,
/// pushing the current reflector's plane whenever it switches.
/// </summary>
/// <remarks>
/// A new reflector nearer to the main camera than the current one becomes current without its plane being pushed;
/// the plane follows at the next switch. Records are pooled. Main thread only.
/// </remarks>
public sealed class PlanarReflectionManager : Singleton<PlanarReflectionManager>
{
    public sealed class PlanarObject : PlanarObjectBase
    {
        public bool isVisible;
    }

    private readonly PlanarReflectorTable<PlanarObject> m_Table = new();
    private PlanarObject? m_CurrentNearestPlanarObject;
    private Camera? m_CachedMainCamera;
    private Transform? m_TargetObject;

    private PlanarReflectionManager()
    {
    }

    /// <summary>The current record, if any.</summary>
    public PlanarObject? Current => m_CurrentNearestPlanarObject;

    public int Count => m_Table.Map.Count;

    /// <summary>The registered reflectors, by transform (the reflection pass finds where they are drawn).</summary>
    internal Dictionary<Transform, PlanarObject> Reflectors => m_Table.Map;

    public void RegisterPlanarReflection(Transform transform, Vector3 centerOffset, float clipPlaneOffset)
    {
        if (!m_Table.TryAdd(transform, centerOffset, clipPlaneOffset, out PlanarObject record))
        {
            return;
        }

        record.isVisible = false;
        if (m_CurrentNearestPlanarObject is null)
        {
            m_CurrentNearestPlanarObject = record;
            SwitchFeature();
            return;
        }

        if (MainCamera() is { } camera)
        {
            Vector3 eye = camera.Transform.Position;
            if (Vector3.DistanceSquared(eye, record.centerPosition) < Vector3.DistanceSquared(eye, m_CurrentNearestPlanarObject.centerPosition))
            {
                m_CurrentNearestPlanarObject = record;
            }
        }
    }

    public void UnRegisterPlanarReflection(Transform transform)
    {
        if (!m_Table.TryRemove(transform, out PlanarObject? record))
        {
            return;
        }

        if (ReferenceEquals(record, m_CurrentNearestPlanarObject))
        {
            m_CurrentNearestPlanarObject = null;
        }

        SwitchFeature();
    }

    public void SetPlanarVisible(Transform transform, bool visible)
    {
        if (transform is not null && m_Table.Map.TryGetValue(transform, out PlanarObject? record))
        {
            record.isVisible = visible;
        }
    }

    /// <summary>The current reflector's plane (centre at registration, up vector now) and its offset; the ground plane and 0 without one.</summary>
    public float GetNearestPlanarParams(out Vector3 position, out Vector3 normal) =>
        PlanarReflectorTable<PlanarObject>.PlaneOf(m_CurrentNearestPlanarObject, out position, out normal);

    public void SetTargetTransform(Transform? target) => m_TargetObject = target;

    /// <summary>Chooses the visible reflector nearest to the target (or the main camera), then switches the feature.</summary>
    public void Update()
    {
        Transform? target = m_TargetObject is { IsDestroyed: false } t ? t : MainCamera()?.Transform;
        if (target is null)
        {
            return;
        }

        Vector3 eye = target.Position;
        PlanarObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (PlanarObject record in m_Table.Map.Values)
        {
            float d = Vector3.DistanceSquared(eye, record.centerPosition);
            if (record.isVisible && d < bestDistance)
            {
                best = record;
                bestDistance = d;
            }
        }

        m_CurrentNearestPlanarObject = best;
        SwitchFeature();
    }

    /// <summary>Forgets every reflector; the records are not pooled.</summary>
    public void Destroy()
    {
        m_CurrentNearestPlanarObject = null;
        m_Table.Map.Clear();
    }

    private void SwitchFeature()
    {
        if (PlanarReflection.Instance is not { } feature)
        {
            return;
        }

        if (m_CurrentNearestPlanarObject is not { transform: { } t } current)
        {
            feature.SetActive(false);
            return;
        }

        feature.SetActive(true);
        Vector3 up = t.Up;
        feature.SetPlanarReflectionParams(current.clipPlaneOffset, current.centerPosition.X, current.centerPosition.Y, current.centerPosition.Z, up.X, up.Y, up.Z);
    }

    private Camera? MainCamera()
    {
        if (m_CachedMainCamera is null || m_CachedMainCamera.IsDestroyed)
        {
            m_CachedMainCamera = Camera.Main;
        }

        return m_CachedMainCamera;
    }

    /// <summary>Host start: a new registry.</summary>
    internal static void Reset() => m_Instance = null;
}

/// <summary>
/// The blurred planar reflectors (polished floors): the current one gives <see cref="PlanarReflectionBlur"/> its plane
/// each frame, and registration and unregistration switch the feature.
/// </summary>
/// <remarks>
/// The first reflector registered is current even before it is seen; a visibility change makes the last visible one
/// current, or none, without switching the feature. Records are pooled. Main thread only.
/// </remarks>
public sealed class PlanarReflectionBlurManager : Singleton<PlanarReflectionBlurManager>
{
    public sealed class PlanarObject : PlanarObjectBase
    {
        public bool isVisiable;
    }

    private readonly PlanarReflectorTable<PlanarObject> m_Table = new();
    private PlanarObject? m_CurrentNearestPlanarObject;

    private PlanarReflectionBlurManager()
    {
    }

    public PlanarObject? Current => m_CurrentNearestPlanarObject;

    public int Count => m_Table.Map.Count;

    /// <summary>The registered reflectors, by transform (the reflection pass finds where they are drawn).</summary>
    internal Dictionary<Transform, PlanarObject> Reflectors => m_Table.Map;

    public void RegistPlanarReflection(Transform transform, Vector3 centerOffset, float clipPlaneOffset)
    {
        if (!m_Table.TryAdd(transform, centerOffset, clipPlaneOffset, out PlanarObject record))
        {
            return;
        }

        record.isVisiable = false;
        if (m_CurrentNearestPlanarObject is null)
        {
            m_CurrentNearestPlanarObject = record;
            SwitchFeature();
        }
    }

    public void UnRegistPlanarReflection(Transform transform)
    {
        if (!m_Table.TryRemove(transform, out PlanarObject? record))
        {
            return;
        }

        if (ReferenceEquals(record, m_CurrentNearestPlanarObject))
        {
            m_CurrentNearestPlanarObject = null;
        }

        SwitchFeature();
    }

    /// <summary>Sets a reflector's visibility, then makes the last visible reflector current (none when none is).</summary>
    public void SetPlanarVisiable(Transform transform, bool visible)
    {
        if (transform is null || !m_Table.Map.TryGetValue(transform, out PlanarObject? record))
        {
            return;
        }

        record.isVisiable = visible;
        PlanarObject? last = null;
        foreach (PlanarObject r in m_Table.Map.Values)
        {
            if (r.isVisiable)
            {
                last = r;
            }
        }

        m_CurrentNearestPlanarObject = last;
    }

    /// <summary>The current reflector's plane (centre at registration, up vector now) and its offset; the ground plane and 0 without one.</summary>
    public float GetCurrentPlanarParams(out Vector3 position, out Vector3 normal) =>
        PlanarReflectorTable<PlanarObject>.PlaneOf(m_CurrentNearestPlanarObject, out position, out normal);

    public void Update() => SwitchFeature();

    /// <summary>Forgets every reflector; the records are not pooled.</summary>
    public void Destroy()
    {
        m_CurrentNearestPlanarObject = null;
        m_Table.Map.Clear();
    }

    private void SwitchFeature() => PlanarReflectionBlur.Instance?.SetActive(m_CurrentNearestPlanarObject is not null);

    /// <summary>Host start: a new registry.</summary>
    internal static void Reset() => m_Instance = null;
}

/// <summary>A blurred reflector on a mesh: registered while enabled, visible while its renderer is seen.</summary>
public sealed class PlanarReflectionBlurComponent : Behaviour, IVisibilityReceiver
{
    private static readonly int s_RoleFootPositionWS = Shader.PropertyToID("_RoleFootPositionWS");
    private static readonly int s_ShadowReceiverColor = Shader.PropertyToID("_ShadowReceiverColor");
    private static readonly int s_ShadowIntensity = Shader.PropertyToID("_ShadowIntensity");
    private static readonly int s_FadeOutEndDistance = Shader.PropertyToID("_FadeOutEndDistance");
    private static readonly int s_FadeOutStartPercent = Shader.PropertyToID("_FadeOutStartPercent");
    private static readonly int s_ReflectionFadeIntensity = Shader.PropertyToID("_ReflectionFadeIntensity");
    private static readonly int s_ReflectionFadeOutEndDistance = Shader.PropertyToID("_ReflectionFadeOutEndDistance");
    private static readonly int s_ReflectionFadeOutStartPercent = Shader.PropertyToID("_ReflectionFadeOutStartPercent");
    private static readonly List<PlanarReflectionBlurComponent> s_PlanarReflectionBlurCompList = new();

    public Vector3 m_CenterOffset;
    public float m_ClipPlaneOffset;

    private MeshRenderer? m_MeshRender;
    private Material? m_Material;
    private Vector3 m_CenterPosition;
    private bool m_IsVisiable;

    public Transform? CachedTransform { get; private set; }

    /// <summary>The enabled components in enable order.</summary>
    public static IReadOnlyList<PlanarReflectionBlurComponent> Components => s_PlanarReflectionBlurCompList;

    public bool IsVisiable => m_IsVisiable;

    public Vector3 CenterPosition => m_CenterPosition;

    protected override void Awake()
    {
        CachedTransform = Transform;
        m_MeshRender = GetComponent<MeshRenderer>();
        if (m_MeshRender is null)
        {
            Logger.LogErrorFormat("[PlanarReflectionBlurComponent](Awake)MeshRenderer Not Found:[{0}]", SceneObject.Name);
            Enabled = false;
            return;
        }

        m_CenterPosition = Transform.TransformPoint(m_CenterOffset);
    }

    protected override void OnEnable()
    {
        if (m_MeshRender is null)
        {
            return;
        }

        m_Material = m_MeshRender.SharedMaterial;
        PlanarReflectionBlurManager.Instance.RegistPlanarReflection(Transform, m_CenterOffset, m_ClipPlaneOffset);
        s_PlanarReflectionBlurCompList.Add(this);
    }

    protected override void OnDisable()
    {
        if (!s_PlanarReflectionBlurCompList.Remove(this))
        {
            return;
        }

        PlanarReflectionBlurManager.Instance.UnRegistPlanarReflection(Transform);
    }

    void IVisibilityReceiver.OnBecameVisible()
    {
        if (!IsActiveAndEnabled || m_MeshRender is null)
        {
            return;
        }

        PlanarReflectionBlurManager.Instance.RegistPlanarReflection(Transform, m_CenterOffset, m_ClipPlaneOffset);
        PlanarReflectionBlurManager.Instance.SetPlanarVisiable(Transform, true);
        m_IsVisiable = true;
    }

    void IVisibilityReceiver.OnBecameInvisible()
    {
        PlanarReflectionBlurManager.Instance.SetPlanarVisiable(Transform, false);
        m_IsVisiable = false;
    }

    /// <summary>A role shown on this floor: reflect for <paramref name="camera"/> (or the main camera when off) with the given layers.</summary>
    public void SetUIRolePlanarReflection(bool state, Vector3 roleFootWorldposition, int layerMask, Camera? camera)
    {
        if (PlanarReflectionBlur.Instance is { } feature)
        {
            feature.SetCurCamera(state ? camera : null);
            feature.settings.layerMask = layerMask;
            feature.UpdateSettings();
        }

        if (m_Material is not null && m_Material.HasProperty(s_RoleFootPositionWS))
        {
            m_Material.SetVector(s_RoleFootPositionWS, new Vector4(roleFootWorldposition, 0f));
            m_Material.EnableKeyword(ShaderConstants._WaterReflectionTypeRealTime);
        }
    }

    /// <summary>The role's shadow and reflection fade on a shadow-receiving floor material.</summary>
    public void SetShadowParameter(Color shadowColor, Vector3 roleFootWorldposition, float shadowIntensity, float shadowDistance, float shadowFadeOut, float reflectionIntensity, float reflectionDistance, float reflectionFadeOut)
    {
        if (m_Material is null || !m_Material.Shader.Name.Contains("ShadowReceiverUnlit", StringComparison.Ordinal))
        {
            return;
        }

        m_Material.SetColor(s_ShadowReceiverColor, shadowColor);
        m_Material.SetVector(s_RoleFootPositionWS, new Vector4(roleFootWorldposition, 0f));
        m_Material.SetFloat(s_ShadowIntensity, shadowIntensity);
        m_Material.SetFloat(s_FadeOutEndDistance, shadowDistance);
        m_Material.SetFloat(s_FadeOutStartPercent, shadowFadeOut);
        m_Material.SetFloat(s_ReflectionFadeIntensity, reflectionIntensity);
        m_Material.SetFloat(s_ReflectionFadeOutEndDistance, reflectionDistance);
        m_Material.SetFloat(s_ReflectionFadeOutStartPercent, reflectionFadeOut);
    }

    internal static void Reset() => s_PlanarReflectionBlurCompList.Clear();
}
