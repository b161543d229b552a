using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Rendering.Sky;

namespace ZnEngine.Rendering;

/// <summary>One kind of a weather configuration: reads its values from the scene and moves the scene towards another configuration's values.</summary>
[Serializable]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The active flag and its accessor are named as the settings documents know them.")]
public abstract class WeatherTriggerBaseData
{
    public bool isActive;

    public virtual bool IsActive() => isActive;

    public virtual void ReadRenderSettingParam(RenderSetting renderSetting, Volume? volume)
    {
    }

    public virtual void OnEnterTrigger(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData)
    {
    }

    public virtual void OnExitTrigger(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData)
    {
    }

    public virtual void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
    }

    public virtual void UpdateDayAndNight(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
    }

    /// <summary>start + (end − start) × t, t clamped to 0..1.</summary>
    public static float Blend(float start, float end, float t) => start + ((end - start) * Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A colour blend in 8 bits a channel: both ends are quantised (halves to even), the blend is floored, so the
    /// result always lands on a 1/255 step and t = 1 gives the 8-bit end.
    /// </summary>
    public static Color BlendColor(Color start, Color end, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(Channel(start.R, end.R, t), Channel(start.G, end.G, t), Channel(start.B, end.B, t), Channel(start.A, end.A, t));
    }

    /// <summary>A gradient's colour at the sky's day position with its colour channels weighted by alpha and alpha 1.</summary>
    internal static Color EvaluatePremultiplied(Gradient gradient, float dayPosition)
    {
        Color c = gradient.Evaluate(dayPosition);
        return new Color(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
    }

    private static float Channel(float s, float e, float t)
    {
        float s8 = MathF.Round(Math.Clamp(s, 0f, 1f) * 255f, MidpointRounding.ToEven);
        float e8 = MathF.Round(Math.Clamp(e, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return (byte)MathF.Floor(s8 + ((e8 - s8) * t)) / 255f;
    }
}

/// <summary>Scene light: diffuse wrap, light height and intensity floors, shadow colour and strength.</summary>
[Serializable]
public sealed class WeatherTriggerSceneData : WeatherTriggerBaseData
{
    public bool progressDayNight;
    public float globalDiffuseWrap;
    public float minLightHeight;
    public float minLightIntensity;
    public Color lightColor;
    public Gradient? lightColorGradient;
    public Color shadowColor;
    public float shadowStrength;

    public override void ReadRenderSettingParam(RenderSetting renderSetting, Volume? volume)
    {
        RenderSetting.SceneData s = renderSetting.sceneData;
        progressDayNight = s.progressDayNight;
        globalDiffuseWrap = s.globalDiffuseWrap;
        minLightHeight = s.minLightHeight;
        minLightIntensity = s.minLightIntensity;
        lightColor = s.lightColor;
        lightColorGradient = s.lightColorGradient;
        shadowColor = s.shadowColor;
        shadowStrength = s.shadowStrength;
    }

    public override void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
        var end = (WeatherTriggerSceneData)endData;
        RenderSetting.SceneData s = renderSetting.sceneData;
        s.globalDiffuseWrap = Blend(globalDiffuseWrap, end.globalDiffuseWrap, currentProgress);
        s.minLightHeight = Blend(minLightHeight, end.minLightHeight, currentProgress);
        s.minLightIntensity = Blend(minLightIntensity, end.minLightIntensity, currentProgress);
        s.shadowStrength = Blend(shadowStrength, end.shadowStrength, currentProgress);
        s.shadowColor = BlendColor(shadowColor, end.shadowColor, currentProgress);
        if (s.progressDayNight && TimeOfDaySky.Instance is { } sky && end.lightColorGradient is { } gradient)
        {
            Color target = EvaluatePremultiplied(gradient, sky.DayPosition);
            sky.CurrentLightColor = BlendColor(sky.CurrentLightColor, target, currentProgress);
        }
    }
}

/// <summary>Distance and height fog.</summary>
[Serializable]
public sealed class WeatherTriggerFogData : WeatherTriggerBaseData
{
    public float fogStartDistance = 30f;
    public float fogEndDistance = 60f;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Gradient? fogColorGradient;
    public float fogStrength;
    public float fogAmbient;
    public float fogHeight = -100f;
    public float fogHeightFalloff;
    public Color fogHeightColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Gradient? fogHeightColorGradient;
    public float fogHeightDensity;
    public float fogHeightStartDistance;
    public float fogHeightMinOpacity;

    public override void ReadRenderSettingParam(RenderSetting renderSetting, Volume? volume)
    {
        RenderSetting.FogData f = renderSetting.fogData;
        fogStartDistance = f.fogStartDistance;
        fogEndDistance = f.fogEndDistance;
        fogColor = f.fogColor;
        fogColorGradient = f.fogColorGradient;
        fogStrength = f.fogStrength;
        fogAmbient = f.fogAmbient;
        fogHeight = f.fogHeight;
        fogHeightFalloff = f.fogHeightFalloff;
        fogHeightColor = f.fogHeightColor;
        fogHeightColorGradient = f.fogHeightColorGradient;
        fogHeightDensity = f.fogHeightDensity;
        fogHeightStartDistance = f.fogHeightStartDistance;
        fogHeightMinOpacity = f.fogHeightMinOpacity;
    }

    public override void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
        var end = (WeatherTriggerFogData)endData;
        RenderSetting.FogData f = renderSetting.fogData;
        float p = currentProgress;
        if (!renderSetting.sceneData.progressDayNight)
        {
            f.fogColor = BlendColor(fogColor, end.fogColor, p);
            f.fogHeightColor = BlendColor(fogHeightColor, end.fogHeightColor, p);
        }

        f.fogStartDistance = Blend(fogStartDistance, end.fogStartDistance, p);
        f.fogEndDistance = Blend(fogEndDistance, end.fogEndDistance, p);
        f.fogStrength = Blend(fogStrength, end.fogStrength, p);
        f.fogAmbient = Blend(fogAmbient, end.fogAmbient, p);
        f.fogHeight = Blend(fogHeight, end.fogHeight, p);
        f.fogHeightFalloff = Blend(fogHeightFalloff, end.fogHeightFalloff, p);
        f.fogHeightStartDistance = Blend(fogHeightStartDistance, end.fogHeightStartDistance, p);
        f.fogHeightMinOpacity = Blend(fogHeightMinOpacity, end.fogHeightMinOpacity, p);

        // Height density changes mostly at the end of the blend.
        f.fogHeightDensity = Blend(fogHeightDensity, end.fogHeightDensity, Math.Clamp(MathF.Pow(p, 10f), 0f, 1f));
        renderSetting.UpdateFogData();
    }
}

/// <summary>Sky colours and the sky's scattering, sun, moon and halo values.</summary>
[Serializable]
public sealed class WeatherTriggerSkyData : WeatherTriggerBaseData
{
    public Color skyColor;
    public Color groundColor;
    public Color sunAndMoonColor;
    public Gradient? skyColorGradient;
    public Gradient? groundColorGradient;
    public Gradient? sunAndMoonColorGradient;
    public float rayleighMultiplier;
    public float mieMultiplier;
    public float mieDirectionality;
    public float skyBrightness;
    public float skyContrast;
    public float fogMultiplier;
    public float sunMeshSize;
    public float sunMeshBrightness;
    public float sunMeshContrast;
    public float moonMeshSize;
    public float moonMeshBrightness;
    public float moonMeshContrast;
    public float moonHaloSize;
    public float moonHaloBrightness;

    public override void ReadRenderSettingParam(RenderSetting renderSetting, Volume? volume)
    {
        RenderSetting.SkyData s = renderSetting.skyData;
        skyColor = s.skyColor;
        groundColor = s.groundColor;
        sunAndMoonColor = s.sunAndMoonColor;
        skyColorGradient = s.skyColorGradient;
        groundColorGradient = s.groundColorGradient;
        sunAndMoonColorGradient = s.sunAndMoonColorGradient;
        rayleighMultiplier = s.rayleighMultiplier;
        mieMultiplier = s.mieMultiplier;
        mieDirectionality = s.mieDirectionality;
        skyBrightness = s.skyBrightness;
        skyContrast = s.skyContrast;
        fogMultiplier = s.fogMultiplier;
        sunMeshSize = s.sunMeshSize;
        sunMeshBrightness = s.sunMeshBrightness;
        sunMeshContrast = s.sunMeshContrast;
        moonMeshSize = s.moonMeshSize;
        moonMeshBrightness = s.moonMeshBrightness;
        moonMeshContrast = s.moonMeshContrast;
        moonHaloSize = s.moonHaloSize;
        moonHaloBrightness = s.moonHaloBrightness;
    }

    public override void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
        var end = (WeatherTriggerSkyData)endData;
        RenderSetting.SkyData s = renderSetting.skyData;
        float p = currentProgress;
        if (!renderSetting.sceneData.progressDayNight)
        {
            s.skyColor = BlendColor(skyColor, end.skyColor, p);
            s.groundColor = BlendColor(groundColor, end.groundColor, p);
            s.sunAndMoonColor = BlendColor(sunAndMoonColor, end.sunAndMoonColor, p);
        }

        s.rayleighMultiplier = Blend(rayleighMultiplier, end.rayleighMultiplier, p);
        s.mieMultiplier = Blend(mieMultiplier, end.mieMultiplier, p);
        s.mieDirectionality = Blend(mieDirectionality, end.mieDirectionality, p);
        s.skyBrightness = Blend(skyBrightness, end.skyBrightness, p);
        s.skyContrast = Blend(skyContrast, end.skyContrast, p);
        s.fogMultiplier = Blend(fogMultiplier, end.fogMultiplier, p);
        s.sunMeshSize = Blend(sunMeshSize, end.sunMeshSize, p);
        s.sunMeshBrightness = Blend(sunMeshBrightness, end.sunMeshBrightness, p);
        s.sunMeshContrast = Blend(sunMeshContrast, end.sunMeshContrast, p);
        s.moonMeshSize = Blend(moonMeshSize, end.moonMeshSize, p);
        s.moonMeshBrightness = Blend(moonMeshBrightness, end.moonMeshBrightness, p);
        s.moonMeshContrast = Blend(moonMeshContrast, end.moonMeshContrast, p);
        s.moonHaloSize = Blend(moonHaloSize, end.moonHaloSize, p);
        s.moonHaloBrightness = Blend(moonHaloBrightness, end.moonHaloBrightness, p);
    }

    public override void UpdateDayAndNight(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
        if (TimeOfDaySky.Instance is { } sky && sunAndMoonColorGradient is { } gradient)
        {
            Color target = EvaluatePremultiplied(gradient, sky.DayPosition);
            sky.CurrentSunAndMoonColor = BlendColor(sky.CurrentSunAndMoonColor, target, currentProgress);
        }
    }
}

