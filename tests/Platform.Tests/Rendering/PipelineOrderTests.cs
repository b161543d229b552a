using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class PipelineOrderTests
{
    [Fact]
    public void TemporaryPool_GivesBackTheFirstReleasedOfItsDescriptor_AndFreesWhatGoesUnused()
    {
        using var host = new HeadlessHost();
        host.Start();
        var desc = new RenderTextureDescriptor(64, 32);
        RenderTexture a = RenderTexture.GetTemporary(desc);
        RenderTexture b = RenderTexture.GetTemporary(desc);
        RenderTexture other = RenderTexture.GetTemporary(new RenderTextureDescriptor(32, 32));
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);

        RenderTexture first = RenderTexture.GetTemporary(desc);
        RenderTexture second = RenderTexture.GetTemporary(desc);
        RenderTexture third = RenderTexture.GetTemporary(desc);
        Assert.Equal((b, a), (first, second));
        Assert.NotSame(other, third);
        other.Create();
        host.RunFrames(RenderSystem.FramesBeforeTrim + 2);
        Assert.False(other.IsCreated);
        RenderTexture fresh = RenderTexture.GetTemporary(new RenderTextureDescriptor(32, 32));
        Assert.NotSame(other, fresh);
        foreach (RenderTexture rt in new[] { first, second, third, fresh })
        {
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    [Fact]
    public void Render_PassesRunInEventOrder_WithPipelineStepsBetween()
    {
        using var host = new HeadlessHost();
        host.Start();
        var feature = new ListFeature(
            "Order",
            new MarkerPass("p600", RenderPassEvent.AfterRenderingPostProcessing),
            new MarkerPass("p499", (RenderPassEvent)499),
            new MarkerPass("p150", RenderPassEvent.BeforeRenderingPrePasses),
            new MarkerPass("p500", RenderPassEvent.AfterRenderingTransparents),
            new MarkerPass("p250", RenderPassEvent.BeforeRenderingOpaques),
            new MarkerPass("p450", RenderPassEvent.BeforeRenderingTransparents),
            new MarkerPass("p300a", RenderPassEvent.AfterRenderingOpaques),
            new MarkerPass("p300b", RenderPassEvent.AfterRenderingOpaques),
            new MarkerPass("p1000", RenderPassEvent.AfterRendering),
            new MarkerPass("p550", RenderPassEvent.BeforeRenderingPostProcessing));
        RenderTestKit.InstallAsset(feature);
        Assert.Equal(1, feature.Creates); // made when the asset becomes active, before any frame
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));

        host.RunFrame();

        Assert.Equal(
            [
                "p150", "p250", "DrawOpaqueObjects", "p300a", "p300b", "p450", "DrawTransparentObjects", "p499", "p500", "p550", "p600",
                "p1000", "FinalBlit",
            ],
            host.Recording.PassNames());
        Assert.Equal(1, feature.Creates);
    }

    [Fact]
    public void Render_InactiveFeature_EnqueuesNothingAndIsNotRecreated()
    {
        using var host = new HeadlessHost();
        host.Start();
        var pass = new MarkerPass("Blur", RenderPassEvent.BeforeRenderingTransparents);
        var feature = new ListFeature("Blur", pass);
        RenderTestKit.InstallAsset(feature);
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));

        host.RunFrame();
        feature.SetActive(false);
        host.RunFrame();

        Assert.DoesNotContain("Blur", host.Recording.PassNames());
        Assert.Equal(1, feature.Adds);
        Assert.Equal(1, pass.Executions);

        feature.SetActive(true);
        host.RunFrame();
        Assert.Contains("Blur", host.Recording.PassNames());
        Assert.Equal(1, feature.Creates);
    }

    [Fact]
    public void Render_OverlayCameras_DrawAfterTheirBaseIntoItsTarget()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Camera ui = RenderTestKit.AddCamera("UICamera", new Vector3(0, 0, -10), depth: -5, main: false);
        Camera ui2 = RenderTestKit.AddCamera("UICamera2", new Vector3(0, 0, -10), depth: -9, main: false);
        Camera off = RenderTestKit.AddCamera("Off", new Vector3(0, 0, -10), depth: -9, main: false);
        foreach (Camera c in new[] { ui, ui2, off })
        {
            c.PipelineData.RenderType = CameraRenderType.Overlay;
        }

        main.PipelineData.CameraStack.AddRange(new[] { ui, off, ui2 });
        off.Enabled = false;
        Camera other = RenderTestKit.AddCamera("Second", new Vector3(0, 0, -10), depth: 3, main: false);

        host.RunFrame();

        List<RenderRecord> recs = host.Recording.Records.ToList();
        List<string> cameras = recs.Where(r => r.Kind == RecordKind.BeginCamera).Select(r => r.Name).ToList();
        Assert.Equal(["Main", "UICamera", "UICamera2", "Second"], cameras);

        // The stack draws into one colour attachment; the final blit to the back buffer comes after the last overlay.
        int lastOverlayEnd = recs.FindLastIndex(r => r.Kind == RecordKind.EndCamera && r.Name == "UICamera2");
        int firstFinal = recs.FindIndex(r => r.Kind == RecordKind.BeginPass && r.Name == "FinalBlit");
        Assert.True(firstFinal > lastOverlayEnd);
        RenderRecord overlayClear = recs.First(r => r.Kind == RecordKind.Clear && recs.IndexOf(r) > recs.FindIndex(x => x.Kind == RecordKind.BeginCamera && x.Name == "UICamera"));
        Assert.Equal("Depth", overlayClear.Name);
        Assert.Equal("_CameraColorTarget", overlayClear.Target);
        Assert.Equal(2, recs.Count(r => r.Kind == RecordKind.Blit && r.Target == RecordingBackend.ScreenName));
    }

    [Fact]
    public void Render_BeginCameraEvent_ComesBeforeCulling()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        MeshRenderer cube = RenderTestKit.AddCube("Late", new Vector3(100, 0, 0));
        var order = new List<string>();
        RenderPipelineManager.beginCameraRendering += (_, cam) =>
        {
            order.Add("begin:" + cam.Name);
            cube.Transform.Position = Vector3.Zero;
        };
        RenderPipelineManager.beginCameraRendering += (_, _) => throw new InvalidOperationException("a failing hook");
        RenderPipelineManager.beginCameraRendering += (_, cam) => order.Add("after-failure:" + cam.Name);

        host.RunFrame();

        Assert.Equal(["begin:Main", "after-failure:Main"], order);
        Assert.Contains("Late", host.Recording.DrawnNames());
    }

    [Fact]
    public void Render_TemporaryTargets_ReleasedByCleanupOrByThePipeline()
    {
        using var host = new HeadlessHost();
        host.Start();
        int tempId = ShaderPropertyRegistry.PropertyToID("_TestTemp");
        int leakId = ShaderPropertyRegistry.PropertyToID("_TestLeak");
        var tidy = new MarkerPass("Tidy", RenderPassEvent.AfterRenderingOpaques)
        {
            OnConfigure = cmd => cmd.GetTemporaryRT(tempId, 64, 32),
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(tempId),
        };
        var leaky = new MarkerPass("Leaky", RenderPassEvent.AfterRenderingTransparents)
        {
            OnConfigure = cmd => cmd.GetTemporaryRT(leakId, 16, 16),
        };
        RenderTestKit.InstallAsset(new ListFeature("Temps", tidy, leaky));
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var logs = new List<string>();
        void OnLog(string message, string stack, Platform.Core.LogType type) => logs.Add(message);

        Platform.Core.EngineConsole.LogMessageReceived += OnLog;
        try
        {
            host.RunFrames(3);
        }
        finally
        {
            Platform.Core.EngineConsole.LogMessageReceived -= OnLog;
        }

        List<RenderRecord> recs = host.Recording.Records.ToList();
        Assert.Equal(recs.Count(r => r.Kind == RecordKind.GetTemporary), recs.Count(r => r.Kind == RecordKind.ReleaseTemporary));
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
        Assert.Contains(logs, m => m.Contains("temporary target not released by its pass:[_TestLeak]", StringComparison.Ordinal));
        Assert.DoesNotContain(logs, m => m.Contains("_TestTemp", StringComparison.Ordinal));
    }

    [Fact]
    public void Render_OpaqueTexture_ProducedOnlyWhenAskedFor()
    {
        using var host = new HeadlessHost();
        host.Start();
        var reader = new MarkerPass("Reader", RenderPassEvent.BeforeRenderingTransparents);
        Texture? seen = null;
        reader.OnExecute = (_, _) => seen = Shader.GetGlobalTexture("_CameraOpaqueTexture");
        var feature = new ListFeature("Reader", reader);
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset(feature);
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));

        host.RunFrame();
        Assert.DoesNotContain("CopyColor", host.Recording.PassNames());
        Assert.Null(seen);

        feature.Filter = _ =>
        {
            reader.ConfigureInput(ScriptableRenderPassInput.Color);
            return true;
        };
        host.RunFrame();
        Assert.Equal(["DrawOpaqueObjects", "CopyColor", "Reader", "DrawTransparentObjects", "FinalBlit"], host.Recording.PassNames());
        var opaque = Assert.IsType<RenderTexture>(seen);
        Assert.Equal(host.Options.Width / 2, opaque.Width); // 2x bilinear down-sampling by default

        feature.Filter = _ => true;
        host.RunFrame();
        Assert.DoesNotContain("CopyColor", host.Recording.PassNames());

        asset.SupportsCameraOpaqueTexture = true;
        asset.SupportsCameraDepthTexture = true;
        host.RunFrame();
        Assert.Contains("CopyColor", host.Recording.PassNames());
        Assert.Contains("CopyDepth", host.Recording.PassNames());
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }

    [Fact]
    public void Render_PostProcessing_RunsOnlyForCamerasWithItAndActiveEffects()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var volumeGo = new SceneObject("Volume");
        var volume = volumeGo.AddComponent<Platform.Rendering.PostProcessing.Volume>();
        volume.Profile = new Platform.Rendering.PostProcessing.VolumeProfile();
        var bloom = volume.Profile.Add<Platform.Rendering.PostProcessing.Bloom>();
        bloom.Intensity.Value = 1f;

        host.RunFrame();
        Assert.DoesNotContain("PostProcessing", host.Recording.PassNames());

        cam.PipelineData.RenderPostProcessing = true;
        host.RunFrame();
        Assert.Contains("PostProcessing", host.Recording.PassNames());
        Assert.Contains(host.Recording.Records, r => r.Kind == RecordKind.Blit && r.Material?.Shader.Name == "Hidden/PostProcess/Bloom");
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);

        bloom.Active = false;
        host.RunFrame();
        Assert.DoesNotContain("PostProcessing", host.Recording.PassNames());
    }

    [Fact]
    public void CommandBuffer_BlitThroughMaterialPass_IsRecordedWithTargets()
    {
        using var host = new HeadlessHost();
        host.Start();
        int blurId = ShaderPropertyRegistry.PropertyToID("_BlurResult");
        var blur = new Material(Shader.Find("Hidden/PostProcess/Bloom")) { Name = "Blur" };
        var pass = new MarkerPass("Grab", RenderPassEvent.BeforeRenderingPostProcessing);
        pass.OnConfigure = cmd => cmd.GetTemporaryRT(blurId, 32, 32, 0, FilterMode.Bilinear);
        pass.OnExecute = (ctx, _) =>
        {
            CommandBuffer cmd = CommandBufferPool.Get("Grab Pass");
            cmd.SetGlobalFloat("_GaussianBlurRadius", 0.5f);
            cmd.SetRenderTarget(blurId, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
            cmd.Blit(RenderTargetIdentifier.CameraTarget, blurId, blur, 2);
            cmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget);
            ctx.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        };
        pass.OnCleanup = cmd => cmd.ReleaseTemporaryRT(blurId);
        RenderTestKit.InstallAsset(new ListFeature("Grab", pass));
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));

        host.RunFrame();

        List<RenderRecord> recs = host.Recording.Records.ToList();
        int begin = recs.FindIndex(r => r.Kind == RecordKind.BeginPass && r.Name == "Grab");
        List<RenderRecord> inPass = recs.Skip(begin).TakeWhile(r => r.Kind != RecordKind.EndPass).ToList();
        Assert.Contains(inPass, r => r.Kind == RecordKind.ExecuteBuffer && r.Name == "Grab Pass");
        Assert.Contains(inPass, r => r.Kind == RecordKind.SetGlobal && r.Name == "_GaussianBlurRadius");
        RenderRecord bind = inPass.First(r => r.Kind == RecordKind.SetTarget && r.Target == "_BlurResult");
        Assert.Equal(
            new TargetActions(RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare),
            bind.Actions);
        RenderRecord blit = Assert.Single(inPass, r => r.Kind == RecordKind.Blit);
        Assert.Equal(("_CameraColorTarget", "_BlurResult", 2), (blit.Name, blit.Target, blit.Pass));
        Assert.Equal("_CameraColorTarget", inPass.Last(r => r.Kind == RecordKind.SetTarget).Target);
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_GaussianBlurRadius"));
    }

    [Fact]
    public void GrabStylePass_OverwritesTheOpaqueTextureByHandle_AndRestoresTheCameraTarget()
    {
        using var host = new HeadlessHost();
        host.Start();
        var handle = default(RenderTargetHandle);
        handle.Init("_CameraOpaqueTexture");
        ScriptableRenderer? seenRenderer = null;
        var grab = new MarkerPass("Grab Pass", RenderPassEvent.BeforeRenderingPostProcessing);
        grab.OnExecute = (ctx, _) =>
        {
            CommandBuffer cmd = CommandBufferPool.Get("Grab Pass");
            cmd.SetRenderTarget(handle.Identifier(), RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
            cmd.Blit(seenRenderer!.cameraColorTarget, handle.Identifier());
            if (seenRenderer.cameraDepthTarget == ScriptableRenderer.CameraTargetIdentifier)
            {
                cmd.SetRenderTarget(seenRenderer.cameraColorTarget);
            }
            else
            {
                cmd.SetRenderTarget(seenRenderer.cameraColorTarget, seenRenderer.cameraDepthTarget);
            }

            ctx.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        };
        var feature = new ListFeature("GrabPass", grab);
        feature.Filter = cam =>
        {
            grab.ConfigureInput(ScriptableRenderPassInput.Color);
            return cam == Camera.Main;
        };
        var capture = new CaptureRendererFeature(r => seenRenderer = r);
        RenderTestKit.InstallAsset(capture, feature);
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        RenderTestKit.AddCamera("Other", new Vector3(0, 0, -10), depth: 1, main: false);

        host.RunFrame();

        Assert.Equal(["DrawOpaqueObjects", "CopyColor", "DrawTransparentObjects", "Grab Pass", "FinalBlit"], host.Recording.PassNames("Main"));
        Assert.DoesNotContain("Grab Pass", host.Recording.PassNames("Other"));
        List<RenderRecord> recs = host.Recording.Records.ToList();
        int begin = recs.FindIndex(r => r.Kind == RecordKind.BeginPass && r.Name == "Grab Pass");
        List<RenderRecord> inPass = recs.Skip(begin).TakeWhile(r => r.Kind != RecordKind.EndPass).ToList();
        Assert.Equal(("_CameraColorTarget", "_CameraOpaqueTexture"), inPass.Where(r => r.Kind == RecordKind.Blit).Select(r => (r.Name, r.Target)).Single());
        Assert.Equal("_CameraColorTarget", inPass.Last(r => r.Kind == RecordKind.SetTarget).Target);
    }

    private sealed class CaptureRendererFeature : ScriptableRendererFeature
    {
        private readonly Action<ScriptableRenderer> _seen;

        public CaptureRendererFeature(Action<ScriptableRenderer> seen)
        {
            _seen = seen;
        }

        public override void Create()
        {
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => _seen(renderer);
    }
}
