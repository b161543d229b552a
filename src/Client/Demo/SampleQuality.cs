using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// The render-settings keys, all through the scripts' calls: 1–5 pick the tier, B battle mode, T temporal
/// anti-aliasing, R a radial-blur pulse, K darkness 0.5 or 1. Also stands in for the sky's fog colour.
/// </summary>
internal static class SampleQuality
{
    public static void Add(SceneObject root)
    {
        ComponentTypeRegistry.Register<SampleVolumeLook>();
        ComponentTypeRegistry.Register<SampleBanner>();
        var keys = new SceneObject("QualityKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<QualityKeys>();
    }

    private sealed class QualityKeys : Behaviour
    {
        private static readonly KeyCode[] s_TierKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5 };
        private const float k_PulseSeconds = 0.6f;
        private bool _battle;
        private bool _dark;
        private float _pulse = -1f;

        protected override void Update()
        {
            for (int i = 0; i < s_TierKeys.Length; i++)
            {
                if (Input.GetKeyDown(s_TierKeys[i]))
                {
                    RenderHelper.SetQuality((RenderSetting.Quality)i);
                    EngineConsole.Log($"[SampleQuality](Keys)quality:[{RenderHelper.GetQuality()}]");
                }
            }

            if (Input.GetKeyDown(KeyCode.B))
            {
                _battle = !_battle;
                RenderHelper.SetBattleScene(_battle);
                EngineConsole.Log($"[SampleQuality](Keys)battle:[{_battle}] fps:[{Time.TargetFrameRate}]");
            }

            if (Input.GetKeyDown(KeyCode.T))
            {
                RenderSetting.SetTAA(!RenderSetting.IsTAAActive(), TAA.TAAQuality.High);
                EngineConsole.Log($"[SampleQuality](Keys)TAA:[{RenderSetting.IsTAAActive()}]");
            }

            if (Input.GetKeyDown(KeyCode.K))
            {
                _dark = !_dark;
                RenderHelper.SetSceneDarkScale(_dark ? 0.5f : 1f);
            }

            if (Input.GetKeyDown(KeyCode.R))
            {
                _pulse = 0f;
                RenderHelper.SetRaidialBlurActive(true);
            }

            if (_pulse >= 0f)
            {
                _pulse += Time.DeltaTime;
                float k = 1f - Math.Clamp(_pulse / k_PulseSeconds, 0f, 1f);
                RenderHelper.SetRaidialBlurInfo(0.35f * k, 1.2f, 0f, 0f);
                if (_pulse >= k_PulseSeconds)
                {
                    _pulse = -1f;
                    RenderHelper.SetRaidialBlurActive(false);
                }
            }
        }
    }
}

/// <summary>The sample scene's post-processing look, put into the volume on its object when it wakes.</summary>
public sealed class SampleVolumeLook : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Volume>() is not { } volume)
        {
            return;
        }

        volume.Profile ??= new VolumeProfile();
        Vignette vignette = volume.Profile.Add<Vignette>();
        vignette.Intensity.Value = 0.35f;
        vignette.Smoothness.Value = 0.4f;
        Bloom bloom = volume.Profile.Add<Bloom>();
        bloom.Threshold.Value = 0.9f;
        bloom.Intensity.Value = 0.6f;
        ColorAdjustments color = volume.Profile.Add<ColorAdjustments>();
        color.Saturation.Value = 10f;
        color.Contrast.Value = 5f;

        // A slightly warm white balance, which the tiers switch; the other effects are there for the render debug
        // panel's toggles (and depth of field for the render settings' switch), off until switched on.
        volume.Profile.Add<WhiteBalance>().Temperature.Value = 8f;
        Off(volume.Profile.Add<ShadowsMidtonesHighlights>()).Shadows.Value = new Color(0.9f, 0.95f, 1.1f, 0.1f);
        Off(volume.Profile.Add<Tonemapping>()).Mode.Value = TonemappingMode.Neutral;
        Off(volume.Profile.Add<ChromaticAberration>()).Intensity.Value = 0.4f;
        SplitToning split = Off(volume.Profile.Add<SplitToning>());
        split.Shadows.Value = new Color(0.4f, 0.45f, 0.6f, 1f);
        split.Highlights.Value = new Color(0.6f, 0.55f, 0.4f, 1f);
        DepthOfField dof = Off(volume.Profile.Add<DepthOfField>());
        dof.Mode.Value = DepthOfFieldMode.Gaussian;
        dof.GaussianStart.Value = 18f;
        dof.GaussianEnd.Value = 45f;
        AutoExposure exposure = Off(volume.Profile.Add<AutoExposure>());
        exposure.MinLuminance.Value = -1f;
        exposure.MaxLuminance.Value = 1f;
    }

    private static T Off<T>(T component) where T : VolumeComponent
    {
        component.Active = false;
        return component;
    }
}

/// <summary>A cloth on a pole that the scene wind moves (the Lit shader's wind weight).</summary>
public sealed class SampleBanner : Behaviour
{
    protected override void Awake()
    {
        SceneObject.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1.2f);
        var material = new Material(Shader.Find("Lit")) { Name = "Banner", Color = new Color(0.75f, 0.12f, 0.16f) };
        material.SetFloat("_WindWeight", 1f);
        material.SetFloat("_Cull", 0f);
        MeshRenderer renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
    }
}
