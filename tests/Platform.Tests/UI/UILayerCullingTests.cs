using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Tests.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Canvas = Platform.UI.Core.Canvas;
using Image = Platform.UI.Rendering.Image;
using RenderMode = Platform.UI.Core.RenderMode;

namespace Platform.Tests.UI;

public sealed class UILayerCullingTests
{
    private const int UiLayer = 5;
    private const int SecondLayer = 10;

    private static (Camera Main, Camera Ui, Canvas Canvas) Scene(int canvasLayer)
    {
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Camera ui = RenderTestKit.AddCamera("UICamera", new Vector3(0, -1000, -10), main: false);
        ui.Orthographic = true;
        ui.CullingMask = 1 << UiLayer;
        ui.PipelineData.RenderType = CameraRenderType.Overlay;
        main.CullingMask = 0;
        main.PipelineData.CameraStack.Add(ui);
        var obj = new SceneObject("Canvas") { Layer = canvasLayer };
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        return (main, ui, canvas);
    }

    private static List<RenderRecord> CameraRecords(HeadlessHost host, string camera)
    {
        List<RenderRecord> recs = host.Recording.Records.ToList();
        int begin = recs.FindLastIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == camera);
        return begin < 0 ? new() : recs.Skip(begin).TakeWhile(r => r.Kind != RecordKind.EndCamera).ToList();
    }

    [Fact]
    public void ACamera_DrawsTheElementsWhoseOwnLayerItShows_WhateverTheRootCanvasLayer()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 640, Height = 480 });
        host.Start();

        // The root canvas sits on a layer the camera does not show: its elements still count one by one.
        (_, Camera ui, Canvas canvas) = Scene(SecondLayer);
        Image shown = Ui.Add<Image>(canvas.Transform, "Shown", Vector2.Zero, new Vector2(50, 50));
        shown.SceneObject.Layer = UiLayer;
        Image hidden = Ui.Add<Image>(canvas.Transform, "Hidden", new Vector2(100, 0), new Vector2(50, 50));
        hidden.Sprite = Ui.SolidSprite("other", 2, 2, new Color32(0, 0, 255, 255));
        host.RunFrame();
        Assert.Single(CameraRecords(host, "UICamera"), r => r.Kind == RecordKind.Draw);

        // A layer change alone rebuilds the batches: the next frame draws both, then neither.
        hidden.SceneObject.Layer = UiLayer;
        host.RunFrame();
        Assert.Equal(2, CameraRecords(host, "UICamera").Count(r => r.Kind == RecordKind.Draw));
        ui.CullingMask = 1 << SecondLayer;
        host.RunFrame();
        Assert.DoesNotContain(CameraRecords(host, "UICamera"), r => r.Kind == RecordKind.Draw);
    }

    [Fact]
    public void AnOverlayCameraWithATargetTexture_RendersAloneIntoIt()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 640, Height = 480 });
        host.Start();
        (_, Camera ui, Canvas canvas) = Scene(UiLayer);
        Ui.Add<Image>(canvas.Transform, "Shown", Vector2.Zero, new Vector2(50, 50));
        var target = new RenderTexture(320, 240, 0) { Name = "Capture" };
        ui.TargetTexture = target;
        host.RunFrame();

        List<RenderRecord> recs = host.Recording.Records.ToList();
        int mainEnd = recs.FindLastIndex(r => r.Kind == RecordKind.EndCamera && r.Name == "Main");
        int uiBegin = recs.FindLastIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");

        // The main stack finishes into the screen first; the overlay then clears a picture of its own and ends in its texture.
        Assert.True(mainEnd < uiBegin);
        RenderRecord screenBlit = recs.Take(uiBegin).Last(r => r.Kind == RecordKind.Blit);
        Assert.Equal(RecordingBackend.ScreenName, screenBlit.Target);
        Assert.Contains(recs.Skip(mainEnd).Take(uiBegin - mainEnd), r => r.Kind == RecordKind.Clear);
        Assert.Single(CameraRecords(host, "UICamera"), r => r.Kind == RecordKind.Draw);
        Assert.Equal("Capture", recs.Skip(uiBegin).Last(r => r.Kind == RecordKind.Blit).Target);
        Assert.Equal((320, 240), (ui.PixelWidth, ui.PixelHeight));

        // Without the texture it is back in the stack, drawn before the final blit to the screen.
        ui.TargetTexture = null;
        host.RunFrame();
        recs = host.Recording.Records.ToList();
        uiBegin = recs.FindLastIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        Assert.Equal(RecordingBackend.ScreenName, recs.Skip(uiBegin).First(r => r.Kind == RecordKind.Blit).Target);
    }
}
