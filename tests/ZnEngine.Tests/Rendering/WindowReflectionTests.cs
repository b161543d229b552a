using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Rendering;

/// <summary>Temporal anti-aliasing, the blurred floor reflection and fur shells on the real pipeline, pictures read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowReflectionTests
{
    private const int W = 320;
    private const int H = 240;

    /// <summary>A window host with the features, a sun and a camera looking down at the origin over a black background.</summary>
    private static (WindowHost Host, ScriptableRendererData Data, Camera Camera) Start(params string[] features)
    {
        StaticState.Reset();
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "reflection-test" });
        host.Start();
        var data = new ScriptableRendererData();
        foreach (string f in features)
        {
            data.AddFeature(f);
        }

        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 3f, -6f);
        camGo.Transform.LookAt(new Vector3(0, 0.3f, 0));
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        Light sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathQ.Euler(50, 30, 0);
        host.RunFrame();
        return (host, data, cam);
    }

    private static MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    private static Color32[] Capture(WindowHost host)
    {
        Color32[] pixels = Array.Empty<Color32>();
        void Read() => pixels = RenderSystem.ReadPixels(null, 0, 0, W, H);
        host.AddRenderer(Read);
        host.RunFrame();
        host.RemoveRenderer(Read);
        TimerManager.Instance.Update();
        return pixels;
    }

    /// <summary>Mean red minus mean of green and blue over a rectangle (origin bottom-left).</summary>
    private static double Redness(Color32[] p, int x0, int y0, int w, int h)
    {
        double d = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 c = p[(y * W) + x];
                d += c.R - ((c.G + c.B) / 2.0);
            }
        }

        return d / (w * h);
    }

    [WindowFact]
    public void FloorBelowTheRedCube_TurnsReddish_OnlyWithTheReflector()
    {
        (WindowHost host, ScriptableRendererData data, Camera _) = Start(nameof(PlanarReflectionBlur));
        using (host)
        {
            var blur = (PlanarReflectionBlur)data.rendererFeatures[0];
            blur.settings.material = new Material(Shader.Find("Hidden/PlanarReflectionBlur"));
            blur.SetActive(false);
            Add("RedCube", Mesh.CreateCube(1f), new Material(Shader.Find("Lit")) { Color = new Color(0.9f, 0.1f, 0.1f) }, new Vector3(0, 0.6f, 0));
            MeshRenderer floor = Add("Floor", Mesh.CreatePlane(1f), new Material(Shader.Find("Zn/ReflectiveFloor")), new Vector3(0, 0.01f, -1.2f));
            floor.Transform.LocalScale = new Vector3(3f, 1f, 2f);
            Color32[] plain = Capture(host);

            floor.SceneObject.AddComponent<PlanarReflectionBlurComponent>();
            Assert.True(blur.IsActive);
            Capture(host);
            Color32[] mirrored = Capture(host);
            double before = Redness(plain, 140, 60, 40, 30), after = Redness(mirrored, 140, 60, 40, 30);
            Assert.True(after > before + 20, $"redness before {before:F1}, with the reflector {after:F1}");
        }
    }
}
