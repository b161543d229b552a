using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Effect;

/// <summary>A mesh of a ghost and how it is placed.</summary>
public record struct MeshInfo(Mesh mesh, Matrix4x4 matrix, bool isSharedMesh, Material? material);

/// <summary>One afterimage: its meshes, its age and its colours over life.</summary>
public class GhostObject
{
    public List<MeshInfo> meshInfoList = new();
    public Gradient? mainColor;
    public Gradient? fresnelColor;
    public float totalTime;
    public float liftTime;
    public float normalizeTime;
    public float originMainTexStrength;

    /// <summary>Each ghost has its own block: a queued draw reads its block when the camera draws, later in the frame.</summary>
    internal MaterialPropertyBlock Block { get; } = new();

    internal void DestroyOwnMeshes()
    {
        foreach (MeshInfo info in meshInfoList)
        {
            if (!info.isSharedMesh && info.mesh is { IsDestroyed: false } m)
            {
                SceneObject.DestroyImmediate(m);
            }
        }

        meshInfoList.Clear();
    }
}

/// <summary>Leaves fading afterimages of an animated model: baked poses drawn for a lifetime with a fresnel material.</summary>
/// <remarks>
/// Ghosts are drawn directly each frame, not as scene objects. A requested ghost is baked one frame later. A ghost is
/// drawn through the frame in which its age passes its life; its meshes are destroyed on the next frame, after that
/// frame's draws. In LOD mode the pose is taken from an invisible copy posed like the followed model. Main thread only.
/// </remarks>
public class GhostEffect : Behaviour
{
    private static readonly int s_MainTexStrength = Shader.PropertyToID("_MainTexStrength");
    private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_Color = Shader.PropertyToID("_Color");
    private static readonly int s_RimColor = Shader.PropertyToID("_RimColor");
    private static int m_DefaultLayer = -1;

    public SceneObject? lODModelTemplate;
    public Material? fresnelMaterial;
    public Gradient mainColor = new();
    public Gradient fresnelColor = new();
    public bool isStartAwake = true;
    public bool isLodModel;
    public bool isAutoSpawn = true;
    public float duration = 5f;
    public int maxGhostObjects = 5;
    public float updateInterval = 0.2f;
    public float ghostObjectLiftTime = 1f;
    public List<string> avoidMeshObjectList = new();

    protected SceneObject? m_LodModelObject;
    protected SceneObject? m_OriginalModelObject;
    protected Animator? m_OriginalAnimator;
    protected Animator? m_LodAnimator;
    protected AnimatorStateInfo m_OriginalAniStateInfo;
    protected bool m_IsSetup;
    protected float m_LiftTime;
    protected float m_IntervalTime;
    protected List<GhostObject> m_GhostShadowList = new();

    private readonly List<(int Frame, float Strength)> _requests = new();
    private readonly List<GhostObject> _expired = new();
    private List<SkinnedMeshRenderer>? _skinned;
    private List<MeshFilter>? _filters;
    private List<MeshRenderer>? _meshRenderers;
    private bool _ownsLodCopy;

    public IReadOnlyList<GhostObject> Ghosts => m_GhostShadowList;

    public bool IsSetup => m_IsSetup;

    public void CreateGhostEffectObject(float mainTexStrength)
    {
        if (!m_IsSetup)
        {
            return;
        }

        if (isLodModel)
        {
            PoseLodCopy();
        }

        _requests.Add((Time.FrameCount, mainTexStrength));
    }

    public void Play()
    {
        ResetLiftTime();
        if (isLodModel)
        {
            AutoLodSetUp();
        }

        Prepare();
    }

    public void Play(SceneObject? targetModel)
    {
        if (isLodModel)
        {
            m_OriginalModelObject = targetModel;
            SetLodModel(targetModel?.GetComponentInChildren<Animator>(), null, null);
        }
        else
        {
            SetOriginalModel(targetModel);
        }
    }

    public void SetOriginalModel(SceneObject? model)
    {
        if (model is null || model.IsDestroyed)
        {
            m_IsSetup = false;
            Logger.LogError("[GhostEffect] originalModel SetFail, originalModel is null");
            return;
        }

        isLodModel = false;
        ResetLiftTime();
        if (!ReferenceEquals(model, m_OriginalModelObject))
        {
            Clear();
            m_OriginalModelObject = model;
            m_OriginalAnimator = model.GetComponentInChildren<Animator>();
        }

        m_IsSetup = true;
    }

