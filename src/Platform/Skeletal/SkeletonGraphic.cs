using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Color = Platform.Rendering.Color;

namespace Platform.Skeletal;

/// <summary>
/// A skeleton drawn inside the UI: its own skeleton and state, advanced in the frame's animation phase, drawn in
/// the rectangle's space (one skeleton unit × <see cref="MeshScale"/> per pixel, the root at the rectangle's centre),
/// tinted by the graphic's colour, and a pointer target while <see cref="Graphic.RaycastTarget"/> is on.
/// </summary>
/// <remarks>The atlas comes from <see cref="Texture"/>. Main thread only.</remarks>
public sealed class SkeletonGraphic : MaskableGraphic
{
    private static readonly List<SkeletonGraphic> s_Enabled = new();
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private readonly SkeletonMeshBuilder _builder = new();

    public SkeletonData? SkeletonDataAsset
    {
        get => _data;
        set
        {
            _data = value;
            _skeleton = null;
            _state = null;
            SetVerticesDirty();
        }
    }

    public Texture? Texture { get; set; }

    public override Texture? MainTexture => Texture ?? base.MainTexture;

    public string StartingAnimation { get; set; } = string.Empty;

    public bool StartingLoop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Pixels per skeleton unit.</summary>
    public float MeshScale { get; set; } = 1f;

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
        if (_data.FindAnimation(StartingAnimation) is { } first)
        {
            _state.SetAnimation(0, first, StartingLoop);
        }

        Update(0);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> × <see cref="TimeScale"/>, poses and asks for a new mesh.</summary>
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
        SetVerticesDirty();
    }

    internal static void UpdateAll(float dt)
    {
        for (int i = s_Enabled.Count - 1; i >= 0; i--)
        {
            if (i < s_Enabled.Count && s_Enabled[i] is { IsDestroyed: false } g)
            {
                try
                {
                    g.Update(dt);
                }
                catch (Exception e)
                {
                    Platform.Core.EngineConsole.LogException(e, g);
                }
            }
        }
    }

    internal static void ResetAll() => s_Enabled.Clear();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Skeleton is not { } skeleton)
        {
            return;
        }

        _builder.Build(skeleton, MeshScale, Color);
        var center = RectTransform.Rect.Center;
        for (int i = 0; i < _builder.VertexCount; i++)
        {
            var p = _builder.Positions[i];
            vh.AddVert(new System.Numerics.Vector3(p.X + center.X, p.Y + center.Y, 0), _builder.Colors[i].ToColor32(), _builder.UVs[i]);
        }

        for (int i = 0; i < _builder.IndexCount; i += 3)
        {
            vh.AddTriangle(_builder.Indices[i], _builder.Indices[i + 1], _builder.Indices[i + 2]);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!s_Enabled.Contains(this))
        {
            s_Enabled.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        s_Enabled.Remove(this);
        base.OnDisable();
    }
}
