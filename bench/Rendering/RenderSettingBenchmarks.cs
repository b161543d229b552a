using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>
/// Per-frame cost and garbage of the scene systems of the render settings: 500 point-light cullers (half in view,
/// half beyond the culling distance) and one wind step with its composite blit.
/// </summary>
[MemoryDiagnoser]
public class RenderSettingBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly PointLightCuller[] _cullers = new PointLightCuller[500];
    private WindSettings _wind = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { new QualityConfig { m_QualityTarget = RenderSetting.Quality.High } } });
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 4, -10);
        camGo.AddComponent<Camera>();

        var settingsGo = new SceneObject("Settings");
        RenderSetting setting = settingsGo.AddComponent<RenderSetting>();
        setting.pointLightLayer = Layers.k_PointLight;
        setting.cullingMaskDistanceDataList.Add(new RenderSetting.CullingMaskDistanceData { layerMaskName = "PointLight", cullingDistance = 25 });
        for (int i = 0; i < _cullers.Length; i++)
        {
            var go = new SceneObject("Lamp" + i) { Layer = Layers.k_PointLight };
            go.Transform.Position = new Vector3((i % 25) - 12f, 1f, (i / 25) * 2.5f);
            Light light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 3f;
            _cullers[i] = go.AddComponent<PointLightCuller>();
        }

        var windGo = new SceneObject("Wind");
        windGo.AddComponent<WindZone>();
        _wind = windGo.AddComponent<WindSettings>();
        _wind.windBaseTexture ??= new Texture2D(64, 64) { Name = "Base" };
        _host.RunFrame();
        for (int i = 0; i < 3; i++)
        {
            Cull();
            Wind();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Cull()
    {
        for (int i = 0; i < _cullers.Length; i++)
        {
            _cullers[i].Cull();
        }
    }

    [Benchmark]
    public void Wind()
    {
        _time += 1f / 60f;
        _wind.Step(1f / 60f, _time);
    }
}
