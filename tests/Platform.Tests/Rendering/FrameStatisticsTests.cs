using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class FrameStatisticsTests
{
    [Fact]
    public void Recorders_ReadLastFrameByName_AndReadZeroOnceDisposed()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var material = new Material(Shader.Find("Lit"));
        Graphics.DrawMesh(Mesh.CreateQuad(), Matrix4x4.Identity, material, 0);
        host.RunFrame();

        using var draws = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Draw Calls Count");
        var setPass = ProfilerRecorder.StartNew(ProfilerCategory.Render, "SetPass Calls Count");
        var unknown = ProfilerRecorder.StartNew(ProfilerCategory.Render, "No Such Count");
        Assert.True(draws.Valid);
        Assert.True(draws.LastValue >= 1);
        Assert.Equal(RenderStatistics.LastDrawCalls, draws.LastValue);
        Assert.Equal(RenderStatistics.LastSetPassCalls, setPass.LastValue);
        Assert.False(unknown.Valid);
        Assert.Equal(0, unknown.LastValue);

        // The value is the finished frame's, not the count of the frame being drawn.
        host.RunFrame();
        Assert.Equal(RenderStatistics.LastDrawCalls, draws.LastValue);

        setPass.Dispose();
        Assert.False(setPass.Valid);
        Assert.Equal(0, setPass.LastValue);
    }

    [Fact]
    public void FullScreenPasses_CountWithTheShareOfTheScreenTheyCover_AndTargetSwitchesCountOnlyChanges()
    {
        using var host = new HeadlessHost();
        host.Start();
        int id = ShaderPropertyRegistry.PropertyToID("_StatisticsHalf");
        var blit = new MarkerPass("HalfBlit", RenderPassEvent.BeforeRenderingPostProcessing)
        {
            OnExecute = (context, data) =>
            {
                var cmd = new CommandBuffer("HalfBlit");
                cmd.GetTemporaryRT(id, Screen.Width / 2, Screen.Height / 2);
                cmd.Blit(RenderTargetIdentifier.CameraTarget, id);
                cmd.Blit(RenderTargetIdentifier.CameraTarget, id);
                cmd.ReleaseTemporaryRT(id);
                context.ExecuteCommandBuffer(cmd);
            },
        };
        var feature = new ListFeature("Half", blit);
        RenderTestKit.InstallAsset(feature);
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        feature.SetActive(false);
        host.RunFrame();
        (int passes, long pixels, int switches) = (RenderStatistics.LastFullScreenPasses, RenderStatistics.LastFullScreenPixels, RenderStatistics.LastTargetSwitches);

        feature.SetActive(true);
        host.RunFrame();
        // Two quarter-screen copies and one switch to their target: the second finds it bound, and the final copy
        // leaves for the screen as it did before.
        Assert.Equal(passes + 2, RenderStatistics.LastFullScreenPasses);
        Assert.Equal(pixels + (2L * (Screen.Width / 2) * (Screen.Height / 2)), RenderStatistics.LastFullScreenPixels);
        Assert.Equal(switches + 1, RenderStatistics.LastTargetSwitches);
    }

    [Fact]
    public void TextureStatistics_FollowAddsAndReleases_NothingStreams()
    {
        TextureStatistics.Reset();
        TextureStatistics.Added(256 * 256 * 4);
        TextureStatistics.Added(64 * 64 * 8);
        TextureStatistics.Uploaded();
        TextureStatistics.Resized(256 * 256 * 4, 128 * 128 * 4);
        TextureStatistics.Removed(64 * 64 * 8);

        ulong expected = 128 * 128 * 4;
        Assert.Equal(0, TextureStatistics.StreamingTextureCount);
        Assert.Equal(1, TextureStatistics.NonStreamingTextureCount);
        Assert.Equal(
            [expected, expected, expected, expected],
            new[] { TextureStatistics.CurrentTextureMemory, TextureStatistics.DesiredTextureMemory, TextureStatistics.TotalTextureMemory, TextureStatistics.NonStreamingTextureMemory });
        Assert.Equal(1, TextureStatistics.StreamingMipmapUploadCount);

        // A release the backend reports twice must not push the figures below zero.
        TextureStatistics.Removed(128 * 128 * 4);
        TextureStatistics.Removed(128 * 128 * 4);
        Assert.Equal(0, TextureStatistics.NonStreamingTextureCount);
        Assert.Equal(0UL, TextureStatistics.CurrentTextureMemory);
        TextureStatistics.Reset();
    }

    [Theory]
    [InlineData("ShadowsMidtonesHighlights")]
    [InlineData("SplitToning")]
    [InlineData("AutoExposure")]
    public void ToneComponents_AreRegisteredByName(string name)
    {
        VolumeComponent? c = VolumeComponentRegistry.Create(name);
        Assert.NotNull(c);
        Assert.Equal(name, c!.GetType().Name);
    }

    [Fact]
    public void SuperSizedCapture_WritesTargetOfScaledSize_AndRestoresCameras()
    {
        using var host = new HeadlessHost();
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Screen.Set(40, 30);
        string path = Path.Combine(Path.GetTempPath(), $"cap-{Guid.NewGuid():N}", "shot.png");
        try
        {
            Assert.True(ScreenCapture.CaptureScreenshot(path, 2));
            byte[] png = File.ReadAllBytes(path);
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
            Assert.Equal((80, 60), (w, h));
            Assert.Null(cam.TargetTexture);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
