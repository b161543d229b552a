using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Tests.Rendering;

/// <summary>The planar shadow pass of the role shader in a window, picture read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowPlanarShadowTests
{
    private const int W = 320;
    private const int H = 240;

    [WindowFact]
    public void PlanarShadow_DarkensTheGroundBesideTheModel()
    {
        TestSupport.StaticState.Reset();
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "planar-shadow-test" });
        host.Start();
        Layers.DefineLayerNames();
        var data = new ScriptableRendererData();
        var shadowPass = (RenderObjects)data.AddFeature("RenderObjects", "RenderPlanarShadow")!;
        shadowPass.settings.Event = RenderPassEvent.AfterRenderingOpaques;
        shadowPass.settings.filterSettings.LayerMask = 1 << Layers.k_PlayerLayer;
        shadowPass.settings.filterSettings.PassNames.Add("PlanarShadow");
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);

        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 10, 0);
        camGo.Transform.Rotation = MathQ.Euler(90, 0, 0);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(20);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.White };
        var model = new SceneObject("Model") { Layer = Layers.k_PlayerLayer };
        model.Transform.Position = new Vector3(0, 0, 0);
        var body = new SceneObject("Body") { Layer = Layers.k_PlayerLayer };
        body.Transform.SetParent(model.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = Mesh.CreateCapsule(0.3f, 1.6f, 16, 6);
        skinned.SharedMaterial = new Material(Shader.Find(DebugRenderFeature.k_RoleLitShaderName));
        PlanarShadowEffect shadow = model.AddComponent<PlanarShadowEffect>();
        shadow.planarShadowLightDirection = Vector3.Normalize(new Vector3(1.5f, -1f, 0f));
        shadow.planarShadowColor = new Color(0, 0, 0, 0.6f);
        shadow.planarShadowFadeLength = 6f;

        // Beside the model along +x, where only the flattened copy falls.
        double On() => Mean(Capture(host), (W / 2) + 40, (H / 2) - 5, 20, 10);
        host.RunFrame();
        double withShadow = On();
        shadowPass.SetActive(false);
        host.RunFrame();
        double without = On();
        Assert.True(withShadow < without - 40, $"with {withShadow:F1}, without {without:F1}");
    }

    private static Color32[] Capture(WindowHost host) => WindowFrames.Capture(host, W, H);

    private static double Mean(Color32[] p, int x0, int y0, int w, int h)
    {
        double s = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 c = p[(y * W) + x];
                s += (c.R + c.G + c.B) / 3.0;
            }
        }

        return s / (w * h);
    }
}
