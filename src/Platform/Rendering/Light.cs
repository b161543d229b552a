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

/// <summary>Scene-wide lighting values: ambient colour and the ambient light probe's evaluation.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.25f, 0.27f, 0.32f, 1f);

    /// <summary>Ambient colour seen from below, blended with <see cref="AmbientLight"/> by the normal's height.</summary>
    public static Color AmbientGroundColor { get; set; } = new(0.12f, 0.11f, 0.1f, 1f);

    public static Material? Skybox { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = Color.Gray;

    /// <summary>The ambient light coming from a direction (the probe evaluated; up gives the sky colour).</summary>
    public static Color EvaluateAmbient(System.Numerics.Vector3 direction)
    {
        float t = (System.Numerics.Vector3.Normalize(direction).Y * 0.5f) + 0.5f;
        return Color.Lerp(AmbientGroundColor, AmbientLight, t);
    }

    internal static void Reset()
    {
        AmbientLight = new(0.25f, 0.27f, 0.32f, 1f);
        AmbientGroundColor = new(0.12f, 0.11f, 0.1f, 1f);
        Skybox = null;
        Fog = false;
    }
}
