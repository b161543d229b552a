using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Effect;

/// <summary>Pulses "_EmissionIntensity" of the renderers below it along a curve, through per-renderer property blocks.</summary>
public class EmissionBreathEffect : Behaviour
{
    private static readonly int s_EmissionIntensity = ZnEngine.Rendering.ShaderConstants._EmissionIntensity;
    private static readonly List<Renderer> s_Scratch = new();

    public float intensity = 1f;
    public float duration;
    public AnimationCurve? intensityCurve;
    public float m_Time;
    public List<Renderer>? m_Renderers;
    public List<MaterialPropertyBlock>? m_PropertyBlocks;

    protected override void OnEnable()
    {
        m_Time = 0;
        if (duration <= 0)
        {
            duration = 0.001f;
        }

        m_Renderers = new List<Renderer>();
        m_PropertyBlocks = new List<MaterialPropertyBlock>();
        s_Scratch.Clear();
        SceneObject.GetComponentsInChildren(s_Scratch, includeInactive: false);
        foreach (Renderer r in s_Scratch)
        {
            if (r.SharedMaterial is { } m && m.HasProperty(s_EmissionIntensity))
            {
                var block = new MaterialPropertyBlock();
                r.GetPropertyBlock(block);
                m_Renderers.Add(r);
                m_PropertyBlocks.Add(block);
            }
        }

        s_Scratch.Clear();
    }

    protected override void Update()
    {
        if (m_Renderers is null || m_PropertyBlocks is null)
        {
            return;
        }

        float value = BreathLogic.Step(ref m_Time, duration, intensity, intensityCurve);
        for (int i = 0; i < m_Renderers.Count; i++)
        {
            if (!m_Renderers[i].IsDestroyed)
            {
                m_PropertyBlocks[i].SetFloat(s_EmissionIntensity, value);
                m_Renderers[i].SetPropertyBlock(m_PropertyBlocks[i]);
            }
        }
    }

    protected override void OnDisable()
    {
        m_Renderers?.Clear();
        m_PropertyBlocks?.Clear();
        m_Renderers = null;
        m_PropertyBlocks = null;
    }
}

/// <summary>Pulses the intensity of the light on its object along a curve.</summary>
public class LightBreathEffect : Behaviour
{
    public float intensity = 1f;
    public AnimationCurve? intensityCurve;
    public float duration;
    public float m_Time;
    protected Light? m_Light;

    protected override void OnEnable()
    {
        m_Time = 0;
        if (duration <= 0)
        {
            duration = 0.001f;
        }

        m_Light = GetComponent<Light>();
    }

    protected override void Update()
    {
        float value = BreathLogic.Step(ref m_Time, duration, intensity, intensityCurve);
        if (m_Light is { IsDestroyed: false } light)
        {
            light.Intensity = value;
        }
    }
}

internal static class BreathLogic
{
    /// <summary>Advances the period clock (one subtraction per frame, so a long frame carries over) and returns the value.</summary>
    public static float Step(ref float time, float duration, float intensity, AnimationCurve? curve)
    {
        if (!Application.IsPlaying)
        {
            return intensity;
        }

        time += Time.DeltaTime;
        if (time >= duration)
        {
            time -= duration;
        }

        return curve is null ? intensity : intensity * curve.Evaluate(time / duration);
    }
}

/// <summary>Copies the baked lightmap settings of the first level of detail to the other levels.</summary>
public class LODLightmapEffect : Behaviour
{
    protected LODGroup? m_LodGroup;

    protected override void OnEnable() => Copy();

    protected override void Start() => Copy();

    private void Copy()
    {
        m_LodGroup = GetComponent<LODGroup>();
        if (m_LodGroup is null)
        {
            return;
        }

        LOD[] lods = m_LodGroup.GetLODs();
        if (lods.Length < 2)
        {
            return;
        }

        Renderer[] first = lods[0].Renderers;
        for (int i = 1; i < lods.Length; i++)
        {
            Renderer[] level = lods[i].Renderers;
            int n = Math.Min(level.Length, first.Length);
            for (int j = 0; j < n; j++)
            {
                if (level[j] is { IsDestroyed: false } to && first[j] is { IsDestroyed: false } from)
                {
                    to.LightProbeUsage = from.LightProbeUsage;
                    to.LightmapIndex = from.LightmapIndex;
                    to.LightmapScaleOffset = from.LightmapScaleOffset;
                    to.RealtimeLightmapIndex = from.RealtimeLightmapIndex;
                    to.RealtimeLightmapScaleOffset = from.RealtimeLightmapScaleOffset;
                }
            }
        }
    }
}

