using System.Reflection;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class RenderFeatureTests
{
    private const string Blur = nameof(OpaqueTextureBlurRenderFeature);
    private const string Grab = nameof(GrabPassFeature);

    [Fact]
    public void ShaderConstants_HoldTheIdsAndTexts_WithTheRenamedIds()
    {
        FieldInfo[] fields = typeof(ShaderConstants).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.Equal(197, fields.Count(f => f.FieldType == typeof(int)));
        Assert.Equal(11, fields.Count(f => f.FieldType == typeof(string)));
        string[] firstFive = ["k_ContentLabel", "k_ForwardPassName", "k_DepthPassName", "s_Surface", "s_Cutoff"];
        Assert.Equal(firstFive, fields.Take(5).Select(f => f.Name));
        Assert.Equal("_PupilSize", fields[^1].Name);
        Assert.Equal(17, fields.Count(f => f.IsAssembly));
        Assert.Equal(("Shader", "Forward", "DepthOnly"), (ShaderConstants.k_ContentLabel, ShaderConstants.k_ForwardPassName, ShaderConstants.k_DepthPassName));

        Assert.Equal(ShaderConstants._Dissolve, ShaderConstants._DissolveCutoff);
        (int Id, string Property)[] renamed =
        {
            (ShaderConstants.s_Surface, "_Surface"), (ShaderConstants._WaterReflectionType, "_ReflectionType"),
            (ShaderConstants._DissolveNoiseMap, "_DissolveMap"), (ShaderConstants._DistanceFactor, "_distanceFactor"),
            (ShaderConstants._TimeFactor, "_timeFactor"), (ShaderConstants._TotalFactor, "_totalFactor"),
            (ShaderConstants._WaveWidth, "_waveWidth"), (ShaderConstants._CurWaveDis, "_curWaveDis"),
            (ShaderConstants._IrisTex, "_IrisMap"), (ShaderConstants._FogEndDistance, "_FogEndDistance"),
        };
        foreach ((int id, string property) in renamed)
        {
            Assert.Equal(Shader.PropertyToID(property), id);
        }

        Assert.Equal(("_ReflectionBlurRT", "_REFLECTIONTYPE_SSR", "GrassDisplacementFX"), (ShaderConstants._PlanarReflectionBlurRT, ShaderConstants._WaterReflectionTypeSSR, ShaderConstants.GrassDisplacementFXShaderTag));
    }

    [Fact]
    public void GetShader_BeforeInit_LogsTheNameAndACountOfZero()
    {
        StaticState.Reset();
        using var log = new LogCapture();
        Assert.Null(ShaderManager.Instance.GetShader("Lit"));
        Assert.Equal((ZnEngineLogLevel.Error, "[ShaderManager](GetShader)cannot find shader:[Lit][0]"), Assert.Single(log.Lines));
    }

    private sealed class OtherPipelineAsset : RenderPipelineAsset
    {
    }

    [Fact]
    public void GetRenderFeature_ReportsEachMissingPiece_AndTheEarlierRendererDataWins()
    {
        using var rig = new FeatureRig(Grab);
        const string tag = "[RenderFeatureUtility](GetRenderFeature)";
        var cases = new (Action Arrange, string Text)[]
        {
            (() => GraphicsSettings.RenderPipelineAsset = null, tag + " renderPipelineAsset null"),
            (() => GraphicsSettings.RenderPipelineAsset = new OtherPipelineAsset(), tag + " NOT OtherPipelineAsset"),
            (() => RenderPipelineFields.Hide(RenderPipelineFields.k_RendererDataList, true), tag + " m_RenderDataList not found"),
            (() => typeof(ForwardRenderPipelineAsset).GetField("m_RendererDataList", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(rig.Asset, Array.Empty<ScriptableRendererData>()), tag + " scriptableRenderData not found"),
            (() => { }, tag + " renderFeature:[Nothing] not found"),
        };
        foreach ((Action arrange, string text) in cases)
        {
            var asset = new ForwardRenderPipelineAsset(rig.Data);
            GraphicsSettings.RenderPipelineAsset = asset;
            RenderPipelineFields.Reset();
            rig.Log.ClearLines();
            if (text.EndsWith("scriptableRenderData not found", StringComparison.Ordinal))
            {
                typeof(ForwardRenderPipelineAsset).GetField("m_RendererDataList", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(asset, Array.Empty<ScriptableRendererData>());
            }
            else
            {
                arrange();
            }

            Assert.Null(RenderFeatureUtility.GetRenderFeature("Nothing"));
            Assert.Equal((ZnEngineLogLevel.Error, text), Assert.Single(rig.Log.Lines));
        }

        RenderPipelineFields.Reset();
        var first = new ScriptableRendererData();
        ScriptableRendererFeature a = first.AddFeature(Grab, "Shared")!;
        var second = new ScriptableRendererData();
        second.AddFeature(Grab, "Shared");
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(first, second);
        Assert.Same(a, RenderFeatureUtility.GetRenderFeature("Shared"));
        Assert.Same(second, RenderFeatureUtility.GetRendererData(1));
        rig.Log.ClearLines();
        Assert.Null(RenderFeatureUtility.GetRendererData(2));
        Assert.Equal("[RenderFeatureUtility](GetRendererData) index out of range:[2]", Assert.Single(rig.Log.Lines).Text);
    }

    [Fact]
    public void BlurSwitch_IsCounted_AndStartsOffAfterLoad()
    {
        using var rig = new FeatureRig(Blur);
        OpaqueTextureBlurRenderFeature blur = rig.Feature<OpaqueTextureBlurRenderFeature>();
        Assert.False(blur.IsActive);
        (bool Enable, bool Active, int Count)[] steps =
        {
            (true, true, 1), (true, true, 2), (false, true, 1), (false, false, 0), (false, false, 0), (true, true, 1),
        };
        foreach ((bool enable, bool active, int count) in steps)
        {
            RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(enable);
            Assert.Equal((active, count), (blur.IsActive, RenderFeatureUtility.BlurOpaqueTextureCount));
        }
    }

    [Fact]
    public void GrabCounter_SwitchesBothFeaturesByCountAndTier()
    {
        using var rig = new FeatureRig(Grab, "RenderObjects");
        ScriptableRendererFeature objects = rig.Data.rendererFeatures[1];
        objects.Name = GrabPass.k_RenderGrabPassObjectsName;
        GrabPassFeature grab = rig.Feature<GrabPassFeature>();
        grab.SetActive(false);
        objects.SetActive(false);

        // Step: +1 increase, -1 decrease, 0/1 tier permission; then the expected (active, count).
        (string Step, bool Active, int Count)[] steps =
        {
            ("low", false, 0), ("+", false, 1), ("high", true, 1), ("+", true, 2), ("-", true, 1), ("medium", false, 1),
            ("high", true, 1), ("-", false, 0), ("-", false, 0), ("+", true, 1),
        };
        foreach ((string step, bool active, int count) in steps)
        {
            switch (step)
            {
                case "+": GrabPass.IncreaseCount(); break;
                case "-": GrabPass.DecreaseCount(); break;
                default: GrabPass.SetGrabPassUsable(step == "high"); break;
            }

            Assert.Equal((step, active, active, count), (step, grab.IsActive, objects.IsActive, GrabPass.Count));
        }

        Assert.True(GrabPass.IsGrabPassActive());
    }

    [Theory]
    [InlineData(OpaqueTextureBlurRenderFeature.BlurType.GaussianStandard, 1, new[] { 2, 3 })]
    [InlineData(OpaqueTextureBlurRenderFeature.BlurType.GaussianSGX, 1, new[] { 4, 5 })]
    [InlineData(OpaqueTextureBlurRenderFeature.BlurType.GaussianStandard, 3, new[] { 2, 3, 2, 3, 2, 3 })]
    public void GaussianBlur_CopiesThroughItsPassPairOncePerIteration(OpaqueTextureBlurRenderFeature.BlurType type, int iteration, int[] passes)
    {
        using var rig = new FeatureRig();
        OpaqueTextureBlurRenderFeature blur = AddBlur(rig, type, iteration);
        RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(true);
        rig.Frame();
        List<RenderRecord> inPass = rig.InPass("OpaqueTexture Gaussian Blur Pass");
        Assert.Equal(passes, inPass.Where(r => r.Kind == RecordKind.Blit).Select(r => r.Pass));
        Assert.All(inPass.Where(r => r.Kind == RecordKind.Blit), r => Assert.Same(blur.settings.material, r.Material));
        Assert.Equal(450, rig.EventOf("OpaqueTexture Gaussian Blur Pass"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 16)]
    [InlineData(16, 256)]
    public void GaussianRadiusScale_HalvesTheExponentByIntegerDivision(int total, int divisor) =>
        Assert.Equal(1f / divisor, OpaqueTextureGaussianBlurPass.RadiusScale(total));

    [Fact]
    public void GaussianTotal_IsTheOpaqueFactorTimesTheDownSampling()
    {
        using var rig = new FeatureRig();
        typeof(ForwardRenderPipelineAsset).GetField("m_OpaqueDownsampling", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(rig.Asset, Downsampling._4xBilinear);
        OpaqueTextureBlurRenderFeature blur = AddBlur(rig, OpaqueTextureBlurRenderFeature.BlurType.GaussianStandard, 1);
        blur.settings.downSampling = OpaqueTextureBlurRenderFeature.BlurDownSampling._4x;
        RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(true);
        rig.Frame();
        Assert.Equal(16, ((OpaqueTextureGaussianBlurPass)blur.Pass!).TotalDownSampling);
        Assert.Equal((80, 45), TempSize(rig, "_OpaqueTextureBlur"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void DualKawase_HalvesDownTheChain_UpWithoutTheMaterial_ThenPassOne(int iteration)
    {
        using var rig = new FeatureRig();
        OpaqueTextureBlurRenderFeature blur = AddBlur(rig, OpaqueTextureBlurRenderFeature.BlurType.DualKawase, iteration);
        RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(true);
        rig.Frame();

        // 1280×720 over the opaque factor 2 and the down-sampling 2; each temporary halves again. Below 1 runs as 1.
        int n = Math.Max(1, iteration);
        Assert.Equal((320, 180), TempSize(rig, "_OpaqueTextureBlur"));
        (int, int)[] sizes = { (160, 90), (80, 45), (40, 22) };
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(sizes[i], TempSize(rig, "_BlurOpaqueTextureTemp" + i));
        }

        List<RenderRecord> blits = rig.InPass("OpaqueTexture Dual Kawase Blur Pass").Where(r => r.Kind == RecordKind.Blit).ToList();
        var expected = new List<(string, bool, int)>();
        for (int i = 0; i < n; i++)
        {
            expected.Add(("_BlurOpaqueTextureTemp" + i, false, 0));
        }

        for (int i = n - 1; i >= 1; i--)
        {
            expected.Add(("_BlurOpaqueTextureTemp" + (i - 1), false, 0));
        }

        expected.Add(("_OpaqueTextureBlur", true, 1));
        Assert.Equal(expected, blits.Select(b => (b.Target, ReferenceEquals(b.Material, blur.settings.material), b.Pass)));
        Assert.Contains(rig.Recording.Records, r => r.Kind == RecordKind.ReleaseTemporary && r.Name == "_BlurOpaqueTextureTemp0");
    }

    [Fact]
    public void Blur_RunsAt500WhileGrabbing_And450TheFrameAfter_MainCameraOnly()
    {
        using var rig = new FeatureRig(Grab);
        AddBlur(rig, OpaqueTextureBlurRenderFeature.BlurType.DualKawase, 1);
        RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(true);
        GrabPass.IncreaseCount();
        rig.Frame();
        const string pass = "OpaqueTexture Dual Kawase Blur Pass";
        Assert.Equal(500, rig.EventOf(pass));
        List<string> names = rig.Recording.PassNames("Main Camera");
        int grab = names.IndexOf("Grab Pass");
        Assert.True(grab > names.IndexOf("DrawTransparentObjects") && grab > names.IndexOf(pass), string.Join(",", names));
        Assert.Equal(550, rig.EventOf("Grab Pass"));
        GrabPass.DecreaseCount();
        rig.Frame();
        Assert.Equal(450, rig.EventOf(pass));
        Assert.Equal(-1, rig.EventOf("Grab Pass"));

        // Another base camera gets neither pass.
        GrabPass.IncreaseCount();
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = 5;
        rig.Frame();
        List<string> otherNames = rig.Recording.PassNames("Other");
        Assert.DoesNotContain("Grab Pass", otherNames);
        Assert.DoesNotContain(pass, otherNames);
        Assert.Contains("Grab Pass", rig.Recording.PassNames("Main Camera"));
    }

    [Fact]
    public void RadialBlurAndRipple_UseAReducedTemporary_ReleasedAfterTheCamera_RippleFollowsItsCamera()
    {
        using var rig = new FeatureRig(nameof(RadialBlur), nameof(WaterRipple));
        RadialBlur radial = rig.Feature<RadialBlur>();
        WaterRipple ripple = rig.Feature<WaterRipple>();
        var mat = new Material(Shader.Find("Hidden/Invert")) { Name = "Fx" };
        radial.settings.material = mat;
        ripple.settings.material = mat;
        rig.Frame();
        Assert.Equal((960, 540), TempSize(rig, "_RadialBlurTemporaryRT"));
        Assert.Equal((960, 540), TempSize(rig, "_WaterRippleRT"));
        Assert.Contains(rig.Recording.Records, r => r.Kind == RecordKind.ReleaseTemporary && r.Name == "_WaterRippleRT");
        Assert.Contains(rig.Recording.Records, r => r.Kind == RecordKind.ReleaseTemporary && r.Name == "_RadialBlurTemporaryRT");

        radial.SetBlurInfo(0.4f, 2f, 0.1f, -0.1f);
        ripple.SetWaterRippleInfo(0.25f);
        rig.Frame();
        Assert.Equal((0.4f, 2f, 0.1f, -0.1f), (mat.GetFloat(ShaderConstants._RadialBlurWidth), mat.GetFloat(ShaderConstants._RadialBlurStrength), mat.GetFloat(ShaderConstants._RadialBlurCenterOffsetX), mat.GetFloat(ShaderConstants._RadialBlurCenterOffsetY)));
        Assert.Equal(0.25f, mat.GetFloat(ShaderConstants._CurWaveDis));

        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = 5;
        ripple.SetWaterRippleCamera(other);
        rig.Frame();
        Assert.DoesNotContain("Water Ripple Pass", rig.Recording.PassNames("Main Camera"));
        Assert.Contains("Water Ripple Pass", rig.Recording.PassNames("Other"));
        Assert.Contains("Radial Blur Pass", rig.Recording.PassNames("Main Camera"));
    }

    [Fact]
    public void FullScreenEffect_WithoutMaterial_LogsOnceAndGoesOff_WithOne_DrawsEveryPassOverTheMainCamera()
    {
        using var rig = new FeatureRig(nameof(FullScreenEffectRenderFeature));
        FullScreenEffectRenderFeature fx = rig.Feature<FullScreenEffectRenderFeature>();
        Assert.False(fx.IsActive);
        fx.SetActive(true);
        rig.Frame();
        Assert.False(fx.IsActive);
        rig.Frame();
        Assert.Equal((ZnEngineLogLevel.Error, "[FullScreenEffectRenderFeature](AddRenderPass)Material null"), Assert.Single(rig.Log.Lines, l => l.Text.Contains("FullScreenEffect", StringComparison.Ordinal)));

        var bloom = new Material(Shader.Find("Hidden/PostProcess/Bloom")) { Name = "Multi" };
        fx.settings.material = bloom;
        fx.SetActive(true);
        rig.Frame();
        List<RenderRecord> draws = rig.InPass(nameof(FullScreenEffectRenderFeature)).Where(r => r.Kind == RecordKind.Draw).ToList();
        Assert.Equal(Enumerable.Range(0, bloom.PassCount), draws.Select(d => d.Pass));
        Assert.All(draws, d => Assert.Equal("Fullscreen Triangle", d.Name));
        Assert.Equal(0, rig.EventOf(nameof(FullScreenEffectRenderFeature)));
    }

    private static OpaqueTextureBlurRenderFeature AddBlur(FeatureRig rig, OpaqueTextureBlurRenderFeature.BlurType type, int iteration)
    {
        var blur = (OpaqueTextureBlurRenderFeature)RendererFeatureRegistry.Create(Blur)!;
        blur.settings.material = new Material(Shader.Find("Hidden/OpaqueTextureBlur")) { Name = "BlurMat" };
        blur.settings.blurType = type;
        blur.settings.iteration = iteration;
        rig.Data.rendererFeatures.Insert(0, blur);
        rig.Data.CreateFeatures();
        blur.SetActive(false);
        return blur;
    }

    private static (int, int) TempSize(FeatureRig rig, string name)
    {
        RenderRecord r = rig.Recording.Records.First(x => x.Kind == RecordKind.GetTemporary && x.Name == name);
        var rt = (RenderTexture)r.Detail!;
        return (rt.Width, rt.Height);
    }
}
