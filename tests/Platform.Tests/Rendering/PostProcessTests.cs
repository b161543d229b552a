using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.PostProcessing;
using Platform.Scene;

namespace Platform.Tests.Rendering;

public class PostProcessTests
{
    /// <summary>A headless 1280 x 720 host with a post-processing main camera over a cube and every volume effect on.</summary>
    private static (HeadlessHost Host, Camera Camera) EveryEffect()
    {
        var host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.PipelineData.RenderPostProcessing = true;
        RenderTestKit.AddCube("Cube", Vector3.Zero);
        var profile = new VolumeProfile();
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        profile.Add<Bloom>().Intensity.Value = 1f;
        profile.Add<Vignette>().Intensity.Value = 0.3f;
        profile.Add<ColorAdjustments>().Contrast.Value = 10f;
        profile.Add<WhiteBalance>().Temperature.Value = 20f;
        profile.Add<ShadowsMidtonesHighlights>().Shadows.Value = new Color(1f, 1f, 1f, 0.2f);
        profile.Add<SplitToning>().Shadows.Value = new Color(0.3f, 0.4f, 0.6f, 1f);
        profile.Add<Tonemapping>().Mode.Value = TonemappingMode.Neutral;
        profile.Add<ChromaticAberration>().Intensity.Value = 0.5f;
        profile.Add<DepthOfField>().Mode.Value = DepthOfFieldMode.Gaussian;
        AutoExposure ae = profile.Add<AutoExposure>();
        (ae.MinLuminance.Value, ae.MaxLuminance.Value) = (-2f, 2f);
        return (host, cam);
    }

    [Fact]
    public void EveryEffect_IsOneUberDrawAfterItsReducedPasses_AndFramesAllocateNoMoreThanWithoutPost()
    {
        (HeadlessHost host, Camera cam) = EveryEffect();
        using (host)
        {
            host.RunFrame();
            var rec = (RecordingBackend)RenderSystem.Backend!;
            List<RenderRecord> post = rec.Records.SkipWhile(r => r.Kind != RecordKind.BeginPass || r.Name != "PostProcessing")
                .TakeWhile(r => r.Kind != RecordKind.EndPass || r.Name != "PostProcessing").Where(r => r.Kind == RecordKind.Blit).ToList();
            Assert.Single(post, r => r.Material?.Shader.Name == "Hidden/PostProcess/Uber");
            Assert.Equal(2, post.Count(r => r.Target.Contains("_AutoExposure", StringComparison.Ordinal)));
            Assert.Equal(3, post.Count(r => r.Material?.Shader.Name == "Hidden/PostProcess/DepthOfField"));
            Assert.Equal("_CameraColorTarget", post[^1].Target);
            Assert.Equal(0, RenderTexture.TemporaryInUseCount);

            long Allocated(bool postProcess)
            {
                cam.PipelineData.RenderPostProcessing = postProcess;
                for (int i = 0; i < 5; i++)
                {
                    host.RunFrame();
                }

                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++)
                {
                    host.RunFrame();
                }

                return GC.GetAllocatedBytesForCurrentThread() - before;
            }

            long without = Allocated(false), with = Allocated(true);
            Assert.True(with <= without, $"50 frames allocate {with} bytes with every effect, {without} without post-processing");
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, true)]
    [InlineData(-180f, true)]
    public void HueShift_IsAVariantOfTheUberDraw_OnOnlyWhenItTurnsTheHue(float degrees, bool variant)
    {
        (HeadlessHost host, _) = EveryEffect();
        using (host)
        {
            Assert.True(Volume.All[0].Profile!.TryGet(out ColorAdjustments? adjust));
            adjust!.HueShift.Value = degrees;
            host.RunFrame();
            var rec = (RecordingBackend)RenderSystem.Backend!;
            RenderRecord uber = rec.Records.Single(r => r.Kind == RecordKind.Blit && r.Material?.Shader.Name == "Hidden/PostProcess/Uber");
            Assert.Equal(variant, uber.Material!.IsKeywordEnabled("_HUE_SHIFT"));
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void FullScreenSteps_DrawIntoTheSpareColourTarget_WithoutCopyingBack_AndTheOverlayKeepsTheCameraDepth(bool post, bool smaa)
    {
        (HeadlessHost host, Camera cam) = EveryEffect();
        using (host)
        {
            cam.PipelineData.RenderPostProcessing = post;
            cam.PipelineData.Antialiasing = smaa ? AntialiasingMode.SubpixelMorphologicalAntiAliasing : AntialiasingMode.None;
            Camera ui = RenderTestKit.AddCamera("UICamera", new Vector3(0, 0, -10), depth: -5, main: false);
            ui.PipelineData.RenderType = CameraRenderType.Overlay;
            cam.PipelineData.CameraStack.Add(ui);
            host.RunFrame();

            List<RenderRecord> recs = host.Recording.Records.ToList();
            var pictureTargets = new List<object?>();
            object? bound = null;
            foreach (RenderRecord r in recs.TakeWhile(r => r.Kind != RecordKind.BeginCamera || r.Name != "UICamera"))
            {
                if (r.Kind == RecordKind.SetTarget)
                {
                    bound = r.Detail;
                }
                else if (r.Kind == RecordKind.Blit && r.Target == "_CameraColorTarget")
                {
                    // Every full-screen draw into the camera colour is an effect, none a copy of a temporary back.
                    Assert.NotNull(r.Material);
                    Assert.NotSame(r.Detail, bound);
                    pictureTargets.Add(bound);
                }
            }

            Assert.Equal((post ? 1 : 0) + (smaa ? 1 : 0), pictureTargets.Count);

            // The overlay draws into whichever target holds the picture, with the depth buffer the scene drew into.
            int overlay = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
            RenderRecord overlayBind = recs.Skip(overlay).First(r => r.Kind == RecordKind.SetTarget);
            Assert.Same(pictureTargets[^1], overlayBind.Detail);
            Assert.Equal(pictureTargets.Count == 1, overlayBind.DepthTarget is not null);

            RenderRecord final = recs.Skip(recs.FindIndex(r => r.Kind == RecordKind.BeginPass && r.Name == "FinalBlit")).First(r => r.Kind == RecordKind.Blit);
            Assert.Same(pictureTargets[^1], final.Detail);
            Assert.Equal(0, RenderTexture.TemporaryInUseCount);
        }
    }
}
