
namespace Platform.Rendering;

/// <summary>Scene-wide lighting values: ambient colour and the ambient light probe's evaluation.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.25f, 0.27f, 0.32f, 1f);

    /// <summary>Ambient colour seen from below, blended with <see cref="AmbientLight"/> by the normal's height.</summary>
    public static Color AmbientGroundColor { get; set; } = new(0.12f, 0.11f, 0.1f, 1f);

    public static Material? Skybox { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = Color.Gray;

    /// <summary>Colour shadowed areas keep of the main light (black: the light is removed entirely).</summary>
    public static Color ShadowColor { get; set; } = Color.Black;

    /// <summary>Scene-wide multiplier of the main light's shadow strength, 0 to 1.</summary>
    public static float ShadowStrength
    {
        get => s_ShadowStrength;
        set => s_ShadowStrength = Math.Clamp(value, 0f, 1f);
    }

    private static float s_ShadowStrength = 1f;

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
        ShadowColor = Color.Black;
        ShadowStrength = 1f;
    }
}
