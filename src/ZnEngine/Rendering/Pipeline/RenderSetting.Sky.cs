using Platform.Rendering;
using Platform.Rendering.Sky;

namespace ZnEngine.Rendering;

public sealed partial class RenderSetting
{
    /// <summary>Size of a side of the sky's reflection cubemap when the scene data gives none.</summary>
    private const int k_DefaultReflectionResolution = 16;

    /// <summary>The vertical part of the sky camera's dome offset follows the sky data; without one nothing moves.</summary>
    private void UpdateSkyDomeOffset()
    {
        if (Camera.Main?.GetComponent<SkyCamera>() is { } skyCamera)
        {
            System.Numerics.Vector3 offset = skyCamera.DomePositionOffset;
            skyCamera.DomePositionOffset = offset with { Y = skyData.skyDomeHeightOffset };
        }
    }

    /// <summary>Once per settings object and only with a sky: renders its reflection cubemap, then points "_GlobalSkyCubemap" at the probe's baked texture (the sky's cubemap when the probe has none).</summary>
    private void RenderSkyCubemapOnce()
    {
        if (TimeOfDaySky.Instance is not { } sky || m_SkyCubemapGenerated)
        {
            return;
        }

        bool dynamicGI = sceneData.dynamicGI;
        int size = sceneData.reflectionResolution > 0 ? sceneData.reflectionResolution : k_DefaultReflectionResolution;
        Cubemap cube = sky.RenderReflectionCubemap(new SkyLookSource(this), size);
        sceneData.dynamicGI = dynamicGI;
        if (sceneData.reflectionProbe is { } probe)
        {
            // A probe with nothing baked reflects the sky itself (which keeps that cubemap in step with the day).
            probe.BakedTexture ??= cube;
            Shader.SetGlobalTexture(ShaderConstants._GlobalSkyCubemap, probe.BakedTexture);
        }

        m_SkyCubemapGenerated = true;
    }

    /// <summary>The sky's view of a settings object's look: the active settings', or one object's for a cubemap.</summary>
    internal sealed class SkyLookSource : ISkyLookSource
    {
        private readonly RenderSetting? _setting;

        public SkyLookSource(RenderSetting? setting) => _setting = setting;

        /// <summary>Follows whichever settings are active.</summary>
        public static SkyLookSource Instance { get; } = new(null);

        public bool TryGetLook(SkyLook look)
        {
            RenderSetting? s = _setting ?? GetActiveSetting();
            if (s is null)
            {
                return false;
            }

            SceneData scene = s.sceneData;
            SkyData sky = s.skyData;
            FogData fog = s.fogData;
            look.ProgressDayNight = scene.progressDayNight;
            look.SkyColor = sky.skyColor;
            look.GroundColor = sky.groundColor;
            look.SunAndMoonColor = sky.sunAndMoonColor;
            look.SkyColorGradient = sky.skyColorGradient;
            look.GroundColorGradient = sky.groundColorGradient;
            look.SunAndMoonColorGradient = sky.sunAndMoonColorGradient;
            look.LightColor = scene.lightColor;
            look.LightColorGradient = scene.lightColorGradient;
            look.LightIntensity = scene.lightIntensity;
            look.MinLightHeight = scene.minLightHeight;
            look.MinLightIntensity = scene.minLightIntensity;
            look.ShadowColor = scene.shadowColor;
            look.ShadowColorGradient = scene.shadowColorGradient;
            look.ShadowStrength = scene.shadowStrength;
            look.AmbientIntensity = scene.ambientIntensity;
            look.AmbientMode = (SkyAmbientMode)Math.Clamp(scene.ambientType, 0, 3);
            look.FogColor = fog.fogColor;
            look.FogColorGradient = fog.fogColorGradient;
            look.FogHeightColor = fog.fogHeightColor;
            look.FogHeightColorGradient = fog.fogHeightColorGradient;
            look.FogStrength = fog.fogStrength;
            look.FogHeightDensity = fog.fogHeightDensity;
            look.SkyBrightness = sky.skyBrightness;
            look.RayleighMultiplier = sky.rayleighMultiplier;
            look.MieMultiplier = sky.mieMultiplier;
            look.MieDirectionality = sky.mieDirectionality;
            look.SkyContrast = sky.skyContrast;
            look.FogMultiplier = sky.fogMultiplier;
            look.SunMeshSize = sky.sunMeshSize;
            look.SunMeshBrightness = sky.sunMeshBrightness;
            look.SunMeshContrast = sky.sunMeshContrast;
            look.MoonMeshSize = sky.moonMeshSize;
            look.MoonMeshBrightness = sky.moonMeshBrightness;
            look.MoonMeshContrast = sky.moonMeshContrast;
            look.MoonHaloSize = sky.moonHaloSize;
            look.MoonHaloBrightness = sky.moonHaloBrightness;
            look.StarBrightness = sky.starActive ? sky.starBrightness : 0f;
            look.StarSize = sky.starSize;
            look.StarBlinkSpeed = sky.starBlinkSpeed;
            look.StarRotates = sky.starPosition != 0;
            return true;
        }
    }
}
