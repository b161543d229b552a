using Platform.Physics;
using Platform.Rendering.PostProcessing;
using Platform.Rendering.Sky;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>Something that reacts to a collider entering and leaving it.</summary>
public interface ITrigger
{
    void EnterTrigger(Collider other);

    void ExitTrigger(Collider other);
}

/// <summary>
/// A weather volume: entering it blends the scene's look (fog, scene light, sky, post-processing, wind) from the
/// values in force to <see cref="weatherTriggerConfig"/> over <see cref="inTime"/>; leaving it blends back to the
/// scene's own values (<see cref="OutType.Revert"/>) or keeps the weather (<see cref="OutType.Stay"/>). One trigger
/// is current at a time; triggers nest through <see cref="weatherTriggerChildren"/>.
/// </summary>
/// <remarks>Its collider's trigger contacts call <see cref="EnterTrigger"/> and <see cref="ExitTrigger"/>. Main thread only.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The fields and nested enumerations are named as the scene documents and the scripts know them.")]
public sealed class WeatherTrigger : Behaviour, ITrigger, ITriggerListener
{
    public enum OutType
    {
        Revert = 0,
        Stay = 1,
    }

    public enum TrigerType
    {
        Permanent = 0,
        Once = 1,
    }

    public enum ProcessType
    {
        Done = 0,
        ToOriginal = 1,
        ToTarget = 2,
        None = 3,
    }

    public static WeatherTrigger? s_CurrentActiveTrigger;
    public static readonly List<WeatherTrigger> s_TriggeringList = new();
    public static Func<WeatherTrigger, Collider, bool>? OnEnterCallBack;
    public static Func<WeatherTrigger, Collider, bool>? OnExitCallBack;

    public OutType outType = OutType.Revert;
    public TrigerType triggerType = TrigerType.Permanent;
    public float inTime = 3f;
    public float outTime = 3f;
    public WeatherTriggerConfig? weatherTriggerConfig;
    public HashSet<WeatherTrigger> weatherTriggerChildren = new();
    public float m_Speed = 0.1f;
    public float m_CurrentValue;
    public bool m_UpdateSky = true;
    public WeatherTriggerConfig? m_OriginalWeatherConfig;
    public WeatherTriggerConfig? m_EntryWeatherConfig;
    public WeatherTriggerConfig? m_OutgoingWeatherConfig;
    public WeatherTriggerConfig? m_StartWeatherConfig;
    public WeatherTriggerConfig? m_EndWeatherConfig;
    public ProcessType m_ProcessType = ProcessType.None;
    public Volume? m_Volume;

    private Collider? m_Collider;
    private TimeOfDaySky? _sky;
    private Action? _updateSky;

    public static WeatherTrigger? CurrentActiveWeatherTrigger
    {
        get => s_CurrentActiveTrigger;
        set => s_CurrentActiveTrigger = value;
    }

    public Collider? Collider => m_Collider ??= GetComponent<Collider>();

    public WeatherTriggerConfig originalWeatherConfig => m_OriginalWeatherConfig ??= Snapshot();

    public WeatherTriggerConfig entryWeatherConfig => m_EntryWeatherConfig ??= Snapshot();

    public WeatherTriggerConfig outgoingWeatherConfig => m_OutgoingWeatherConfig ??= Snapshot();

    public WeatherTriggerConfig? startWeatherConfig => m_StartWeatherConfig;

    public WeatherTriggerConfig? endWeatherConfig => m_EndWeatherConfig;

    public bool IsDone => m_ProcessType == ProcessType.Done;

    void ITriggerListener.OnTriggerEnter(Collider other) => EnterTrigger(other);

    void ITriggerListener.OnTriggerExit(Collider other) => ExitTrigger(other);

    public void EnterTrigger(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (RenderSetting.GetActiveSetting() is not { } setting || weatherTriggerConfig is null)
        {
            return;
        }

        if (!s_TriggeringList.Contains(this))
        {
            s_TriggeringList.Add(this);
        }

        foreach (WeatherTrigger child in weatherTriggerChildren)
        {
            if (child != null && !child.IsDestroyed && child.Collider is { } c && c.Bounds.Intersects(other.Bounds))
            {
                return;
            }
        }

        WeatherTriggerConfig entry = entryWeatherConfig;
        entry.ReadRenderSettingParams(setting, m_Volume);
        m_StartWeatherConfig = entry;
        m_EndWeatherConfig = weatherTriggerConfig;
        entry.OnEnterTrigger(setting, m_Volume, weatherTriggerConfig);
        m_CurrentValue = 0f;
        m_Speed = SpeedOf(inTime);
        m_ProcessType = ProcessType.ToTarget;

        WeatherTrigger? previous = s_CurrentActiveTrigger;
        if (previous is not null && previous != this)
        {
            SnapKindsLeftBehind(previous, setting);
        }

        s_CurrentActiveTrigger = this;
        if (previous is not null && previous != this && previous.triggerType == TrigerType.Once)
        {
            previous.DisableTrigger();
            s_TriggeringList.Remove(previous);
        }

        OnEnterCallBack?.Invoke(this, other);
    }

