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

    public float ShadowStrength { get; set; } = 1f;

    public int CullingMask { get; set; } = -1;

    protected internal override void OnEnable() => s_All.Add(this);

    protected internal override void OnDisable() => s_All.Remove(this);

    protected internal override void OnDestroy() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}
