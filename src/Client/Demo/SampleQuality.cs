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