/// <summary>Post-processing: bloom intensity and post exposure, each offset by its curve.</summary>
[Serializable]
public sealed class WeatherTriggerVolumeData : WeatherTriggerBaseData
{
    public float bloomIntensity;
    public bool colorAdjustmentsActive;
    public float postExposure;
    public float skyExposeBoost;
    public Color shaftsColor;
    public AnimationCurve bloomIntensityInCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    public AnimationCurve postExposureInCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));

    public override void ReadRenderSettingParam(RenderSetting renderSetting, Volume? volume)
    {
        if (volume?.Profile is not { } profile)
        {
            return;
        }

        if (profile.TryGet(out Bloom? bloom) && bloom is not null)
        {
            bloomIntensity = bloom.Intensity.Value;
        }

        if (profile.TryGet(out ColorAdjustments? color) && color is not null)
        {
            colorAdjustmentsActive = color.Active;
            postExposure = color.PostExposure.Value;
        }
    }

    public override void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
        if (volume?.Profile is not { } profile)
        {
            return;
        }

        var end = (WeatherTriggerVolumeData)endData;
        if (profile.TryGet(out Bloom? bloom) && bloom is { Active: true })
        {
            bloom.Intensity.Override(bloomIntensityInCurve.Evaluate(currentProgress) + Blend(bloomIntensity, end.bloomIntensity, currentProgress));
        }

        if (profile.TryGet(out ColorAdjustments? color) && color is { Active: true })
        {
            float exposure = postExposureInCurve.Evaluate(currentProgress) + Blend(postExposure, end.postExposure, currentProgress);
            color.PostExposure.Override(exposure);
            color.Active = exposure != 0f;
        }
    }
}

/// <summary>Wind: the wind component's base speed and its wind zone's strength and turbulence.</summary>
[Serializable]
public sealed class WeatherTriggerWindData : WeatherTriggerBaseData
{
    public float baseWindSpeed;
    public float windMain;
    public float windTurbulence;

    public override void ReadRenderSettingParam(RenderSetting renderSetting, Volume? volume)
    {
        if (renderSetting.windData is not { } wind || wind.GetComponent<WindZone>() is not { } zone)
        {
            return;
        }

        baseWindSpeed = wind.baseWindSpeed;
        windMain = zone.WindMain;
        windTurbulence = zone.WindTurbulence;
    }

    public override void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerBaseData endData, float currentProgress)
    {
        if (renderSetting.windData is not { } wind || wind.GetComponent<WindZone>() is not { } zone)
        {
            return;
        }

        var end = (WeatherTriggerWindData)endData;
        wind.baseWindSpeed = Blend(baseWindSpeed, end.baseWindSpeed, currentProgress);
        zone.WindMain = Blend(windMain, end.windMain, currentProgress);
        zone.WindTurbulence = Blend(windTurbulence, end.windTurbulence, currentProgress);
    }
}
