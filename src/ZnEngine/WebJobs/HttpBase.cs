using System.Diagnostics;

namespace Network.Http;

/// <summary>
/// One HTTP job: URL, headers, arguments, post body, Basic credentials, a time-out, transfer counters and the
/// progress callback. Taken from a pool by <see cref="HttpManager"/>, configured, started, and disposed back into
/// the pool after its completion callback ran (with <see cref="AutoDispose"/>).
/// </summary>
/// <remarks>Main thread, except the download's worker (see <see cref="ThreadHttpBase"/>).</remarks>
public abstract class HttpBase : IDisposable
{
    protected string? m_Url;
    protected Dictionary<string, string>? m_Headers;
    protected Dictionary<string, string>? m_Args;
    protected string? m_PostData;
    protected string? m_Error;
    protected string? m_UserName;
    protected string? m_Password;
    protected CancellationTokenSource? m_CancelToken;
    protected int m_Speed;
    protected long m_PassTime;
    protected long m_LastTime;
    protected long m_HandleSize;
    protected long m_TotalHandleSize;
    protected int m_Timeout;
    private int m_UseCount;

    protected HttpBase()
    {
        AutoDispose = true;
    }

    /// <summary>True while the job is out of the manager's active list.</summary>
    public bool RecycleFlag { get; set; }

    public bool AutoDispose { get; set; }

    public Action<long, long, int, float>? ProgressCallback { get; set; }

    /// <summary>Grows by one at each disposal; records raised before it no longer belong to this use.</summary>
    internal int UseCount => Volatile.Read(ref m_UseCount);

    public string? Url => m_Url;

    public Dictionary<string, string>? Headers
    {
        get => m_Headers;
        set => m_Headers = value;
    }

    public Dictionary<string, string>? Args
    {
        get => m_Args;
        set => m_Args = value;
    }

    public string? PostData
    {
        get => m_PostData;
        set => m_PostData = value;
    }

    /// <summary>Seconds; 0 means no limit.</summary>
    public int Timeout
    {
        get => m_Timeout;
        set => m_Timeout = value;
    }

    public string? Error => m_Error;

    /// <summary>Bytes per second over the last closed one-second window.</summary>
    public int Speed => m_Speed;

    public bool HasAuthenticate => !string.IsNullOrEmpty(m_UserName) && !string.IsNullOrEmpty(m_Password);

    /// <summary>True when there is no cancel token or it was cancelled.</summary>
    public bool IsCanceled => m_CancelToken is null || m_CancelToken.IsCancellationRequested;

    public void AddHeader(string key, string value)
    {
        m_Headers ??= new Dictionary<string, string>(StringComparer.Ordinal);
        m_Headers[key] = value;
    }

    public void AddArg(string key, string value)
    {
        m_Args ??= new Dictionary<string, string>(StringComparer.Ordinal);
        m_Args[key] = value;
    }

    public void SetAuthenticate(string? username, string? password)
    {
        m_UserName = username;
        m_Password = password;
    }

    public void Cancel()
    {
        try
        {
            m_CancelToken?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public abstract void Start();

    /// <summary>Ends the job: with <paramref name="notice"/> its caller hears "MANUAL_STOP", without it hears nothing.</summary>
    public virtual void Stop(bool notice) => Dispose();

    /// <summary>The download's worker body; the base only pauses.</summary>
    public virtual void ThreadWork() => Thread.Sleep(1);

    /// <summary>Stops whatever still runs for the job and returns it to its pool; a recycled job ignores it.</summary>
    public void Dispose()
    {
        if (RecycleFlag)
        {
            return;
        }

        DisposeJob();
        GC.SuppressFinalize(this);
    }

    /// <summary>A family clears its own fields, runs this base part, then recycles itself.</summary>
    protected virtual void DisposeJob() => DisposeBase();

    /// <summary>Disposes this job on the main thread after its completion record, when <see cref="AutoDispose"/> is on.</summary>
    public void TryAutoRecycle()
    {
        if (!AutoDispose)
        {
            return;
        }

        SyncAutoRecycle record = ClassPool<SyncAutoRecycle>.Get();
        record.Set(this);
        HttpManager.Dispatch(record);
    }

    /// <summary>Counts <paramref name="size"/> received bytes; true when this read closed a one-second window.</summary>
    protected bool OnUpdateSpeed(long size)
    {
        long now = NowMilliseconds();
        if (m_LastTime == 0)
        {
            m_LastTime = now;
        }

        long diff = now - m_LastTime;
        m_PassTime = diff;
        m_TotalHandleSize += size;
        if (diff <= 1000)
        {
            m_HandleSize += size;
            return false;
        }

        // The read that closed the window starts the next one: the speed is the closed window's bytes.
        m_LastTime = now - (diff % 1000);
        m_Speed = (int)Math.Min(int.MaxValue, m_HandleSize);
        m_HandleSize = size;
        return true;
    }

    protected static long NowMilliseconds() => Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000);

    /// <summary>The base part of every family's disposal.</summary>
    protected void DisposeBase()
    {
        Interlocked.Increment(ref m_UseCount);
        CancellationTokenSource? token = m_CancelToken;
        m_CancelToken = null;
        if (token is not null)
        {
            try
            {
                token.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }

            token.Dispose();
        }

        m_Url = null;
        ProgressCallback = null;
        m_UserName = null;
        m_Password = null;
        m_Speed = 0;
        m_PassTime = 0;
        m_LastTime = 0;
        m_HandleSize = 0;
        m_TotalHandleSize = 0;
        m_Headers = null;
        m_Args = null;
        m_PostData = null;
        m_Error = null;
    }
}

/// <summary>A job with a worker thread of its own and a bytes-per-second cap.</summary>
public abstract class ThreadHttpBase : HttpBase
{
    protected Thread? m_Work;
    protected long m_LimitByte;

    /// <summary>The cap in bytes per second; a value of 64 or less is stored as 64.</summary>
    public long LimitSize
    {
        get => m_LimitByte;
        set => m_LimitByte = value <= 64 ? 64 : value;
    }
}
