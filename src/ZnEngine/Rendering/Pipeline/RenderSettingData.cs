using Platform.Rendering;
using Platform.Rendering.Sky;

namespace ZnEngine.Rendering;

public sealed partial class RenderSetting
{
    /// <summary>Quality tiers, script-visible.</summary>
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        Ultra = 3,
        Max = 4,
    }

    /// <summary>Role projection of the scene; <see cref="Ortho"/> marks a battle scene.</summary>
    public enum Projection
    {
        Perspective = 0,
        Ortho = 1,
    }

    /// <summary>Culling distance of one layer for the main camera; 0 means the camera's far plane.</summary>
    [Serializable]
    public sealed class CullingMaskDistanceData
    {
        public string layerMaskName = string.Empty;
        public float cullingDistance;
    }

    /// <summary>Role lighting of the scene; the client reads only <see cref="projection"/>.</summary>
    [Serializable]
    public sealed class RoleData
    {
        public float mainLightIntensity;
        public Light? virtualLight;
        public Color virtualLightColor;
        public float virtualLightIntensity;
        public float virtualLightEyeSpecIntensity = 1f;
        public float ambientIntensity;
        public float skinAmbientIntensity;
        public Texture? reflectionCubemap;
        public float reflectionRotation;
        public float reflectionIntensity;
        public float shadowIntensity = 0.5f;
        public Projection projection = Projection.Perspective;
    }

    /// <summary>Scene lighting and the global shading values.</summary>
    [Serializable]
    public sealed class SceneData
    {
        public bool activePreviewCamera = true;
        public float currentHour = 15f;
        public float globalDiffuseWrap = 0.2f;
        public float globalFoliageDiffuseWrap = 0.4f;
        public float globalGrassDiffuseWrap = 1f;
        public float minLightHeight = 0.4f;
        public float minLightIntensity = 1f;
        public bool progressDayNight;
        public Color lightColor = Color.White;
        public Gradient? lightColorGradient;
        public float lightIntensity = 3f;
        public Color shadowColor = new(0, 0, 0, 1);
        public Gradient? shadowColorGradient;
        public float shadowStrength = 1f;
        public float shadowDistance = 48f;
        public float ambientIntensity = 1f;
        public float reflectionIntensity = 1f;
        public bool dynamicGI = true;
        public float ambientSaturation = 1f;
        public int ambientType;
        public float ambientUpdateInterval;
        public int reflectionType;
        public int reflectionClearFlags;
        public int reflectionCullingMask;
        public int reflectionTimeSlicing;
        public int reflectionResolution;
        public float reflectionUpdateInterval;
        public ReflectionProbe? reflectionProbe;
        public float globalBrightness = 1f;
        public float globalBrightnessOri = 1f;
        public float foliageShadowBiasOffset;
        public float grassShadowBiasOffset;
        public bool grassDisplacementActive = true;
    }

    /// <summary>Sky look, read by the sky package; the settings read only <see cref="skyDomeHeightOffset"/>.</summary>
    [Serializable]
    public sealed class SkyData
    {
        public int skyColorRange;
        public float skyDomeDegree;
        public float skyDomeHeightOffset;
        public Color skyColor = new(0, 0, 1, 1);
        public Color groundColor = new(0, 0, 1, 1);
        public Color sunAndMoonColor = Color.White;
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
        public bool starActive;
        public float starSize = 1f;
        public float starBrightness = 1f;
        public int starPosition = 1;
        public float starBlinkSpeed = 1f;
    }

    /// <summary>Distance and height fog.</summary>
    [Serializable]
    public sealed class FogData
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
    }

    /// <summary>Planar-reflection blur values.</summary>
    [Serializable]
    public sealed class ReflectionBlurData
    {
        public float blurScale = 1f;
        public float blurHorizontal = 1f;
        public float blurVertical = 1f;
        public float blurBlend;
    }
}
