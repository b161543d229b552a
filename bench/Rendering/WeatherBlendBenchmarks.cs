using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>One weather blend frame with all five kinds active (scene light, fog, sky, volume, wind).</summary>
[MemoryDiagnoser]
public class WeatherBlendBenchmarks
{
    private HeadlessHost _host = null!;
    private RenderSetting _setting = null!;
    private Volume _volume = null!;
    private WeatherTriggerConfig _start = null!;
    private WeatherTriggerConfig _end = null!;
    private float _progress;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { new QualityConfig { m_QualityTarget = RenderSetting.Quality.High } } });
        var settingsGo = new SceneObject("Settings");
        _setting = settingsGo.AddComponent<RenderSetting>();
        var volumeGo = new SceneObject("Volume");
        volumeGo.Transform.SetParent(settingsGo.Transform);
        _volume = volumeGo.AddComponent<Volume>();
        _volume.Profile = new VolumeProfile();
        _volume.Profile.Add<Bloom>();
        _volume.Profile.Add<ColorAdjustments>();
        var windGo = new SceneObject("Wind");
        windGo.AddComponent<WindZone>();
        _setting.windData = windGo.AddComponent<WindSettings>();
        _host.RunFrame();

        _start = new WeatherTriggerConfig();
        _end = new WeatherTriggerConfig();
        foreach (WeatherTriggerBaseData data in _end.dataDictionay.Values)
        {
            data.isActive = true;
        }

        _end.fogData.fogColor = new Color(0.8f, 0.2f, 0.2f, 1f);
        _end.windData.baseWindSpeed = 40f;
        _start.CopyConfigActive(_end);
        _start.ReadRenderSettingParams(_setting, _volume);
        Blend();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float Blend()
    {
        _progress = _progress >= 1f ? 0f : _progress + 0.01f;
        _start.OnUpdate(_setting, _volume, _end, _progress);
        return _setting.fogData.fogEndDistance;
    }
}