/// <summary>Switches named shader passes off on the listed renderers' materials while enabled.</summary>
/// <remarks>The material instances it makes are destroyed with it.</remarks>
public class ShaderPassController : Behaviour
{
    private readonly List<Material> _instances = new();

    public List<Renderer?> skinnedMeshRenderers = new();
    public List<string> disablePasses = new();
    public bool autoInstanceMaterial = true;

    protected override void Awake()
    {
        if (!autoInstanceMaterial)
        {
            return;
        }

        foreach (Renderer? r in skinnedMeshRenderers)
        {
            if (r is { IsDestroyed: false })
            {
                _instances.AddRange(r.Materials);
            }
        }
    }

    protected override void OnEnable() => SetPasses(false);

    protected override void OnDisable() => SetPasses(true);

    protected override void OnDestroy()
    {
        foreach (Material m in _instances)
        {
            SceneObject.DestroyImmediate(m);
        }

        _instances.Clear();
    }

    private void SetPasses(bool enabled)
    {
        foreach (Renderer? r in skinnedMeshRenderers)
        {
            if (r is not { IsDestroyed: false })
            {
                continue;
            }

            foreach (Material m in r.SharedMaterials)
            {
                foreach (string pass in disablePasses)
                {
                    m.SetShaderPassEnabled(pass, enabled);
                }
            }
        }
    }
}

/// <summary>Grey-out of an object's shared materials for the scripts.</summary>
public class GrayEffect : Behaviour
{
    private static readonly int s_Brightness = Shader.PropertyToID("_Brightness");
    private static readonly int s_Gray = Shader.PropertyToID("_Gray");
    private static readonly int s_Poser = Shader.PropertyToID("_Poser");
    private static readonly List<Renderer> s_Scratch = new();

    public float brightness;
    public float gray;
    public float power;
    public List<Material> materials = new();

    public void Init()
    {
        materials.Clear();
        s_Scratch.Clear();
        SceneObject.GetComponentsInChildren(s_Scratch, includeInactive: false);
        foreach (Renderer r in s_Scratch)
        {
            if (r.SharedMaterial is { } m)
            {
                materials.Add(m);
            }
        }

        s_Scratch.Clear();
    }

    public void SetGray(float colorIntensity, float gray, float power)
    {
        brightness = colorIntensity;
        this.gray = gray;
        this.power = power;
        foreach (Material m in materials)
        {
            m.SetFloat(s_Brightness, colorIntensity);
            m.SetFloat(s_Gray, gray);
            m.SetFloat(s_Poser, power);
        }
    }
}

/// <summary>Restart, speed and stop of every particle system and animator under an effect root, for the scripts.</summary>
public class EffectRoot : Behaviour
{
    public List<SceneObject?> m_HideObjList = new();
    protected ParticleSystem[] m_ParticleSystems = Array.Empty<ParticleSystem>();
    protected Animator[] m_Animators = Array.Empty<Animator>();
    protected bool m_IsInit;
    protected float m_Speed;

    protected override void Awake() => Init();

    public void Restart()
    {
        Init();
        foreach (ParticleSystem ps in m_ParticleSystems)
        {
            ps.Simulate(0, false, true);
            ps.Play(false);
        }

        foreach (Animator a in m_Animators)
        {
            for (int i = 0; i < a.LayerCount; i++)
            {
                a.Play(a.GetCurrentAnimatorStateInfo(i).FullPathHash, i, 0f);
            }

            a.Update(0f);
        }
    }

    public void SetSpeed(float speed)
    {
        Init();
        if (Approximately(speed, m_Speed))
        {
            return;
        }

        m_Speed = speed;
        foreach (ParticleSystem ps in m_ParticleSystems)
        {
            ps.SimulationSpeed = speed;
        }

        foreach (Animator a in m_Animators)
        {
            a.Speed = speed;
        }
    }

    public void Stop()
    {
        Init();
        foreach (ParticleSystem ps in m_ParticleSystems)
        {
            ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }

        foreach (Animator a in m_Animators)
        {
            a.StopPlayback();
        }
    }

    public void SetAlpha(float alpha) => Logger.LogInfo("[EffectRoot](SetAlpha) unrealized!");

    private void Init()
    {
        if (m_IsInit)
        {
            return;
        }

        m_IsInit = true;
        m_ParticleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        m_Animators = SceneObject.GetComponentsInChildren<Animator>(includeInactive: true);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}

