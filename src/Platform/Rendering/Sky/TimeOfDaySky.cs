using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering.Sky;

/// <summary>
/// The time-of-day sky: one instance or none. Its late update advances the clock, then drives the main light
/// (direction, colour, intensity, shadow strength), the ambient colours, the skybox material and the fog and
/// shadow-colour globals from the look that <see cref="LookSource"/> hands it.
/// </summary>
/// <remarks>
/// Colours are worked out at the end of each update for the next one, so writers of <see cref="CurrentLightColor"/>
/// and <see cref="CurrentSunAndMoonColor"/> (during the frame or in <see cref="OnBeforeShaderUpdate"/>) blend from
/// the scene's own value and their result is what the frame shows. Main thread only.
/// </remarks>
public sealed class TimeOfDaySky : Behaviour
{
    public const string k_SkyboxShaderName = "Skybox/Gradient";

    private static readonly int s_SkyColorId = Shader.PropertyToID("_SkyColor");
    private static readonly int s_HorizonColorId = Shader.PropertyToID("_HorizonColor");
    private static readonly int s_GroundColorId = Shader.PropertyToID("_GroundColor");
    private static readonly int s_FogColorId = Shader.PropertyToID("_FogColor");
    private static readonly int s_FogColorFadeId = Shader.PropertyToID("_FogColorFade");
    private static readonly int s_FogDensityId = Shader.PropertyToID("_FogDensity");
    private static readonly int s_FogStrengthId = Shader.PropertyToID("_FogStrength");
    private static readonly int s_ShadowColorId = Shader.PropertyToID("_ShadowColor");
    private static readonly int s_SunDiscId = Shader.PropertyToID("_SunDisc");
    private static readonly int s_SunDiscColorId = Shader.PropertyToID("_SunDiscColor");
    private static readonly int s_MoonDiscId = Shader.PropertyToID("_MoonDisc");
    private static readonly int s_MoonDiscColorId = Shader.PropertyToID("_MoonDiscColor");
    private static readonly int s_MoonHaloId = Shader.PropertyToID("_MoonHalo");
    private static readonly int s_StarsId = Shader.PropertyToID("_Stars");
    private static readonly int s_StarRotationId = Shader.PropertyToID("_StarRotation");
    private static readonly int s_ScatteringId = Shader.PropertyToID("_SkyScattering");
    private static readonly int s_DiscContrastId = Shader.PropertyToID("_DiscContrast");
    private static readonly int s_SunLightId = Shader.PropertyToID("_SunLightColor");

    /// <summary>Angular radius (radians) of a sun or moon disc of size 1: about three degrees across.</summary>
    private const float k_DiscRadius = 0.026f;

    /// <summary>Angular radius (radians) of a moon halo of size 1.</summary>
    private const float k_HaloRadius = 0.25f;

    /// <summary>Colour of the moon's light when the look gives no gradients.</summary>
    private static readonly Color s_MoonTint = new(0.35f, 0.45f, 0.85f, 1f);

    private readonly SkyLook _look = new();
    private Color _skyColor;
    private Color _groundColor;
    private Color _fogColor;
    private Color _fogHeightColor;
    private Color _shadowColor;
    private bool _hasLook;

    /// <summary>The sky and ground colours the reflection cubemap was last painted with.</summary>
    private Color32 _reflectionSky;
    private Color32 _reflectionGround;

    /// <summary>The enabled sky, or none.</summary>
    public static TimeOfDaySky? Instance { get; private set; }

    /// <summary>Where the sky reads the scene's look; set by the client.</summary>
    public static ISkyLookSource? LookSource { get; set; }

    public SkyTime Time { get; } = new();

    /// <summary>The main light source the sky drives (the sun by day, the moon by night).</summary>
    public Light? LightSource { get; set; }

    /// <summary>The skybox material driven with the sky, ground and horizon colours; created when the shader exists.</summary>
    public Material? SkyboxMaterial { get; set; }

    /// <summary>Compass direction (degrees) the sun rises from.</summary>
    public float SunAzimuth { get; set; } = 30f;

