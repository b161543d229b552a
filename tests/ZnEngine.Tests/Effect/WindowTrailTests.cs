using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Effect;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Effect;

/// <summary>A trail seen by two cameras side by side in a window, one of which leaves the trail's layer out.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowTrailTests
{
    private const int W = 320;
    private const int H = 240;

    private static Camera HalfCamera(string name, float x, float depth)
    {
        var go = new SceneObject(name) { Tag = depth == 0 ? "MainCamera" : "Untagged" };
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.Rect = new RectF(x, 0, 0.5f, 1);
        cam.Depth = depth;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    [WindowFact]
    public void Trail_ShowsOnlyInTheCameraWhoseMaskHoldsItsLayer()
    {
        StaticState.Reset();
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "trail-test" });
        host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        HalfCamera("Sees", 0f, 0);
        Camera blind = HalfCamera("Blind", 0.5f, 1);
        blind.CullingMask = ~(1 << 5);

        var go = new SceneObject("Trail") { Layer = 5 };
        go.SetActive(false);
        EffectJixTrail trail = go.AddComponent<EffectJixTrail>();
        trail.materials = [new Material(Shader.Find("Unlit/Color")) { Color = Color.White }];
        trail.thickness = 1f;
        trail.time = 100f;
        trail.emit = false;
        go.SetActive(true);
        foreach (float x in new[] { -1.5f, 0f, 1.5f })
        {
            trail.m_PointsList.Add(new EffectJixTrail.TrailPoint(new Vector3(x, 0, 0), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, 100f));
        }

        Color32[] pixels = Array.Empty<Color32>();
        void Read() => pixels = RenderSystem.ReadPixels(null, 0, 0, W, H);
        host.RunFrame();
        host.AddRenderer(Read);
        host.RunFrame();
        host.RemoveRenderer(Read);

        Color32 seen = pixels[((H / 2) * W) + (W / 4)];
        Color32 hidden = pixels[((H / 2) * W) + (W * 3 / 4)];
        Assert.True(seen.R > 200 && seen.G > 200 && seen.B > 200, $"the trail should show in the left camera, got {seen}");
        Assert.True(hidden.R < 30 && hidden.G < 30 && hidden.B < 30, $"the right camera should not draw the trail, got {hidden}");
    }
}
