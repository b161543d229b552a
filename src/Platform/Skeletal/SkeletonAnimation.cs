using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Skeletal;

/// <summary>
/// Plays a skeleton on its object: owns the skeleton and its animation state, advances them in the frame's
/// animation phase and rebuilds the mesh of the object's mesh renderer from the pose each frame.
/// </summary>
/// <remarks>
/// The renderer draws with <see cref="Material"/>, or the material <see cref="CustomMaterialOverride"/> maps it to
/// (how per-entity material copies reach the screen without touching the renderer's own list). The mesh filter and
/// renderer are added when the object lacks them. <see cref="TimeScale"/> scales every step, the frame's and
/// <see cref="Update(float)"/>'s. Main thread only.
/// </remarks>
public sealed class SkeletonAnimation : Behaviour
{
    private static readonly List<SkeletonAnimation> s_Enabled = new();
    private static readonly Subsystem s_Subsystem = new();
    private readonly SkeletonMeshBuilder _builder = new();
    private SkeletonData? _data;
    private Mesh? _mesh;
    private Texture? _blockTexture;
    private Material? _material;
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private int _index = -1;
    private Skeleton? _skeleton;
    private AnimationState? _state;

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Subsystem;

    /// <summary>The skeleton to play; setting it drops the present skeleton and state (built again on first use).</summary>
    public SkeletonData? SkeletonDataAsset
    {
        get => _data;
        set
        {
            _data = value;
            _skeleton = null;
            _state = null;
        }
    }

    /// <summary>The material the skeleton's atlas is drawn with; the renderer's list holds it from the moment it is set.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            Material? before = _material;
            _material = value;
            if (_renderer is { IsDestroyed: false } r && (r.SharedMaterial is null || ReferenceEquals(r.SharedMaterial, before)))
            {
                r.SharedMaterial = value;
            }
        }
    }

    /// <summary>The atlas image, given to the renderer's "_MainTex" (so one material serves several atlases); none keeps the material's.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Played, on track 0, when the skeleton is built.</summary>
    public string AnimationName { get; set; } = string.Empty;

    public bool Loop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    /// <summary>The live skeleton (built from the data on first use); none without data.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            Initialize(false);
            return _skeleton;
        }
    }

    public AnimationState? AnimationState
    {
        get
        {
            Initialize(false);
            return _state;
        }
    }

    public SkeletonData? SkeletonData => Skeleton?.Data;

    public bool IsValid => Skeleton is not null;

    /// <summary>Shared material → the material drawn instead.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new();

    public MeshRenderer? MeshRenderer => _renderer;

    /// <summary>Raised after each step's pose is applied and the world transforms computed.</summary>
    public event Action<SkeletonAnimation>? UpdateComplete;

    /// <summary>Builds the skeleton and state from the data (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (_skeleton is not null && !overwrite)
        {
            return;
        }

        _skeleton = null;
        _state = null;
        if (_data is null)
        {
            return;
        }

        _skeleton = new Skeleton(_data);
        _state = new AnimationState(_data);
        if (!string.IsNullOrEmpty(AnimationName) && _data.FindAnimation(AnimationName) is { } first)
        {
            _state.SetAnimation(0, first, Loop);
        }

        Update(0);
    }

    /// <summary>Advances the state by <paramref name="deltaTime"/> × <see cref="TimeScale"/>, applies it and poses the bones.</summary>
    public void Update(float deltaTime)
    {
        Initialize(false);
        if (_skeleton is null || _state is null)
        {
            return;
        }

        _state.Update(deltaTime * TimeScale);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
        UpdateComplete?.Invoke(this);
    }

    /// <summary>Writes the present pose into the renderer's mesh.</summary>
    public void LateUpdateMesh()
    {
        if (Skeleton is not { } skeleton)
        {
            return;
        }

        EnsureRenderer();
        _builder.Build(skeleton, _data!.Scale, Platform.Rendering.Color.White);
        _mesh ??= NewMesh();
        _mesh.Clear();
        _mesh.SetVertices(_builder.Positions, _builder.VertexCount);
        _mesh.SetUVs(_builder.UVs, _builder.VertexCount);
        _mesh.SetColors(_builder.Colors, _builder.VertexCount);
        _mesh.SetIndices(_builder.Indices, _builder.IndexCount, 0);
        _mesh.RecalculateBounds();
        _filter!.SharedMesh = _mesh;
        if (!ReferenceEquals(_blockTexture, Texture))
        {
            _blockTexture = Texture;
            var block = new MaterialPropertyBlock();
            if (Texture is not null)
            {
                block.SetTexture(MainTexId, Texture);
            }

            _renderer!.SetPropertyBlock(block);
        }

        if (Material is { } m)
        {
            Material drawn = CustomMaterialOverride.TryGetValue(m, out Material? o) && o is not null ? o : m;
            if (!ReferenceEquals(_renderer!.SharedMaterial, drawn))
            {
                _renderer.SharedMaterial = drawn;
            }
        }
    }

    protected internal override void Awake()
    {
        Initialize(false);
        EnsureRenderer();
    }

    protected internal override void OnEnable()
    {
        if (_index < 0)
        {
            _index = s_Enabled.Count;
            s_Enabled.Add(this);
        }
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy()
    {
        Unregister();

        // The pose mesh is this component's own: it goes with it, GPU buffers and all.
        if (_mesh is not null)
        {
            SceneObject.DestroyImmediate(_mesh);
            _mesh = null;
        }
    }

    private static Mesh NewMesh()
    {
        var mesh = new Mesh { Name = "Skeleton" };
        mesh.MarkDynamic();
        return mesh;
    }

    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private void EnsureRenderer()
    {
        _filter ??= GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        if (_renderer is null)
        {
            _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();

            // The material is in the renderer's list from the start, so scans of the model's materials find it.
            if (_renderer.SharedMaterial is null && Material is not null)
            {
                _renderer.SharedMaterial = Material;
            }
        }
    }

    private void Unregister()
    {
        if (_index < 0)
        {
            return;
        }

        int last = s_Enabled.Count - 1;
        if (_index != last)
        {
            s_Enabled[_index] = s_Enabled[last];
            s_Enabled[_index]._index = _index;
        }

        s_Enabled.RemoveAt(last);
        _index = -1;
    }

    private sealed class Subsystem : IHostSubsystem, IFrameHook
    {
        public void Reset()
        {
            foreach (SkeletonAnimation a in s_Enabled)
            {
                a._index = -1;
            }

            s_Enabled.Clear();
            SkeletonGraphic.ResetAll();
        }

        public void OnFrame()
        {
            float dt = Platform.Core.Time.DeltaTime;
            for (int i = s_Enabled.Count - 1; i >= 0; i--)
            {
                if (i < s_Enabled.Count && s_Enabled[i] is { IsDestroyed: false } a)
                {
                    try
                    {
                        a.Update(dt);
                        a.LateUpdateMesh();
                    }
                    catch (Exception e)
                    {
                        Platform.Core.EngineConsole.LogException(e, a);
                    }
                }
            }

            SkeletonGraphic.UpdateAll(dt);
        }
    }
}
