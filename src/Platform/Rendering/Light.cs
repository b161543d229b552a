using Platform.Scene;

namespace Platform.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A directional or point light; the pipeline passes the main directional light and up to 8 point lights.</summary>
public sealed class Light : Behaviour
{
    private static readonly Internal.EnabledSet<Light> s_All = new();

    internal static List<Light> All => s_All.Items;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    public float SpotAngle { get; set; } = 30f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How dark the shadow is: 0 leaves the light untouched, 1 removes it.</summary>
    public float ShadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = Math.Clamp(value, 0f, 1f);
    }

    private float _shadowStrength = 1f;

    /// <summary>Pushes casters away from the light, in shadow-map texels (against acne on lit faces).</summary>
    public float ShadowBias { get; set; } = 1f;

    /// <summary>Shrinks casters along their normals, in shadow-map texels (against acne on slanted faces).</summary>
    public float ShadowNormalBias { get; set; } = 1f;

    /// <summary>Nearest distance in front of a cascade at which casters are still drawn.</summary>
    public float ShadowNearPlane
    {
        get => _shadowNear;
        set => _shadowNear = Math.Clamp(value, 0.1f, 10f);
    }

    private float _shadowNear = 0.2f;

    public int CullingMask { get; set; } = -1;

    protected internal override void OnEnable() => s_All.Add(this);

    protected internal override void OnDisable() => s_All.Remove(this);

    protected internal override void OnDestroy() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}
