using Platform.Core;

namespace ZnEngine.Core;

/// <summary>A timer counted in game seconds (scaled time: it stands still while the time scale is 0).</summary>
public class Timer : TimerBase
{
    protected float m_Interval;

    public Timer(Action<float>? callback, float interval, int executeTimes, int timerIndex)
        : base(callback, executeTimes, timerIndex, Time.ElapsedTime)
    {
        m_Interval = interval;
    }

    /// <summary>The game time of the next run.</summary>
    public float ExpiredTime { get; set; }

    public override void UpdateExecuteTime() => ExpiredTime = Time.ElapsedTime + m_Interval;

    public override bool IsExpired() => Time.ElapsedTime >= ExpiredTime;

    public override int CompareTo(TimerBase? other) =>
        CompareExpiry(ExpiredTime, other is Timer t ? t.ExpiredTime : float.MaxValue);
}
