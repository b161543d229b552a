using Platform.Web;

namespace Network.Http;

/// <summary>A callback carried to the main thread: run it, then return the record to its pool.</summary>
public interface IHttpSyncData
{
    void Invoke();

    void Recycle();
}

/// <summary>
/// What a record raised on a worker remembers of its job: when the job was disposed (and perhaps reused) before the
/// record ran, the record is dropped, so a stopped job's caller hears nothing more.
/// </summary>
public abstract class HttpSyncSource
{
    private HttpBase? m_Source;
    private int m_SourceUse;

    internal void From(HttpBase? job)
    {
        m_Source = job;
        m_SourceUse = job?.UseCount ?? 0;
    }

    /// <summary>False when the job that raised the record was disposed since.</summary>
    protected bool IsCurrent => m_Source is null || m_Source.UseCount == m_SourceUse;

    protected void ClearSource() => m_Source = null;
}

/// <summary>The result of a GET, form POST or JSON POST.</summary>
public sealed class SyncGetData : HttpSyncSource, IHttpSyncData
{
    public Action<SyncGetData>? Callback { get; set; }

    public string? Error { get; set; }

    public string? Content { get; set; }

    /// <summary>The job's web request; readable while the callback runs.</summary>
    public WebRequest? WebRequest { get; set; }

    public static SyncGetData New() => ClassPool<SyncGetData>.Get();

    public void Set(string? error, string? content, WebRequest? webRequest, Action<SyncGetData>? callback)
    {
        Error = error;
        Content = content;
        WebRequest = webRequest;
        Callback = callback;
    }

    public void Invoke()
    {
        if (IsCurrent)
        {
            Callback?.Invoke(this);
        }
    }

    public void Recycle()
    {
        Error = null;
        Content = null;
        Callback = null;
        WebRequest = null;
        ClearSource();
        ClassPool<SyncGetData>.Recycle(this);
    }
}

/// <summary>One progress report: bytes so far, bytes expected, bytes per second, fraction.</summary>
public sealed class SyncProgressData : HttpSyncSource, IHttpSyncData
{
    public Action<long, long, int, float>? Callback { get; set; }

    public long Size { get; set; }

    public long TotalSize { get; set; }

    public int Speed { get; set; }

    public float F { get; set; }

    public void Set(Action<long, long, int, float>? callback, long size, long totalSize, int speed, float f)
    {
        Callback = callback;
        Size = size;
        TotalSize = totalSize;
        Speed = speed;
        F = f;
    }

    public void Invoke()
    {
        if (IsCurrent)
        {
            Callback?.Invoke(Size, TotalSize, Speed, F);
        }
    }

    public void Recycle()
    {
        Callback = null;
        F = 0;
        Size = 0;
        TotalSize = 0;
        Speed = 0;
        ClearSource();
        ClassPool<SyncProgressData>.Recycle(this);
    }
}

/// <summary>The end of a download or upload: error text ("" on success) and content.</summary>
public sealed class SyncDownloadCompletedData : HttpSyncSource, IHttpSyncData
{
    public Action<string, string>? Callback { get; set; }

    public string? Error { get; set; }

    public string? Content { get; set; }

    public void Set(Action<string, string>? callback, string? error, string? content)
    {
        Callback = callback;
        Error = error;
        Content = content;
    }

    public void Invoke()
    {
        if (IsCurrent)
        {
            Callback?.Invoke(Error ?? string.Empty, Content ?? string.Empty);
        }
    }

    public void Recycle()
    {
        Callback = null;
        Error = null;
        Content = null;
        ClearSource();
        ClassPool<SyncDownloadCompletedData>.Recycle(this);
    }
}

/// <summary>Disposes a finished job on the main thread, right after its completion record ran.</summary>
public sealed class SyncAutoRecycle : HttpSyncSource, IHttpSyncData
{
    private HttpBase? m_Owner;

    public void Set(HttpBase owner)
    {
        m_Owner = owner;
        From(owner);
    }

    public void Invoke()
    {
        if (m_Owner is not null && IsCurrent)
        {
            m_Owner.Dispose();
        }
    }

    public void Recycle()
    {
        m_Owner = null;
        ClearSource();
        ClassPool<SyncAutoRecycle>.Recycle(this);
    }
}
