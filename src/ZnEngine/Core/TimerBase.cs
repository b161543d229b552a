namespace ZnEngine.Core;

/// <summary>A timer of <see cref="TimerManager"/>: a callback taking the game seconds since its previous run, with a run count.</summary>
/// <remarks>Main thread only.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "Ordered only by the timer queue through CompareTo; equality stays by reference.")]
public class TimerBase : IComparable<TimerBase>
{
    protected Action<float>? m_Callback;
    protected int m_TimerIndex;
    protected float m_LastTime;

    protected TimerBase(Action<float>? callback, int executeTimes, int timerIndex, float now)
    {
        m_Callback = callback;
        ExecuteTimes = executeTimes;
        m_TimerIndex = timerIndex;
        m_LastTime = now;
        IsValid = true;
    }

    public int TimerIndex => m_TimerIndex;

    /// <summary>True when created; false once removed.</summary>
    public bool IsValid { get; set; }

    /// <summary>Runs left; 0 means unlimited.</summary>
    public int ExecuteTimes { get; set; }

    /// <summary>The game time of the previous run (of the creation before the first run).</summary>
    public float LastTime
    {
        get => m_LastTime;
        internal set => m_LastTime = value;
    }

    public virtual int CompareTo(TimerBase? other) => 0;

    /// <summary>1, -1 or 0 as <paramref name="mine"/> is later than, earlier than or equal to <paramref name="theirs"/>.</summary>
    protected static int CompareExpiry(float mine, float theirs) => mine > theirs ? 1 : mine < theirs ? -1 : 0;

    /// <summary>Sets the next expiry from now.</summary>
    public virtual void UpdateExecuteTime()
    {
    }

    public virtual bool IsExpired() => true;

    /// <summary>Runs the callback with <paramref name="timeDelta"/>; an exception is logged and the run still counts.</summary>
    public void Execute(float timeDelta)
    {
        Action<float>? callback = m_Callback;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(timeDelta);
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[TimeBase](Execute)callback execute failed, error {0}", e.Message);
        }
    }

    /// <summary>Drops the callback.</summary>
    public void Destroy() => m_Callback = null;
}