    public void SetLodModel(Animator? animator, SceneObject? template, Transform? parent)
    {
        if (template is not null)
        {
            Clear();
        }

        template ??= lODModelTemplate;
        if (template is null || animator is null)
        {
            m_IsSetup = false;
            if (template is null)
            {
                Logger.LogDebug("[GhostEffect] bIsLodModel SetFail, bIsLodModel is null");
            }

            if (animator is null)
            {
                Logger.LogDebug("[GhostEffect] originalAnimator SetFail, originalAnimator is null");
            }

            if (m_OriginalModelObject is null)
            {
                Logger.LogDebug("[GhostEffect] m_OriginalModelObject SetFail, m_OriginalModelObject is null");
            }

            return;
        }

        isLodModel = true;
        ResetLiftTime();
        Transform own = Transform;
        if (m_LodModelObject is null || m_LodModelObject.IsDestroyed)
        {
            Clear();
            if (own.ChildCount > 0)
            {
                m_LodModelObject = own.GetChild(0).SceneObject;
                _ownsLodCopy = false;
            }
            else
            {
                m_LodModelObject = SceneObject.Instantiate(template, own);
                _ownsLodCopy = true;
            }
        }

        m_OriginalAnimator = animator;
        m_OriginalModelObject = animator.SceneObject;
        m_LodAnimator = m_LodModelObject.GetComponent<Animator>() ?? m_LodModelObject.AddComponent<Animator>();
        m_LodAnimator.RuntimeAnimatorController = animator.RuntimeAnimatorController;
        BuildSources();
        if (_skinned!.Count == 0)
        {
            Logger.LogDebug("[GhostEffect] none skinnedMeshRenderer");
            return;
        }

        foreach (SkinnedMeshRenderer r in _skinned)
        {
            r.Enabled = false;
        }

        foreach (MeshRenderer r in _meshRenderers!)
        {
            r.Enabled = false;
        }

        m_IsSetup = true;
    }

    public void Stop()
    {
        m_LiftTime = duration + 1;
        DestroyAllGhosts();
    }

    public void Clear()
    {
        _skinned = null;
        _filters = null;
        _meshRenderers = null;
        DestroyAllGhosts();
        if (isLodModel && m_LodModelObject is not null)
        {
            // Only a copy this component made is destroyed; an authored child stays. Either way it is forgotten.
            if (_ownsLodCopy && !m_LodModelObject.IsDestroyed)
            {
                SceneObject.DestroyImmediate(m_LodModelObject);
            }

            m_LodModelObject = null;
            m_LodAnimator = null;
            _ownsLodCopy = false;
        }

        m_OriginalModelObject = null;
        m_OriginalAnimator = null;
    }

    public void ResetLiftTime()
    {
        m_LiftTime = 0;
        m_IntervalTime = updateInterval;
    }

    protected override void OnEnable()
    {
        ResetLiftTime();
        if (isStartAwake)
        {
            if (isLodModel)
            {
                AutoLodSetUp();
            }
            else if (m_OriginalModelObject is null && Transform.Parent is { } parent)
            {
                SetOriginalModel(parent.SceneObject);
            }
        }

        Prepare();
    }

    protected override void OnDisable() => DestroyAllGhosts();

    protected override void OnDestroy()
    {
        DestroyAllGhosts();
        DestroyExpired();
        m_OriginalModelObject = null;
        m_OriginalAnimator = null;
    }

    protected override void Update()
    {
        DestroyExpired();
        BakeDueRequests();
        if (!m_IsSetup)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (isAutoSpawn)
        {
            if (!SourcesAlive())
            {
                m_IsSetup = false;
                return;
            }

            m_LiftTime += dt;
            if (m_LiftTime <= duration)
            {
                m_IntervalTime += dt;
                if (m_IntervalTime >= updateInterval)
                {
                    CreateGhostEffectObject(0);
                    m_IntervalTime = 0;
                    while (m_GhostShadowList.Count > maxGhostObjects)
                    {
                        m_GhostShadowList[0].DestroyOwnMeshes();
                        m_GhostShadowList.RemoveAt(0);
                    }
                }
            }
        }

        DrawGhosts(dt);
    }

    private void DrawGhosts(float dt)
    {
        for (int i = 0; i < m_GhostShadowList.Count; i++)
        {
            GhostObject g = m_GhostShadowList[i];
            g.liftTime += dt;
            g.normalizeTime = g.totalTime > 0 ? g.liftTime / g.totalTime : 1f;
            MaterialPropertyBlock block = g.Block;
            block.Clear();
            block.SetColor(s_Color, g.mainColor?.Evaluate(g.normalizeTime) ?? Color.White);
            block.SetColor(s_RimColor, g.fresnelColor?.Evaluate(g.normalizeTime) ?? Color.White);
            float s = g.originMainTexStrength * Math.Clamp(g.normalizeTime, 0f, 1f);
            if (s > 0)
            {
                block.SetFloat(s_MainTexStrength, s);
            }

            if (fresnelMaterial is not null)
            {
                foreach (MeshInfo info in g.meshInfoList)
                {
                    if (s > 0 && info.material?.MainTexture is { } tex)
                    {
                        block.SetTexture(s_MainTex, tex);
                    }

                    Graphics.DrawMesh(info.mesh, info.matrix, fresnelMaterial, m_DefaultLayer, null, 0, block);
                }
            }

            if (g.liftTime > g.totalTime)
            {
                m_GhostShadowList.RemoveAt(i--);
                _expired.Add(g);
            }
        }
    }

