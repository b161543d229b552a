using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>Temporal anti-aliasing under a moving camera, read back against the same view drawn without it.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowTemporalAATests
{
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void PanningCamera_LeavesNoGhostOfTheStripesEdges()
    {
        StaticState.Reset();
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "taa-test" });
        host.Start();
        var data = new ScriptableRendererData();
        var taa = (TAA)data.AddFeature(nameof(TAA), "TAA")!;
        taa.settings.material = new Material(Shader.Find("Hidden/TAA")) { Name = "TAAResolve" };
        taa.settings.historyWeight = 0.9f;
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;

        // White stripes 0.4 units (8 pixels) wide on a black wall, 10 units ahead.
        Quad(new Vector3(0, 0, 0.05f), 60f, 20f, Color.Black);
        for (int i = -40; i <= 40; i++)
        {
            Quad(new Vector3(i * 0.8f, 0, 0), 0.4f, 20f, Color.White);
        }

        // 0.15 units a frame is three pixels: history read where it was would trail each edge.
        for (int i = 0; i < 24; i++)
        {
            camGo.Transform.Position += new Vector3(0.15f, 0, 0);
            host.RunFrame();
        }

        Color32[] resolved = TestSupport.WindowFrames.Capture(host, W, H);
        taa.SetActive(false);
        Color32[] plain = TestSupport.WindowFrames.Capture(host, W, H);

        int ghosts = 0, edges = 0;
        for (int y = 60; y < 180; y++)
        {
            for (int x = 10; x < W - 10; x++)
            {
                int a = resolved[(y * W) + x].G, b = plain[(y * W) + x].G;
                if (Math.Abs(a - b) > 160)
                {
                    ghosts++;
                }

                if (Math.Abs(plain[(y * W) + x].G - plain[(y * W) + x - 1].G) > 128)
                {
                    edges++;
                }
            }
        }

        Assert.True(edges > 1000, $"the stripes show: {edges} edge pixels");
        Assert.True(ghosts < edges / 20, $"{ghosts} pixels off by more than 160 against the still view ({edges} edge pixels)");
    }

    private static void Quad(Vector3 position, float w, float h, Color color)
    {
        var go = new SceneObject("Quad");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(w, h);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = color };
    }
}
