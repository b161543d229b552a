using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>A scene effect's test box and the child object switched by it.</summary>
[Serializable]
public sealed class EffectCullingBounds
{
    public Bounds bounds;
    public Vector3 offset;
    public SceneObject? m_Object;

    public EffectCullingBounds(SceneObject? obj, Bounds bounds, Vector3 offset)
    {
        m_Object = obj;
        this.bounds = bounds;
        this.offset = offset;
    }

    /// <summary>A cube of edge <paramref name="size"/> centred on the object, no offset.</summary>
    public EffectCullingBounds(SceneObject obj, float size)
        : this(obj, new Bounds(obj.Transform.Position, new Vector3(size)), Vector3.Zero)
    {
    }

    /// <summary>Switches the object to whether the moved box meets the planes; only a change touches the object.</summary>
    public void CullTest(ReadOnlySpan<Plane> planes)
    {
        if (m_Object is null || m_Object.IsDestroyed)
        {
            return;
        }

        var moved = new Bounds(bounds.Center + offset, bounds.Size);
        bool inside = GeometryUtility.TestPlanesAABB(planes, in moved);
        if (inside != m_Object.ActiveSelf)
        {
            m_Object.SetActive(inside);
        }
    }
}

/// <summary>
/// Switches the direct children (scene effects) on inside the culling camera's frustum cut at <see cref="cullDistance"/>
/// and off outside it, testing a few children per frame in turn.
/// </summary>
public sealed class SceneEffectCulling : Behaviour
{
    private const float k_DefaultCubeSize = 6f;
    private const float k_SampleStep = 1f / 45f;
    private const float k_MinSampleStep = 0.01f;

    private static readonly Plane[] s_Planes = new Plane[6];

    public float cullDistance = 70f;
    public int cullCountPerFrame = 2;
    public Camera? cullCamera;

    public List<EffectCullingBounds> cullBoundList = new();
    private readonly HashSet<Transform> cullBoundDictionary = new();
    private readonly List<ParticleSystem> m_ParticleScratch = new();
    private readonly List<Renderer> m_RendererScratch = new();
    private Transform? m_CachedTransform;
    private int m_ProcessIndex;

    public int ProcessIndex => m_ProcessIndex;

    protected override void OnEnable()
    {
        m_CachedTransform = Transform;
        IReadOnlyList<Transform> children = m_CachedTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            if (cullBoundDictionary.Add(child))
            {
                cullBoundList.Add(new EffectCullingBounds(child.SceneObject, k_DefaultCubeSize));
            }
        }

        m_ProcessIndex = 0;
    }

    protected override void OnDisable()
    {
        cullBoundList.Clear();
        cullBoundDictionary.Clear();
    }

    protected override void Update() => Cull();

    /// <summary>One frame's tests; public so a host without the frame loop (a benchmark) can drive it.</summary>
    public void Cull()
    {
        int count = cullBoundList.Count;
        if (count == 0)
        {
            return;
        }

        if (cullCamera is null || cullCamera.IsDestroyed)
        {
            cullCamera = Camera.Main;
            if (cullCamera is null)
            {
                return;
            }
        }

        float far = cullCamera.FarClipPlane;
        cullCamera.FarClipPlane = cullDistance;
        GeometryUtility.CalculateFrustumPlanes(cullCamera.CullingMatrix, s_Planes);
        for (int i = 0; i < cullCountPerFrame; i++)
        {
            cullBoundList[m_ProcessIndex % count].CullTest(s_Planes);
            m_ProcessIndex++;
        }

        cullCamera.FarClipPlane = far;
    }

    /// <summary>Rebuilds every entry from sampled bounds: the particle systems played through their longest duration, then the other renderers.</summary>
    public void AutoCalculate()
    {
        cullBoundList.Clear();
        cullBoundDictionary.Clear();
        IReadOnlyList<Transform> children = Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            Transform child = children[c];
            var box = new Bounds(child.Position, Vector3.Zero);
            m_ParticleScratch.Clear();
            child.SceneObject.GetComponentsInChildren(m_ParticleScratch, includeInactive: true);
            float sampleTime = 0f;
            foreach (ParticleSystem ps in m_ParticleScratch)
            {
                sampleTime = Math.Max(sampleTime, ps.Duration);
            }

            if (m_ParticleScratch.Count > 0)
            {
                // Samples at 0, every step and the sampling time; after the first each advances from the last.
                float step = SampleStep(sampleTime);
                SampleParticles(ref box, 0f, first: true);
                float last = 0f;
                for (float t = step; t < sampleTime; t += step)
                {
                    SampleParticles(ref box, t - last, first: false);
                    last = t;
                }

                SampleParticles(ref box, sampleTime - last, first: false);
            }

            m_RendererScratch.Clear();
            child.SceneObject.GetComponentsInChildren(m_RendererScratch, includeInactive: true);
            foreach (Renderer r in m_RendererScratch)
            {
                if (r is not ParticleSystemRenderer)
                {
                    box.Encapsulate(r.Bounds);
                }
            }

            cullBoundList.Add(new EffectCullingBounds(child.SceneObject, box, Vector3.Zero));
            cullBoundDictionary.Add(child);
        }
    }

    /// <summary>The sampling step: 1/45 s, at most half the sampling time, at least 0.01 s.</summary>
    public static float SampleStep(float sampleTime) => Math.Max(Math.Min(k_SampleStep, sampleTime * 0.5f), k_MinSampleStep);

    private void SampleParticles(ref Bounds box, float advance, bool first)
    {
        foreach (ParticleSystem ps in m_ParticleScratch)
        {
            ps.Simulate(first ? 0f : advance, withChildren: first, restart: first);

            if (ps.GetComponent<ParticleSystemRenderer>() is { } renderer)
            {
                box.Encapsulate(renderer.Bounds);
            }
        }
    }
}