    /// <summary>The light's colour for this frame (read and write).</summary>
    public Color CurrentLightColor { get; set; } = Color.White;

    /// <summary>The sun's and moon's colour for this frame (read and write).</summary>
    public Color CurrentSunAndMoonColor { get; set; } = Color.White;

    /// <summary>Position in the day for gradients: 0 at midnight, 0.5 at noon.</summary>
    public float DayPosition => Time.Hour / 24f;

    public bool IsDay => Time.IsDay;

    /// <summary>Height of the sun, −1 (below at midnight) to 1 (overhead at noon).</summary>
    public float SunHeight => MathF.Sin((Time.Hour - SkyTime.k_SunriseHour) / 12f * MathF.PI);

    /// <summary>How much of the sun shows: 0 below the horizon, rising to 1 a little above it.</summary>
    public float SunVisibility => Math.Clamp(SunHeight * 5f, 0f, 1f);

    /// <summary>Unit direction from the scene towards the sun.</summary>
    public Vector3 SunDirection
    {
        get
        {
            float a = (Time.Hour - SkyTime.k_SunriseHour) / 12f * MathF.PI;
            float az = SunAzimuth * MathF.PI / 180f;
            var d = new Vector3(MathF.Cos(a) * MathF.Cos(az), MathF.Sin(a), MathF.Cos(a) * MathF.Sin(az));
            return Vector3.Normalize(d);
        }
    }

    /// <summary>The direction the main light shines: away from the sun by day, away from the moon (opposite the sun) by night.</summary>
    public Vector3 LightDirection => IsDay ? -SunDirection : SunDirection;

    /// <summary>The last rendered reflection cubemap, or none.</summary>
    public Cubemap? ReflectionCubemap { get; private set; }

    /// <summary>Raised inside the late update just before the light and shader values are set.</summary>
    public event Action? OnBeforeShaderUpdate;

