namespace ZnEngine.Core;

/// <summary>
/// Runs callbacks after an interval of game seconds (<see cref="Timer"/>) or rendered frames (<see cref="FrameTimer"/>),
/// once, a number of times or for ever. Each kind sits in a min-heap ordered by its next expiry; removal is lazy.
/// </summary>
/// <remarks>
/// Main thread only. Ids count from 0 over both kinds and are never reused. A removed timer stays in its heap and
/// its id stays answerable until it reaches the top when due. A callback may add and remove timers; a timer whose
/// interval is too short to move its expiry past the current time or frame runs at most once per frame.
/// Timers survive scene changes.
/// </remarks>
public sealed class TimerManager : Singleton<TimerManager>, IManager
{
    private MinHeap<TimerBase>? m_TimerHeapMap;
    private MinHeap<TimerBase>? m_FrameTimerHeapMap;
    private Dictionary<int, TimerBase>? m_TimerMap;
    private int m_TimerIndex;

    /// <summary>Timers popped while due and rescheduled to a still-due moment; pushed back after the pass.</summary>
    private readonly List<TimerBase> m_StillDue = new();

    internal TimerManager()
    {
    }

    /// <summary>Timers not yet out of their heap (removed ones included until they are dropped).</summary>
    public int TimerCount => m_TimerMap?.Count ?? 0;

    /// <summary>Adds a timer that first runs <paramref name="interval"/> game seconds from now.</summary>
    /// <param name="executeTimes">Runs in all; 0 means for ever.</param>
    /// <returns>The timer's id, or -1 (logged) for a negative run count or an interval not above 0.</returns>
    public int AddTimer(Action<float>? callback, float interval, int executeTimes)
    {
        if (executeTimes < 0)
        {
            Logger.LogErrorFormat("[TimerManager](AddTimer)execTimes invalid: {0})", executeTimes);
            return -1;
        }

        if (!(interval > 0f))
        {
            Logger.LogErrorFormat("[TimerManager](AddTimer)interval invalid: {0}", interval);
            return -1;
        }

        EnsureInit();
        int id = m_TimerIndex++;
        var timer = new Timer(callback, interval, executeTimes, id);
        timer.UpdateExecuteTime();
        m_TimerHeapMap!.Push(timer);
        m_TimerMap![id] = timer;
        return id;
    }

    /// <summary>Adds a timer that first runs <paramref name="intervalFrame"/> frames from now.</summary>
    /// <returns>The timer's id, or -1 (logged) for a negative run count or an interval not above 0.</returns>
    public int AddFrameTimer(Action<float>? callback, int intervalFrame, int executeTimes)
    {
        if (executeTimes < 0)
        {
            Logger.LogErrorFormat("[TimerManager](AddFrameTimer)execTimes invalid: {0})", executeTimes);
            return -1;
        }

        if (intervalFrame <= 0)
        {
            Logger.LogErrorFormat("[TimerManager](AddFrameTimer)intervalFrame invalid: {0}", intervalFrame);
            return -1;
        }

        EnsureInit();
        int id = m_TimerIndex++;
        var timer = new FrameTimer(callback, intervalFrame, executeTimes, id);
        timer.UpdateExecuteTime();
        m_FrameTimerHeapMap!.Push(timer);
        m_TimerMap![id] = timer;
        return id;
    }

    /// <summary>Marks the timer removed; it leaves when it comes up. An unknown or finished id is ignored.</summary>
    public void RemoveTimer(int timerIndex)
    {
        if (m_TimerMap is not null && m_TimerMap.TryGetValue(timerIndex, out TimerBase? timer))
        {
            timer.IsValid = false;
        }
    }

    /// <summary>Ends every timer at once; the id counter keeps counting.</summary>
    public void RemoveAll()
    {
        m_TimerHeapMap?.Clear();
        m_FrameTimerHeapMap?.Clear();
        m_StillDue.Clear();
        if (m_TimerMap is null)
        {
            return;
        }

        foreach (TimerBase timer in m_TimerMap.Values)
        {
            timer.Destroy();
        }

        m_TimerMap.Clear();
    }

    /// <summary>Creates the heaps and the id map (kept when they exist, so timers added earlier stay).</summary>
    public void Init() => EnsureInit();

    /// <summary>Runs the due time timers, then the due frame timers.</summary>
    public void Update()
    {
        if (m_TimerMap is null || m_TimerMap.Count == 0)
        {
            return;
        }

        UpdateInternal(m_TimerHeapMap!);
        UpdateInternal(m_FrameTimerHeapMap!);
    }

    public void LateUpdate()
    {
    }

    public void FixedUpdate()
    {
    }

    public void Restart() => RemoveAll();

    public void Destroy() => RemoveAll();

    public void BeforeChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public void AfterChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public bool IsAutoUpdate() => true;

    private void EnsureInit()
    {
        m_TimerHeapMap ??= new MinHeap<TimerBase>();
        m_FrameTimerHeapMap ??= new MinHeap<TimerBase>();
        m_TimerMap ??= new Dictionary<int, TimerBase>();
    }

    private void UpdateInternal(MinHeap<TimerBase> heap)
    {
        while (heap.Count > 0)
        {
            TimerBase timer = heap.Peek()!;
            if (!timer.IsExpired())
            {
                break;
            }

            bool lastRun = false;
            if (timer.ExecuteTimes > 0)
            {
                lastRun = timer.ExecuteTimes == 1;
                timer.ExecuteTimes--;
            }

            // Popped before the callback runs: timers the callback adds must not take its place at the top.
            heap.Pop();
            if (timer.IsValid)
            {
                float now = Platform.Core.Time.ElapsedTime;
                timer.Execute(now - timer.LastTime);
                timer.LastTime = now;
                if (!lastRun)
                {
                    // A timer its own callback removed goes back too and is dropped when it next comes up;
                    // one that RemoveAll ended inside the callback is gone.
                    if (m_TimerMap!.ContainsKey(timer.TimerIndex))
                    {
                        timer.UpdateExecuteTime();
                        if (timer.IsValid && timer.IsExpired())
                        {
                            m_StillDue.Add(timer);
                        }
                        else
                        {
                            heap.Push(timer);
                        }
                    }

                    continue;
                }
            }

            if (m_TimerMap!.TryGetValue(timer.TimerIndex, out TimerBase? mapped) && ReferenceEquals(mapped, timer))
            {
                m_TimerMap.Remove(timer.TimerIndex);
            }

            timer.Destroy();
        }

        if (m_StillDue.Count > 0)
        {
            foreach (TimerBase timer in m_StillDue)
            {
                heap.Push(timer);
            }

            m_StillDue.Clear();
        }
    }
}
