using Platform.Scene;

namespace Platform.Rendering.PostProcessing;

/// <summary>A value of a volume component with an override switch; only overridden values take effect.</summary>
public sealed class VolumeParameter<T>
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    public bool OverrideState { get; set; }

    /// <summary>Setting the value also switches the override on, as editing it would.</summary>
    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            OverrideState = true;
        }
    }

    public void Override(T value) => Value = value;

    internal void SetSilently(T value) => _value = value;
}

/// <summary>Base of the effect settings a profile holds.</summary>
/// <remarks>A module adds its own effects by subclassing this and registering the type in <see cref="VolumeComponentRegistry"/>.</remarks>
public abstract class VolumeComponent
{
    public bool Active { get; set; } = true;

    /// <summary>Copies every overridden parameter of <paramref name="other"/> (of the same type) onto this one.</summary>
    protected internal abstract void Override(VolumeComponent other);

    /// <summary>Puts every parameter back to its default without switching its override on.</summary>
    protected internal abstract void ResetToDefaults();

    /// <summary>Sets a parameter's value without touching its override switch (for <see cref="ResetToDefaults"/>).</summary>
    protected static void SetDefault<T>(VolumeParameter<T> parameter, T value)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        parameter.SetSilently(value);
    }

    protected internal static void Take<T>(VolumeParameter<T> into, VolumeParameter<T> from)
    {
        if (from.OverrideState)
        {
            into.SetSilently(from.Value);
            into.OverrideState = true;
        }
    }
}

/// <summary>An ordered set of volume components, at most one of each type.</summary>
public sealed class VolumeProfile
{
    public List<VolumeComponent> Components { get; } = new();

    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (TryGet(out T? existing))
        {
            return existing!;
        }

        var c = new T();
        Components.Add(c);
        return c;
    }

    public bool TryGet<T>(out T? component) where T : VolumeComponent
    {
        foreach (VolumeComponent c in Components)
        {
            if (c is T t)
            {
                component = t;
                return true;
            }
        }

        component = null;
        return false;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    public void Remove<T>() where T : VolumeComponent => Components.RemoveAll(c => c is T);
}

/// <summary>A post-processing volume: global, or local with a box of the object's bounds; higher priority wins.</summary>
public sealed class Volume : Behaviour
{
    private static readonly Internal.EnabledSet<Volume> s_All = new();

    internal static List<Volume> All => s_All.Items;

    public bool IsGlobal { get; set; } = true;

    public float Priority { get; set; }

    public float Weight { get; set; } = 1f;

    /// <summary>Size of the local volume's box around the object (ignored for global volumes).</summary>
    public System.Numerics.Vector3 BoxSize { get; set; } = System.Numerics.Vector3.One;

    public VolumeProfile? Profile { get; set; }

    /// <summary>The shared profile (same object as <see cref="Profile"/>; there are no per-volume instances).</summary>
    public VolumeProfile? SharedProfile
    {
        get => Profile;
        set => Profile = value;
    }

    protected internal override void OnEnable() => s_All.Add(this);

    protected internal override void OnDisable() => s_All.Remove(this);

    protected internal override void OnDestroy() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}

/// <summary>The effect values in force for one camera: volumes on its volume layers, blended by priority.</summary>
public sealed class VolumeStack
{
    public Bloom Bloom { get; } = new();

    public Vignette Vignette { get; } = new();

    public ColorAdjustments ColorAdjustments { get; } = new();

    public DepthOfField DepthOfField { get; } = new();

    public WhiteBalance WhiteBalance { get; } = new();

    public Tonemapping Tonemapping { get; } = new();

    public ChromaticAberration ChromaticAberration { get; } = new();

    public FilmGrain FilmGrain { get; } = new();

    public MotionBlur MotionBlur { get; } = new();

    public LensDistortion LensDistortion { get; } = new();

    public AmbientOcclusion AmbientOcclusion { get; } = new();

    public ShadowsMidtonesHighlights ShadowsMidtonesHighlights { get; } = new();

    public SplitToning SplitToning { get; } = new();

    public AutoExposure AutoExposure { get; } = new();

    private readonly List<Volume> _sorted = new();

    private List<VolumeComponent>? _components;

    private List<VolumeComponent> AllComponents() => _components ??= new List<VolumeComponent>
    {
        Bloom, Vignette, ColorAdjustments, DepthOfField, WhiteBalance, Tonemapping, ChromaticAberration, FilmGrain,
        MotionBlur, LensDistortion, AmbientOcclusion, ShadowsMidtonesHighlights, SplitToning, AutoExposure,
    };

    /// <summary>The blended values of one effect type, built-in or registered by a module; null for a type never registered.</summary>
    public T? GetComponent<T>() where T : VolumeComponent => (T?)Find(typeof(T));

    private VolumeComponent? Find(Type type)
    {
        List<VolumeComponent> all = AllComponents();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].GetType() == type)
            {
                return all[i];
            }
        }

        // A module's effect gets its stack instance the first time it is asked for or met in a profile.
        VolumeComponent? made = VolumeComponentRegistry.CreateOfType(type);
        if (made is not null)
        {
            made.ResetToDefaults();
            all.Add(made);
        }

        return made;
    }

    /// <summary>Rebuilds the stack for a camera; lower priorities first so higher ones override them.</summary>
    internal void Update(Camera camera)
    {
        ResetAll();
        _sorted.Clear();
        int mask = camera.PipelineData.VolumeLayerMask;
        foreach (Volume v in Volume.All)
        {
            if (v.Profile is null || v.Weight <= 0 || (mask & (1 << v.SceneObject.Layer)) == 0)
            {
                continue;
            }

            if (!v.IsGlobal)
            {
                var box = new Bounds(v.Transform.Position, v.BoxSize * v.Transform.LossyScale);
                if (!box.Contains(camera.Transform.Position))
                {
                    continue;
                }
            }

            _sorted.Add(v);
        }

        // Equal priorities keep their enable order.
        Internal.ListSort.Stable(_sorted, static (a, b) => a.Priority.CompareTo(b.Priority));

        foreach (Volume v in _sorted)
        {
            foreach (VolumeComponent c in v.Profile!.Components)
            {
                if (!c.Active)
                {
                    continue;
                }

                Find(c.GetType())?.Override(c);
            }
        }
    }

    private void ResetAll()
    {
        List<VolumeComponent> all = AllComponents();
        for (int i = 0; i < all.Count; i++)
        {
            all[i].ResetToDefaults();
        }
    }
}
