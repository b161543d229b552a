using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Bounded restarts with a growing pause: the first after <c>firstDelay</c> seconds of real time, each next one
/// after twice as long up to <c>maxDelay</c>, at most <c>maxRestarts</c> in all. It waits on the frame updater, so
/// it keeps going when the view that asked for it is gone.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RestartBackoff : IFrameUpdateReceiver
{
    private readonly float m_FirstDelay;
    private readonly float m_MaxDelay;
    private Action? m_Pending;
    private float m_Wait;

    public RestartBackoff(int maxRestarts, float firstDelay, float maxDelay)
    {
        MaxRestarts = maxRestarts;
        m_FirstDelay = firstDelay;
        m_MaxDelay = maxDelay;
    }

    public int MaxRestarts { get; }

    /// <summary>Restarts scheduled so far.</summary>
    public int Count { get; private set; }

    public bool IsWaiting => m_Pending is not null;

    /// <summary>Seconds before restart number <paramref name="index"/> (from 0).</summary>
    public float DelayOf(int index) => MathF.Min(m_MaxDelay, m_FirstDelay * MathF.Pow(2, Math.Min(index, 20)));

    /// <summary>Runs <paramref name="restart"/> after the next pause; false (nothing scheduled) once the bound is reached or one is waiting.</summary>
    public bool Schedule(Action restart)
    {
        ArgumentNullException.ThrowIfNull(restart);
        if (m_Pending is not null || Count >= MaxRestarts)
        {
            return false;
        }

        m_Wait = DelayOf(Count);
        Count++;
        m_Pending = restart;
        FrameUpdater.AddReceiver(this);
        return true;
    }

    /// <summary>Forgets a waiting restart and the count (a fresh run).</summary>
    public void Reset()
    {
        Cancel();
        Count = 0;
    }

    public void Cancel()
    {
        if (m_Pending is not null)
        {
            m_Pending = null;
            FrameUpdater.RemoveReceiver(this);
        }
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        m_Wait -= unscaledDeltaTime;
        if (m_Wait > 0 || m_Pending is not { } restart)
        {
            return;
        }

        m_Pending = null;
        FrameUpdater.RemoveReceiver(this);
        restart();
    }

    public void OnDestroy() => m_Pending = null;
}
