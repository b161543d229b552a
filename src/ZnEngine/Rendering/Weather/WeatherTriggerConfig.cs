using Platform.Content;
using Platform.Core;
using Platform.Rendering.PostProcessing;

namespace ZnEngine.Rendering;

/// <summary>
/// A weather: scene light, fog, sky, post-processing volume and wind. Used as a trigger's target and, made at run
/// time, as snapshots of the scene's look. Every walk over the kinds goes scene, fog, sky, volume, wind.
/// </summary>
public sealed class WeatherTriggerConfig : DataAsset
{
    public WeatherTriggerSceneData sceneData = new();
    public WeatherTriggerFogData fogData = new();
    public WeatherTriggerSkyData skyData = new();
    public WeatherTriggerVolumeData volumeData = new();
    public WeatherTriggerWindData windData = new();

    private Dictionary<Type, WeatherTriggerBaseData>? m_DataDictionay;
    private WeatherTriggerBaseData[]? _ordered;

    /// <summary>Kind type → data, built on first use in the order scene, fog, sky, volume, wind.</summary>
    public Dictionary<Type, WeatherTriggerBaseData> dataDictionay
    {
        get
        {
            if (m_DataDictionay is null)
            {
                m_DataDictionay = new Dictionary<Type, WeatherTriggerBaseData>
                {
                    [typeof(WeatherTriggerSceneData)] = sceneData,
                    [typeof(WeatherTriggerFogData)] = fogData,
                    [typeof(WeatherTriggerSkyData)] = skyData,
                    [typeof(WeatherTriggerVolumeData)] = volumeData,
                    [typeof(WeatherTriggerWindData)] = windData,
                };
                _ordered = new WeatherTriggerBaseData[] { sceneData, fogData, skyData, volumeData, windData };
            }

            return m_DataDictionay;
        }
    }

    /// <summary>The kinds in map order (a fixed array, so a blend frame walks them without allocating).</summary>
    private WeatherTriggerBaseData[] Ordered
    {
        get
        {
            _ = dataDictionay;
            return _ordered!;
        }
    }

    /// <summary>Every kind takes its active flag from the same kind in <paramref name="config"/>.</summary>
    public void CopyConfigActive(WeatherTriggerConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        WeatherTriggerBaseData[] mine = Ordered, theirs = config.Ordered;
        for (int i = 0; i < mine.Length; i++)
        {
            mine[i].isActive = theirs[i].isActive;
        }
    }

    /// <summary>Every kind, active or not, reads its values from the scene.</summary>
    public void ReadRenderSettingParams(RenderSetting renderSetting, Volume? volume)
    {
        foreach (WeatherTriggerBaseData data in Ordered)
        {
            data.ReadRenderSettingParam(renderSetting, volume);
        }
    }

    public void OnEnterTrigger(RenderSetting renderSetting, Volume? volume, WeatherTriggerConfig end)
    {
        WeatherTriggerBaseData[] mine = Ordered, theirs = end.Ordered;
        for (int i = 0; i < mine.Length; i++)
        {
            if (mine[i].IsActive() || theirs[i].IsActive())
            {
                mine[i].OnEnterTrigger(renderSetting, volume, theirs[i]);
            }
        }
    }

    public void OnExitTrigger(RenderSetting renderSetting, Volume? volume, WeatherTriggerConfig end)
    {
        WeatherTriggerBaseData[] mine = Ordered, theirs = end.Ordered;
        for (int i = 0; i < mine.Length; i++)
        {
            if (mine[i].IsActive() || theirs[i].IsActive())
            {
                mine[i].OnExitTrigger(renderSetting, volume, theirs[i]);
            }
        }
    }

    /// <summary>Moves the scene from this configuration towards <paramref name="end"/> for every kind active in either.</summary>
    public void OnUpdate(RenderSetting renderSetting, Volume? volume, WeatherTriggerConfig end, float currentProgress)
    {
        WeatherTriggerBaseData[] mine = Ordered, theirs = end.Ordered;
        for (int i = 0; i < mine.Length; i++)
        {
            if (mine[i].IsActive() || theirs[i].IsActive())
            {
                mine[i].OnUpdate(renderSetting, volume, theirs[i], currentProgress);
            }
        }
    }

    public void UpdateDayAndNight(RenderSetting renderSetting, Volume? volume, WeatherTriggerConfig end, float currentProgress)
    {
        WeatherTriggerBaseData[] mine = Ordered, theirs = end.Ordered;
        for (int i = 0; i < mine.Length; i++)
        {
            if (mine[i].IsActive() || theirs[i].IsActive())
            {
                mine[i].UpdateDayAndNight(renderSetting, volume, theirs[i], currentProgress);
            }
        }
    }

    /// <summary>The update of the one kind <paramref name="type"/>, whatever its active flags.</summary>
    public void UpdateSingleDate(RenderSetting renderSetting, Volume? volume, WeatherTriggerConfig end, float currentProgress, Type type)
    {
        if (dataDictionay.TryGetValue(type, out WeatherTriggerBaseData? data) && end.dataDictionay.TryGetValue(type, out WeatherTriggerBaseData? endData))
        {
            data.OnUpdate(renderSetting, volume, endData, currentProgress);
        }
    }

    /// <summary>The kinds active in <paramref name="previousStartConfig"/> and not in this configuration, in map order.</summary>
    public List<Type> ProcessPreviousWeatherTriggerData(WeatherTriggerConfig previousStartConfig)
    {
        ArgumentNullException.ThrowIfNull(previousStartConfig);
        var types = new List<Type>();
        WeatherTriggerBaseData[] mine = Ordered, theirs = previousStartConfig.Ordered;
        for (int i = 0; i < mine.Length; i++)
        {
            if (theirs[i].IsActive() && !mine[i].IsActive())
            {
                types.Add(mine[i].GetType());
            }
        }

        return types;
    }
}

/// <summary>The under-water look around a water surface; the water reads the box, the wet-lens fade and its curve.</summary>
public sealed class UnderWaterSetting : DataAsset
{
    public Platform.Rendering.Material? underWaterPostMaterial;
    public Platform.Rendering.Material? wetLensEffectMaterial;
    public System.Numerics.Vector3 volume = new(1000f, 1000f, 1000f);
    public Platform.Rendering.Color shallowColor = new(0f, 0.46f, 1f, 1f);
    public Platform.Rendering.Color deepColor = new(0f, 0.34f, 0.62f, 1f);
    public float shallowRange = 100f;
    public float deepRange = 10f;
    public float surfaceShallowColorFresnel = 0.2f;
    public float surfaceDeepColorFresnel = 0.45f;
    public float scatterIntensity = 0.3f;
    public float scatterPower = 1.5f;
    public float scatterOcclusion = 0.2f;
    public float refractionStrength = 1f;
    public System.Numerics.Vector3 lightShaftWeights;
    public float wetLensFadeout = 1f;
    public AnimationCurve fadeoutCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
}