    public void ExitTrigger(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (s_CurrentActiveTrigger != this)
        {
            return;
        }

        if (OnExitCallBack is { } refuse && !refuse(this, other))
        {
            return;
        }

        s_TriggeringList.Remove(this);
        for (int i = s_TriggeringList.Count - 1; i >= 0; i--)
        {
            WeatherTrigger older = s_TriggeringList[i];
            if (older.Collider is { } c && c.Bounds.Intersects(other.Bounds))
            {
                older.EnterTrigger(other);
                break;
            }
        }

        if (outType == OutType.Revert)
        {
            // Without settings (or a snapshot of the scene's own look) there is nothing to go back to.
            if (RenderSetting.GetActiveSetting() is not { } setting || m_OriginalWeatherConfig is null)
            {
                return;
            }

            WeatherTriggerConfig outgoing = outgoingWeatherConfig;
            outgoing.ReadRenderSettingParams(setting, m_Volume);
            m_StartWeatherConfig = outgoing;
            m_EndWeatherConfig = m_OriginalWeatherConfig;
            m_Speed = SpeedOf(outTime);
            outgoing.OnExitTrigger(setting, m_Volume, m_OriginalWeatherConfig);
            m_CurrentValue = 0f;
            m_ProcessType = ProcessType.ToOriginal;
        }
        else if (triggerType == TrigerType.Once)
        {
            DisableTrigger();
        }
    }

    /// <summary>Forgets the current trigger, the triggering list and the hooks (host start).</summary>
    internal static void ResetStatics()
    {
        s_CurrentActiveTrigger = null;
        s_TriggeringList.Clear();
        OnEnterCallBack = null;
        OnExitCallBack = null;
    }

    protected override void Start()
    {
        if (TimeOfDaySky.Instance is { } sky)
        {
            _sky = sky;
            _updateSky ??= UpdateSkyParameters;
            sky.OnBeforeShaderUpdate += _updateSky;
        }

        if (RenderSetting.GetActiveSetting() is not { } setting || weatherTriggerConfig is null)
        {
            return;
        }

        m_Volume = setting.GetComponentInChildren<Volume>();
        originalWeatherConfig.ReadRenderSettingParams(setting, m_Volume);
    }

    protected override void Update()
    {
        if (m_ProcessType is ProcessType.Done or ProcessType.None || s_CurrentActiveTrigger != this)
        {
            return;
        }

        if (RenderSetting.GetActiveSetting() is not { } setting || m_StartWeatherConfig is null || m_EndWeatherConfig is null)
        {
            return;
        }

        // A zero blend time finishes at once; otherwise a paused frame (time 0) leaves the blend where it is.
        m_CurrentValue = float.IsPositiveInfinity(m_Speed)
            ? 1f
            : Math.Clamp(m_CurrentValue + (m_Speed * Platform.Core.Time.DeltaTime), 0f, 1f);
        m_StartWeatherConfig.OnUpdate(setting, m_Volume, m_EndWeatherConfig, m_CurrentValue);
        if (m_CurrentValue >= 1f)
        {
            if (triggerType == TrigerType.Once && m_ProcessType == ProcessType.ToOriginal)
            {
                DisableTrigger();
            }

            m_ProcessType = ProcessType.Done;
        }
    }

    protected override void OnDestroy()
    {
        if (_sky is not null && _updateSky is not null)
        {
            _sky.OnBeforeShaderUpdate -= _updateSky;
        }

        _sky = null;
        s_TriggeringList.Remove(this);
        if (s_CurrentActiveTrigger == this)
        {
            s_CurrentActiveTrigger = null;
        }
    }

    private void UpdateSkyParameters()
    {
        if (!m_UpdateSky || m_StartWeatherConfig is null || m_EndWeatherConfig is null)
        {
            return;
        }

        if (RenderSetting.GetActiveSetting() is { sceneData.progressDayNight: true } setting)
        {
            m_StartWeatherConfig.UpdateDayAndNight(setting, m_Volume, m_EndWeatherConfig, m_CurrentValue);
        }
    }

    /// <summary>Kinds the previous trigger drove and this one does not go straight back to the previous trigger's pre-weather values.</summary>
    private void SnapKindsLeftBehind(WeatherTrigger previous, RenderSetting setting)
    {
        if (previous.m_EndWeatherConfig is not { } previousEnd || previous.m_StartWeatherConfig is not { } previousStart
            || previous.m_OriginalWeatherConfig is not { } previousOriginal || m_EndWeatherConfig is null)
        {
            return;
        }

        foreach (Type kind in m_EndWeatherConfig.ProcessPreviousWeatherTriggerData(previousEnd))
        {
            previousStart.UpdateSingleDate(setting, previous.m_Volume, previousOriginal, 1f, kind);
        }
    }

    private void DisableTrigger()
    {
        if (Collider is { } c)
        {
            c.Enabled = false;
        }

        Enabled = false;
    }

    private WeatherTriggerConfig Snapshot()
    {
        var config = new WeatherTriggerConfig { Name = "Snapshot" };
        if (weatherTriggerConfig is not null)
        {
            config.CopyConfigActive(weatherTriggerConfig);
        }

        return config;
    }

    private static float SpeedOf(float seconds) => seconds > 0f ? 1f / seconds : float.PositiveInfinity;
}
