using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Effect;

/// <summary>Ripples a force-field surface where the player taps it: a few ring-ordered slots whose sizes grow along a curve.</summary>
/// <remarks>The material instance a hit takes from the renderer is destroyed with the component. Main thread only.</remarks>
public class ForceFieldEffect : Behaviour
{
    private static readonly int s_MaxCount = Shader.PropertyToID("_HitRippleMaxCount");
    private static readonly int s_Sizes = Shader.PropertyToID("_HitRipplesSize");
    private const string k_Keyword = "_FORCEFIELD_ON";

    public float clicksPerSecond = 0.1f;
    public Material? material;
    public int maxRippleCount = 3;
    public float rippleSize = 8f;
    public float rippleLifeTime = 1f;
    public AnimationCurve sippleSizeCurves = new(new Keyframe(0, 0), new Keyframe(1, 1));

    public float m_ClickTimer;
    public Vector4[] m_Positions = Array.Empty<Vector4>();
    public float[] m_Sizes = Array.Empty<float>();
    public float[] m_LiftTime = Array.Empty<float>();
    public int m_HitIndex;

    private Material? _instance;

    protected override void Start()
    {
        int n = Math.Max(0, maxRippleCount);
        m_Positions = new Vector4[n];
        m_Sizes = new float[n];
        m_LiftTime = new float[n];
        Array.Fill(m_LiftTime, rippleLifeTime);
        material?.SetFloat(s_MaxCount, maxRippleCount);
    }

    protected override void Update()
    {
        m_ClickTimer += Time.DeltaTime;
        if (Input.GetMouseButtonDown(0) && m_ClickTimer > clicksPerSecond)
        {
            m_ClickTimer = 0;
            CastFromPointer(Input.MousePosition);
        }

        StepSlots(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        if (_instance is not null)
        {
            SceneObject.DestroyImmediate(_instance);
            _instance = null;
        }
    }

    /// <summary>Stores a ripple at <paramref name="position"/> in the next slot, when that slot is free.</summary>
    public void Hit(Vector4 position)
    {
        if (m_Positions.Length == 0)
        {
            return;
        }

        if (m_HitIndex >= maxRippleCount || m_HitIndex >= m_Positions.Length)
        {
            m_HitIndex = 0;
        }

        if (m_LiftTime[m_HitIndex] >= rippleLifeTime)
        {
            m_Positions[m_HitIndex] = position;
            m_LiftTime[m_HitIndex] = 0;
            m_Sizes[m_HitIndex] = 0;
            m_HitIndex++;
        }

        material?.SetVectorArray("_HitRipplePositionsWS", m_Positions);
    }

    internal void StepSlots(float dt)
    {
        int free = 0;
        for (int i = 0; i < m_LiftTime.Length; i++)
        {
            if (m_LiftTime[i] < rippleLifeTime)
            {
                material?.EnableKeyword(k_Keyword);
                m_LiftTime[i] += dt;
                m_Sizes[i] = sippleSizeCurves.Evaluate(m_LiftTime[i] / rippleLifeTime) * rippleSize;
            }
            else
            {
                m_Sizes[i] = 0;
                free++;
            }
        }

        if (free == maxRippleCount)
        {
            material?.DisableKeyword(k_Keyword);
        }

        material?.SetFloatArray(s_Sizes, m_Sizes);
    }

    internal void CastFromPointer(Vector2 pointer)
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }

        Ray ray = cam.ScreenPointToRay(new Vector3(pointer, 0));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, 1000f) || hit.Collider is not { } collider)
        {
            return;
        }

        EngineConsole.Log(collider.SceneObject.Name);
        if (collider.SceneObject.GetComponent<Renderer>() is { } r && r.SharedMaterial?.Shader.Name.Contains("ParticleForceFieldUnlit", StringComparison.Ordinal) == true)
        {
            Logger.LogDebug("Hit");
            if (_instance is null || !ReferenceEquals(r.SharedMaterial, _instance))
            {
                _instance = r.Material;
            }

            material = _instance;
            Hit(new Vector4(hit.Point, 0));
        }
    }
}

/// <summary>Marks an effect that samples the scene colour: counts the visible ones for the pipeline.</summary>
public class SceneColorEffect : Behaviour, IVisibilityReceiver
{
    public static int s_ObjectCount;

    public void OnBecameVisible() => s_ObjectCount++;

    public void OnBecameInvisible() => s_ObjectCount = Math.Max(0, s_ObjectCount - 1);
}

/// <summary>Marks an effect that samples the scene depth: counts the visible ones for the pipeline.</summary>
public class SceneDepthEffect : Behaviour, IVisibilityReceiver
{
    public static int s_ObjectCount;

    public void OnBecameVisible() => s_ObjectCount++;

    public void OnBecameInvisible() => s_ObjectCount = Math.Max(0, s_ObjectCount - 1);
}
