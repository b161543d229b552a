
namespace Platform.Rendering.Sky;

/// <summary>Ambient lighting modes the sky can drive.</summary>
public enum SkyAmbientMode
{
    None = 0,
    Color = 1,
    Gradient = 2,
    Spherical = 3,
}

/// <summary>
/// The scene's look as the sky reads it each frame: plain colours, their gradients over the day (used when
/// <see cref="ProgressDayNight"/> is set), light, ambient and fog values. The owner refills one instance in place.
/// </summary>
public sealed class SkyLook
{
    public bool ProgressDayNight;
    public Color SkyColor = new(0, 0, 1, 1);
    public Color GroundColor = new(0, 0, 1, 1);
    public Color SunAndMoonColor = Color.White;
    public Gradient? SkyColorGradient;
    public Gradient? GroundColorGradient;
    public Gradient? SunAndMoonColorGradient;
    public Color LightColor = Color.White;
    public Gradient? LightColorGradient;
    public float LightIntensity = 3f;
    public float MinLightHeight = 0.4f;
    public float MinLightIntensity = 1f;
    public Color ShadowColor = Color.Black;
    public Gradient? ShadowColorGradient;
    public float ShadowStrength = 1f;
    public float AmbientIntensity = 1f;
    public SkyAmbientMode AmbientMode;
    public Color FogColor = Color.Gray;
    public Gradient? FogColorGradient;
    public Color FogHeightColor = Color.Gray;
    public Gradient? FogHeightColorGradient;
    public float FogStrength;
    public float FogHeightDensity;
    public float SkyBrightness = 1f;

    /// <summary>Scattering of the sun's light: Rayleigh (the sky's own colour brightened, most across and against the sun), Mie (a glow around the sun) and how tightly the Mie glow gathers (0 to 1).</summary>
    public float RayleighMultiplier;
    public float MieMultiplier;
    public float MieDirectionality;

    /// <summary>Power applied to the sky's colours: above 1 deepens the darker parts against the bright ones; 0 (unset) counts as 1.</summary>
    public float SkyContrast = 1f;

    /// <summary>How much of the fog colour the scene's fog and the sky's horizon take; 0 (unset) counts as 1.</summary>
    public float FogMultiplier;
    public float SunMeshSize;
    public float SunMeshBrightness;

    /// <summary>Power applied to the disc's soft rim: above 1 a harder edge; 0 (unset) counts as 1.</summary>
    public float SunMeshContrast;
    public float MoonMeshSize;
    public float MoonMeshBrightness;
    public float MoonMeshContrast;
    public float MoonHaloSize;
    public float MoonHaloBrightness;

    /// <summary>0 when the sky shows no stars.</summary>
    public float StarBrightness;
    public float StarSize = 1f;
    public float StarBlinkSpeed = 1f;

    /// <summary>The stars turn with the day (else they stand still).</summary>
    public bool StarRotates = true;
}

/// <summary>Hands the sky the look of the scene in force; false while there is none (the sky then does nothing).</summary>
public interface ISkyLookSource
{
    bool TryGetLook(SkyLook look);
}
