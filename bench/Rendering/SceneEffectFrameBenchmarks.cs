using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>One main-camera frame with 200 culled scene effects (ten parents of twenty) and a visible lens flare.</summary>
/// <remarks>Recording backend: the cost is the culling tests, the flare's stage, vertices and draw; steady state should allocate nothing.</remarks>
[MemoryDiagnoser]
public class SceneEffectFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2, -8);
        camGo.AddComponent<Camera>();
        for (int g = 0; g < 10; g++)
        {
            var parent = new SceneObject("Grove" + g);
            parent.SetActive(false);
            for (int i = 0; i < 20; i++)
            {
                var fx = new SceneObject("Fx" + i);
                fx.Transform.SetParent(parent.Transform);
                fx.Transform.Position = new Vector3((g * 4) - 20, 0, i * 6f);
            }

            parent.AddComponent<SceneEffectCulling>();
            parent.SetActive(true);
        }

        var setting = new LensFlareSetting { material = new Material(Shader.Find("Zn/LensFlare")), directional = true, fadeSpeed = 0.01f };
        for (int i = 0; i < 6; i++)
        {
            setting.elements.Add(new FlareElement { position = i * 0.4f, fade = i % 2 == 0, zoom = i == 3, rotate = i == 4 });
        }

        var sun = new SceneObject("Sun");
        sun.SetActive(false);
        sun.Transform.LookAt(new Vector3(-0.2f, -0.1f, -1f));
        sun.AddComponent<LensFlare>().setting = setting;
        sun.SetActive(true);
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrame();
        }

        if (LensFlare.Instance is not { Stage: LensFlare.LensFlareStage.Fadein or LensFlare.LensFlareStage.Visible })
        {
            throw new InvalidOperationException("the flare is not shown");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