    /// <summary>Forgets the instance and the look source (host start).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        LookSource = null;
    }

    /// <summary>Renders the sky as <paramref name="source"/> sees it into a cubemap of <paramref name="size"/> texels a side.</summary>
    public Cubemap RenderReflectionCubemap(ISkyLookSource source, int size = 16)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.TryGetLook(_look))
        {
            ComputeColors();
        }

        Cubemap cube = ReflectionCubemap is { } old && old.Size == size ? old : new Cubemap(size) { Name = "SkyReflection" };
        FillReflection(cube);
        ReflectionCubemap = cube;
        return cube;
    }

    /// <summary>Paints the sky's colours into <paramref name="cube"/>: sky above, ground below, their mean at the horizon.</summary>
    private void FillReflection(Cubemap cube)
    {
        int size = cube.Size;
        Color horizon = Color.Lerp(_skyColor, _groundColor, 0.5f);
        for (int f = 0; f < 6; f++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float h = cube.TexelDirection((CubemapFace)f, x, y).Y;
                    Color c = h >= 0 ? Color.Lerp(horizon, _skyColor, MathF.Sqrt(h)) : Color.Lerp(horizon, _groundColor, MathF.Sqrt(-h));
                    cube.SetPixel((CubemapFace)f, x, y, c with { A = 1f });
                }
            }
        }

        _reflectionSky = _skyColor.ToColor32();
        _reflectionGround = _groundColor.ToColor32();
    }

    /// <summary>Keeps a rendered reflection cubemap in step with the sky as the day and the weather move its colours.</summary>
    /// <remarks>Repainted only when the sky or ground colour changes in 8 bits, so a still sky uploads nothing.</remarks>
    private void RefreshReflection()
    {
        if (ReflectionCubemap is { } cube && (_skyColor.ToColor32() != _reflectionSky || _groundColor.ToColor32() != _reflectionGround))
        {
            FillReflection(cube);
        }
    }

    protected internal override void OnEnable()
    {
        Instance = this;
        if (SkyboxMaterial is null && Shader.Find(k_SkyboxShaderName) is { } shader)
        {
            SkyboxMaterial = new Material(shader) { Name = "TimeOfDaySky" };
        }

        if (LookSource is { } source && source.TryGetLook(_look))
        {
            ComputeColors();
        }
    }

    protected internal override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected internal override void LateUpdate()
    {
        Time.Advance(Platform.Core.Time.DeltaTime);
        if (LookSource is not { } source || !source.TryGetLook(_look))
        {
            _hasLook = false;
            return;
        }

        if (!_hasLook)
        {
            ComputeColors();
        }

        OnBeforeShaderUpdate?.Invoke();
        Apply();
        ComputeColors();
        RefreshReflection();
    }

    /// <summary>The colours of the look at the current time: gradients when the look progresses with the day, else the plain colours dimmed at night.</summary>
    private void ComputeColors()
    {
        _hasLook = true;
        SkyLook l = _look;
        float p = DayPosition;
        if (l.ProgressDayNight)
        {
            _skyColor = Pick(l.SkyColorGradient, l.SkyColor, p);
            _groundColor = Pick(l.GroundColorGradient, l.GroundColor, p);
            CurrentSunAndMoonColor = Pick(l.SunAndMoonColorGradient, l.SunAndMoonColor, p);
            CurrentLightColor = Pick(l.LightColorGradient, l.LightColor, p);
            _shadowColor = Pick(l.ShadowColorGradient, l.ShadowColor, p);
            _fogColor = Pick(l.FogColorGradient, l.FogColor, p);
            _fogHeightColor = Pick(l.FogHeightColorGradient, l.FogHeightColor, p);
            return;
        }

        float day = 0.15f + (0.85f * Math.Clamp((SunHeight + 0.1f) * 4f, 0f, 1f));
        _skyColor = Dim(l.SkyColor, day);
        _groundColor = Dim(l.GroundColor, day);
        _fogColor = Dim(l.FogColor, day);
        _fogHeightColor = Dim(l.FogHeightColor, day);
        _shadowColor = l.ShadowColor;
        CurrentSunAndMoonColor = l.SunAndMoonColor;
        CurrentLightColor = IsDay ? l.LightColor : s_MoonTint;
    }

    private void Apply()
    {
        SkyLook l = _look;
        float fogMultiplier = OrOne(l.FogMultiplier);
        if (LightSource is { } light)
        {
            Vector3 dir = LightDirection;

            // Keep the light at least minLightHeight steep, so shadows at dawn and dusk stay short.
            float minHeight = Math.Clamp(l.MinLightHeight, 0f, 0.99f);
            if (-dir.Y < minHeight)
            {
                var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z) + new Vector3(1e-4f, 0f, 0f));
                dir = Vector3.Normalize((flat * MathF.Sqrt(1f - (minHeight * minHeight))) + new Vector3(0f, -minHeight, 0f));
            }

            light.Transform.Forward = dir;
            light.Color = CurrentLightColor * CurrentSunAndMoonColor with { A = 1f };
            float elevation = IsDay ? SunHeight : -SunHeight;
            float strength = Math.Clamp(elevation * 4f, 0f, 1f);
            float intensity = IsDay ? l.LightIntensity : l.LightIntensity * 0.25f;
            light.Intensity = MathF.Max(intensity * strength, 0f) * (IsDay ? 1f : MathF.Min(l.MinLightIntensity, 1f));
            light.ShadowStrength = Math.Clamp(l.ShadowStrength, 0f, 1f);
        }

        if (l.AmbientMode != SkyAmbientMode.None)
        {
            float k = l.AmbientIntensity;
            RenderSettings.AmbientLight = (_skyColor * k) with { A = 1f };
            RenderSettings.AmbientGroundColor = ((l.AmbientMode == SkyAmbientMode.Color ? _skyColor : _groundColor) * k) with { A = 1f };
        }

        RenderSettings.ShadowColor = _shadowColor;
        if (SkyboxMaterial is { } sky)
        {
            float b = l.SkyBrightness > 0 ? l.SkyBrightness : 1f;
            sky.SetColor(s_SkyColorId, (_skyColor * b) with { A = 1f });
            sky.SetColor(s_HorizonColorId, Color.Lerp(_skyColor, _fogColor, Math.Clamp(0.5f * fogMultiplier, 0f, 1f)) with { A = 1f });
            sky.SetVector(s_ScatteringId, new Vector4(MathF.Max(l.RayleighMultiplier, 0f), MathF.Max(l.MieMultiplier, 0f), Math.Clamp(l.MieDirectionality, 0f, 0.999f), OrOne(l.SkyContrast)));
            sky.SetColor(s_SunLightId, Scaled(CurrentSunAndMoonColor, SunVisibility));
            sky.SetColor(s_GroundColorId, _groundColor with { A = 1f });
            ApplyDiscsAndStars(sky, l);
            RenderSettings.Skybox = sky;
        }

        // The fog multiplier scales how much of the fog colour the scene's fog takes (its alpha is the fog's amount).
        Shader.SetGlobalColor(s_FogColorId, _fogColor with { A = _fogColor.A * fogMultiplier });
        Shader.SetGlobalColor(s_FogColorFadeId, _fogHeightColor);
        Shader.SetGlobalFloat(s_FogDensityId, l.FogHeightDensity);
        Shader.SetGlobalFloat(s_FogStrengthId, l.FogStrength);
        Shader.SetGlobalColor(s_ShadowColorId, _shadowColor);
    }

    /// <summary>The sun by day, the moon (opposite it) with its halo by night and the stars as the sky darkens, each only as big and bright as the look asks.</summary>
    private void ApplyDiscsAndStars(Material sky, SkyLook l)
    {
        Vector3 sun = SunDirection;
        float moonVisibility = Math.Clamp(-SunHeight * 5f, 0f, 1f);
        Color disc = CurrentSunAndMoonColor;
        sky.SetVector(s_SunDiscId, new Vector4(sun, MathF.Max(l.SunMeshSize, 0f) * k_DiscRadius));
        sky.SetColor(s_SunDiscColorId, Scaled(disc, MathF.Max(l.SunMeshBrightness, 0f) * SunVisibility));
        sky.SetVector(s_MoonDiscId, new Vector4(-sun, MathF.Max(l.MoonMeshSize, 0f) * k_DiscRadius));
        sky.SetColor(s_MoonDiscColorId, Scaled(disc, MathF.Max(l.MoonMeshBrightness, 0f) * moonVisibility));
        sky.SetVector(s_DiscContrastId, new Vector4(OrOne(l.SunMeshContrast), OrOne(l.MoonMeshContrast), 0f, 0f));
        Color halo = Scaled(disc, MathF.Max(l.MoonHaloBrightness, 0f) * moonVisibility);
        sky.SetVector(s_MoonHaloId, new Vector4(MathF.Max(l.MoonHaloSize, 0f) * k_HaloRadius, halo.R, halo.G, halo.B));

        // Stars come out as the sun sinks below the horizon; rotating ones turn once a day about the sun's axis.
        float night = 1f - Math.Clamp((SunHeight + 0.1f) * 4f, 0f, 1f);
        sky.SetVector(s_StarsId, new Vector4(MathF.Max(l.StarBrightness, 0f) * night, MathF.Max(l.StarSize, 0f), l.StarBlinkSpeed, 0f));
        float az = SunAzimuth * MathF.PI / 180f;
        var axis = new Vector3(-MathF.Sin(az), 0f, MathF.Cos(az));
        sky.SetVector(s_StarRotationId, new Vector4(axis, l.StarRotates ? DayPosition * 2f * MathF.PI : 0f));
    }

    private static Color Scaled(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>Looks that leave a multiplier or contrast unset (0) get the neutral 1.</summary>
    private static float OrOne(float v) => v > 0f ? v : 1f;

    private static Color Pick(Gradient? gradient, Color plain, float p)
    {
        if (gradient is null)
        {
            return plain;
        }

        Color c = gradient.Evaluate(p);
        return new Color(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
    }

    private static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

/// <summary>The sky's camera component: where the sky dome sits relative to the camera.</summary>
public sealed class SkyCamera : Behaviour
{
    public Vector3 DomePositionOffset { get; set; }
}
