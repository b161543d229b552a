using Platform.Core;

namespace ZnEngine.Core;

/// <summary>A timer counted in rendered frames; its callback still receives game seconds.</summary>
public class FrameTimer : TimerBase
{
    protected int m_IntervalFrame;

    public FrameTimer(Action<float>? callback, int intervalFrame, int executeTimes, int timerIndex)
        : base(callback, executeTimes, timerIndex, Time.ElapsedTime)
    {
        m_IntervalFrame = intervalFrame;
    }

    /// <summary>The frame number of the next run, kept as a float.</summary>
    public float ExpiredFrame { get; set; }

    public override void UpdateExecuteTime() => ExpiredFrame = Time.FrameCount + m_IntervalFrame;

    public override bool IsExpired() => ExpiredFrame <= Time.FrameCount;

    public override int CompareTo(TimerBase? other) =>
        CompareExpiry(ExpiredFrame, other is FrameTimer t ? t.ExpiredFrame : float.MaxValue);
}