    private void BakeDueRequests()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < _requests.Count; i++)
        {
            if (_requests[i].Frame < frame)
            {
                float strength = _requests[i].Strength;
                _requests.RemoveAt(i--);
                if (m_IsSetup)
                {
                    Bake(strength);
                    if (isLodModel && m_LodAnimator is not null)
                    {
                        m_LodAnimator.Enabled = false;
                    }
                }
            }
        }
    }

    private void Bake(float strength)
    {
        BuildSources();
        var ghost = new GhostObject
        {
            totalTime = ghostObjectLiftTime,
            mainColor = mainColor,
            fresnelColor = fresnelColor,
            originMainTexStrength = strength,
        };
        if (strength <= 0)
        {
            var parts = new List<CombineInstance>();
            foreach (SkinnedMeshRenderer r in _skinned!)
            {
                if (r.IsDestroyed)
                {
                    continue;
                }

                if (r.SharedMesh is null)
                {
                    Logger.LogError("[GhostEffect]CreateGhostShadowObj mesh null!");
                    continue;
                }

                var temp = new Mesh();
                r.BakeMesh(temp);
                parts.Add(new CombineInstance { mesh = temp, transform = Matrix4x4.CreateFromQuaternion(r.Transform.Rotation) * Matrix4x4.CreateTranslation(r.Transform.Position) });
            }

            var combined = new Mesh { Name = "Ghost" };
            combined.CombineMeshes(parts.ToArray(), mergeSubMeshes: true, useMatrices: true);
            ghost.meshInfoList.Add(new MeshInfo(combined, Matrix4x4.Identity, false, null));
            foreach (CombineInstance c in parts)
            {
                SceneObject.DestroyImmediate(c.mesh);
            }
        }
        else
        {
            foreach (SkinnedMeshRenderer r in _skinned!)
            {
                if (r.IsDestroyed || r.SharedMesh is null)
                {
                    continue;
                }

                var baked = new Mesh { Name = "Ghost" };
                r.BakeMesh(baked);
                Matrix4x4 m = Matrix4x4.CreateFromQuaternion(r.Transform.Rotation) * Matrix4x4.CreateTranslation(r.Transform.Position);
                ghost.meshInfoList.Add(new MeshInfo(baked, m, false, r.SharedMaterial));
            }
        }

        foreach (MeshFilter f in _filters!)
        {
            if (!f.IsDestroyed && f.SharedMesh is { } mesh)
            {
                ghost.meshInfoList.Add(new MeshInfo(mesh, f.Transform.LocalToWorldMatrix, true, null));
            }
        }

        m_GhostShadowList.Add(ghost);
    }

    private void BuildSources()
    {
        if (_skinned is not null)
        {
            return;
        }

        _skinned = new List<SkinnedMeshRenderer>();
        _filters = new List<MeshFilter>();
        _meshRenderers = new List<MeshRenderer>();
        SceneObject? source = isLodModel ? m_LodModelObject : m_OriginalModelObject;
        if (source is null)
        {
            return;
        }

        Collect(source, _skinned);
        Collect(source, _filters);
        Collect(source, _meshRenderers);
    }

    private void Collect<T>(SceneObject source, List<T> into) where T : Component
    {
        source.GetComponentsInChildren(into, includeInactive: false);
        for (int i = into.Count - 1; i >= 0; i--)
        {
            if (avoidMeshObjectList.Contains(into[i].SceneObject.Name))
            {
                if (isLodModel)
                {
                    into[i].SceneObject.SetActive(false);
                }

                into.RemoveAt(i);
            }
        }
    }

    private void PoseLodCopy()
    {
        if (m_OriginalAnimator is null || m_LodAnimator is null || m_LodModelObject is null || m_OriginalModelObject is null)
        {
            return;
        }

        m_OriginalAniStateInfo = m_OriginalAnimator.GetCurrentAnimatorStateInfo(0);
        m_LodAnimator.Enabled = true;
        m_LodAnimator.Play(m_OriginalAniStateInfo.FullPathHash, 0, m_OriginalAniStateInfo.NormalizedTime);
        m_LodAnimator.Update(0);
        m_LodModelObject.Transform.SetPositionAndRotation(m_OriginalModelObject.Transform.Position, m_OriginalModelObject.Transform.Rotation);
    }

    private bool SourcesAlive() => isLodModel
        ? m_LodModelObject is { IsDestroyed: false } && m_LodAnimator is { IsDestroyed: false } && m_OriginalAnimator is { IsDestroyed: false }
        : m_OriginalModelObject is { IsDestroyed: false };

    private void AutoLodSetUp()
    {
        if (!m_IsSetup && lODModelTemplate is not null)
        {
            SetLodModel(GetComponentInParent<Animator>(), null, null);
        }
    }

    private static void Prepare()
    {
        if (m_DefaultLayer < 0)
        {
            m_DefaultLayer = LayerRegistry.NameToLayer("Default");
        }
    }

    private void DestroyAllGhosts()
    {
        foreach (GhostObject g in m_GhostShadowList)
        {
            _expired.Add(g);
        }

        m_GhostShadowList.Clear();
    }

    // Meshes of removed ghosts go on the next frame, after the frame whose queued draws still use them.
    private void DestroyExpired()
    {
        foreach (GhostObject g in _expired)
        {
            g.DestroyOwnMeshes();
        }

        _expired.Clear();
    }
}
