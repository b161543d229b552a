using Platform.Rendering.Sky;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>A scene object shown or hidden by <see cref="ObjectCycleSwitch"/>.</summary>
[Serializable]
public sealed class ObjectCycleData
{
    public SceneObject? Obj;

    /// <summary>Sets the object's own active flag when it differs.</summary>
    public void SetVisible(bool visible)
    {
        if (Obj is { IsDestroyed: false } obj && obj.ActiveSelf != visible)
        {
            obj.SetActive(visible);
        }
    }
}

/// <summary>
/// Swaps two sets of scene objects with the sky: at sunrise the <see cref="Night"/> set shows and the <see cref="Day"/>
/// set hides, at sunset the other way round (so by day the objects listed under Night are the visible ones). While the
/// sky's time stands still, its day flag decides instead.
/// </summary>
public sealed class ObjectCycleSwitch : Behaviour
{
    public enum CycleType
    {
        None = 0,
        Dusk = 1,
        Dawn = 2,
    }

    public List<ObjectCycleData>? Day;
    public List<ObjectCycleData>? Night;

    private TimeOfDaySky? m_Sky;
    private SkyTime? m_Time;
    private CycleType m_CycleType = CycleType.None;

    public CycleType Cycle => m_CycleType;

    protected override void Awake()
    {
        Day ??= new List<ObjectCycleData>();
        Night ??= new List<ObjectCycleData>();
    }

    protected override void OnEnable()
    {
        if (TimeOfDaySky.Instance is not { } sky)
        {
            return;
        }

        m_Sky = sky;
        m_Time = sky.Time;
        m_Time.OnSunset += OnDusk;
        m_Time.OnSunrise += OnDawn;
    }

    protected override void OnDisable()
    {
        if (m_Time is not null)
        {
            m_Time.OnSunset -= OnDusk;
            m_Time.OnSunrise -= OnDawn;
        }
    }

    protected override void Start()
    {
        if (TimeOfDaySky.Instance is { IsDay: true })
        {
            SetDayNight(true);
        }
    }

    protected override void Update()
    {
        if (m_Time is null || m_Sky is null || m_Time.ProgressTime)
        {
            return;
        }

        bool day = m_Sky.IsDay;
        if (m_CycleType != (day ? CycleType.Dawn : CycleType.Dusk))
        {
            SetDayNight(day);
        }
    }

    public void OnDusk() => SetDayNight(false);

    public void OnDawn() => SetDayNight(true);

    public void SetDayNight(bool isDay)
    {
        List<ObjectCycleData> day = Day ??= new List<ObjectCycleData>();
        List<ObjectCycleData> night = Night ??= new List<ObjectCycleData>();
        m_CycleType = isDay ? CycleType.Dawn : CycleType.Dusk;
        List<ObjectCycleData> hide = isDay ? day : night;
        List<ObjectCycleData> show = isDay ? night : day;
        foreach (ObjectCycleData d in hide)
        {
            d?.SetVisible(false);
        }

        foreach (ObjectCycleData d in show)
        {
            d?.SetVisible(true);
        }
    }
}
