using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using TestSupport;
using Platform.Desktop.Hosting;

namespace Platform.Tests.Rendering;

[Trait("Category", "Window")]
[Collection("Window")]
public class WindowBatchingTests
{
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void BatchedRenderers_DrawTheSamePicture_AsOneDrawEach()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "render-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 2.5f, -9));
        cam.Transform.Rotation = MathQ.Euler(15, 0, 0);
        cam.BackgroundColor = Color.Black;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathQ.Euler(40, 30, 0);
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 6f;
        lamp.Transform.Position = new Vector3(1, 1.5f, -1);

        // Rotated, unevenly scaled repeats of one lit cube, with other renderers in between in the draw order.
        Mesh cube = Mesh.CreateCube();
        var shared = new Material(Shader.Find("Lit")) { Color = new Color(0.8f, 0.6f, 0.3f) };
        for (int i = 0; i < 6; i++)
        {
            var go = new SceneObject("Box" + i);
            go.Transform.Position = new Vector3(-3.5f + (i * 1.4f), 0.5f, i % 2 == 0 ? 0 : 2.5f);
            go.Transform.Rotation = MathQ.Euler(i * 10, i * 25, 0);
            go.Transform.LocalScale = new Vector3(0.6f + (i * 0.1f), 1f, 0.8f);
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = shared;
            RenderTestKit.AddCube("Other" + i, new Vector3(-3f + (i * 1.4f), 1.8f, 1.2f), material: new Material(Shader.Find("Lit")) { Color = Color.White })
                .Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        }

        host.RunFrames(2);
        Color32[] batched = RenderTestKit.CaptureFrame(host, W, H);
        int batchedDraws = RenderStatistics.LastDrawCalls;
        shared.EnableInstancing = false;
        Color32[] single = RenderTestKit.CaptureFrame(host, W, H);

        Assert.Equal(RenderStatistics.LastDrawCalls - 5, batchedDraws);
        Assert.Contains(single, p => p.R > 100 && p.B < p.R);
        int differing = batched.Where((p, i) => !p.Equals(single[i])).Count();
        Assert.True(differing == 0, $"{differing} pixels differ");
    }
}
