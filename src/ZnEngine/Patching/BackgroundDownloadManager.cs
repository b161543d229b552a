using System.Diagnostics;
using System.Net;
using Platform.Content;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Runs resumable file downloads on one background thread of its own and hands every finished one back to the
/// main thread once per frame. The thread starts when work arrives and ends after a long idle spell; the main
/// thread then drops the manager and the next use creates a fresh one.
/// </summary>
/// <remarks>
/// One lock guards the request sets, the buffer pool and the pause flag; the whole tick runs under it, so
/// completions from the network threads wait for the tick to end. The hand-back calls callbacks under the lock.
/// </remarks>
public sealed class BackgroundDownloadManager : IUpdateReceiver
{
    public const int k_BufferSize = 1048576;
    public const int k_FrameTime = 66;
    public const int k_ReleaseFrames = 600;
    private const int k_MaxRequestLimit = 128;
    private const int k_ExtraInfoPoolCount = 20;

    internal static readonly object s_LockObject = new();
    private static BackgroundDownloadManager? m_Instance;
    private static int s_MaxRequest = 32;

    private readonly HashSet<ZnHttpWebRequest> m_AllDownloadRequest = new();
    private readonly LinkedList<ZnHttpWebRequest> m_WaitingDownloadRequests = new();
    private readonly Dictionary<ZnHttpWebRequest, RequestExtraInfo> m_CurrentDownloadingRequests = new();
    private readonly Dictionary<ZnHttpWebRequest, RequestExtraInfo> m_CompleteDownloadRequests = new();
    private readonly List<ZnHttpWebRequest> m_ForceDownloadRequests = new();
    private readonly List<ZnHttpWebRequest> m_TempList = new();
    private readonly Dictionary<ZnHttpWebRequest, RequestExtraInfo> m_TempMap = new();
    private readonly ClassObjectPool<RequestExtraInfo> m_ExtraInfoPool =
        ObjectPoolManager.GetOrCreatPool<RequestExtraInfo>(k_ExtraInfoPoolCount) ?? new ClassObjectPool<RequestExtraInfo>(k_ExtraInfoPoolCount);
    private readonly List<byte[]> m_BufferPool = new();
    private readonly Stopwatch m_ThreadStopwatch = new();
    private readonly Action<ZnHttpWebRequest> m_OnDownloadComplete;
    private Thread? m_DownloadThread;
    private volatile bool m_Stop;
    private bool m_Ending;
    private bool m_Started;
    private int m_FreeFrames;
    private bool m_IsPauseStartDownload;

    private BackgroundDownloadManager() => m_OnDownloadComplete = OnDownloadComplete;

    /// <summary>Tests drive the ticks themselves (<see cref="Tick"/>) instead of a thread.</summary>
    internal static bool s_ManualTicks { get; set; }

    public static BackgroundDownloadManager Instance
    {
        get
        {
            if (m_Instance is null)
            {
                m_Instance = new BackgroundDownloadManager();
                ContentStore.ResourceManager.AddUpdateReceiver(m_Instance);
            }

            return m_Instance;
        }
    }

    internal static BackgroundDownloadManager? CurrentInstance => m_Instance;

    public static int MaxRequest
    {
        get => Volatile.Read(ref s_MaxRequest);
        set
        {
            if (value <= 0 || value > k_MaxRequestLimit)
            {
                Logger.LogError("[BackgroundDownloadManager](MaxRequest)value should > 0 && <= 128");
                return;
            }

            Volatile.Write(ref s_MaxRequest, value);
            ServicePointManagerLimit();
        }
    }

    internal int RunningCount
    {
        get
        {
            lock (s_LockObject)
            {
                return m_CurrentDownloadingRequests.Count;
            }
        }
    }

    internal int WaitingCount
    {
        get
        {
            lock (s_LockObject)
            {
                return m_WaitingDownloadRequests.Count;
            }
        }
    }

    internal bool ThreadAlive => s_ManualTicks ? m_Started && !m_Ending : m_DownloadThread is { IsAlive: true };

    public void QueueDownloadRequest(ZnHttpWebRequest downloadRequest) => AddDownloadRequest(downloadRequest, false);

    public void ForceDownloadRequest(ZnHttpWebRequest downloadRequest) => AddDownloadRequest(downloadRequest, true);

    public void AbortDownloadRequest(ZnHttpWebRequest downloadRequest)
    {
        ArgumentNullException.ThrowIfNull(downloadRequest);
        m_AllDownloadRequest.Remove(downloadRequest);
        lock (s_LockObject)
        {
            bool waiting = m_WaitingDownloadRequests.Remove(downloadRequest) | m_ForceDownloadRequests.Remove(downloadRequest);
            if (waiting)
            {
                // A request that never started disappears without a completion.
                Action<ZnHttpWebRequest>? callback = downloadRequest.CompleteCallback;
                downloadRequest.CompleteCallback = null;
                downloadRequest.Abort();
                downloadRequest.CompleteCallback = callback;
            }
            else
            {
                downloadRequest.Abort();
            }
        }
    }

    public void SetDownloadPause(bool pause)
    {
        lock (s_LockObject)
        {
            m_IsPauseStartDownload = pause;
        }
    }

    /// <summary>One tick of the download thread; true when the thread ends after it.</summary>
    internal bool Tick()
    {
        lock (s_LockObject)
        {
            m_TempList.AddRange(m_ForceDownloadRequests);
            m_ForceDownloadRequests.Clear();
            if (!m_IsPauseStartDownload && m_WaitingDownloadRequests.Count > 0 && m_CurrentDownloadingRequests.Count + m_TempList.Count < MaxRequest)
            {
                m_TempList.Add(m_WaitingDownloadRequests.First!.Value);
                m_WaitingDownloadRequests.RemoveFirst();
            }

            foreach (ZnHttpWebRequest request in m_TempList)
            {
                RequestExtraInfo info = m_ExtraInfoPool.Pop(true)!;
                info.callback = request.CompleteCallback;
                byte[] buffer;
                if (m_BufferPool.Count > 0)
                {
                    buffer = m_BufferPool[^1];
                    m_BufferPool.RemoveAt(m_BufferPool.Count - 1);
                }
                else
                {
                    buffer = new byte[k_BufferSize];
                }

                info.buffer = buffer;
                request.CompleteCallback = m_OnDownloadComplete;
                m_CurrentDownloadingRequests[request] = info;
                request.Start(buffer);
            }

            m_TempList.Clear();
            if (m_CurrentDownloadingRequests.Count > 0)
            {
                m_FreeFrames = 0;
                m_TempList.AddRange(m_CurrentDownloadingRequests.Keys);
                foreach (ZnHttpWebRequest request in m_TempList)
                {
                    request.Update(k_FrameTime / 1000f);
                }

                m_TempList.Clear();
            }
            else if (!m_IsPauseStartDownload)
            {
                m_FreeFrames++;
            }

            // The end is decided under the lock with nothing waiting, so a request queued later starts a new thread.
            if (m_FreeFrames > k_ReleaseFrames && m_WaitingDownloadRequests.Count == 0 && m_ForceDownloadRequests.Count == 0)
            {
                m_Ending = true;
                Logger.LogInfoFormat("[BackgroundDownloadManager](DownloadThread)Break Thread:[{0}]", m_FreeFrames);
                return true;
            }
        }

        return false;
    }

    /// <summary>Hands finished requests back on the main thread; drops the manager once its thread has ended.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (!m_Started)
        {
            return;
        }

        lock (s_LockObject)
        {
            foreach (KeyValuePair<ZnHttpWebRequest, RequestExtraInfo> pair in m_CompleteDownloadRequests)
            {
                m_TempMap[pair.Key] = pair.Value;
            }

            m_CompleteDownloadRequests.Clear();
            foreach (KeyValuePair<ZnHttpWebRequest, RequestExtraInfo> pair in m_TempMap)
            {
                m_AllDownloadRequest.Remove(pair.Key);
                pair.Key.CompleteCallback = pair.Value.callback;
                pair.Value.callback?.Invoke(pair.Key);
                pair.Value.callback = null;
                m_ExtraInfoPool.Push(pair.Value);
            }

            m_TempMap.Clear();
        }

        if (!ThreadAlive)
        {
            bool idle;
            lock (s_LockObject)
            {
                idle = m_WaitingDownloadRequests.Count == 0 && m_ForceDownloadRequests.Count == 0 && m_CurrentDownloadingRequests.Count == 0;
            }

            if (idle)
            {
                Destroy();
            }
        }
    }

    /// <summary>Stops the thread at once, closes running requests without completions and drops the manager.</summary>
    internal void Destroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }

        ContentStore.ResourceManager.RemoveUpdateReceiver(this);
        m_Stop = true;
        m_DownloadThread = null;
        lock (s_LockObject)
        {
            foreach (ZnHttpWebRequest request in m_CurrentDownloadingRequests.Keys)
            {
                request.CompleteCallback = null;
                request.Close();
            }

            m_CurrentDownloadingRequests.Clear();
            m_WaitingDownloadRequests.Clear();
            m_ForceDownloadRequests.Clear();
            m_ExtraInfoPool.Clear();
        }

        m_AllDownloadRequest.Clear();
    }

    /// <summary>Resets the statics (tests, restarts).</summary>
    internal static void ResetStatics()
    {
        m_Instance?.Destroy();
        m_Instance = null;
        s_MaxRequest = 32;
        s_ManualTicks = false;
        ZnHttpWebRequest.CertificateSource = ZnHttpWebRequest.DefaultCertificateSource;
    }

    private void AddDownloadRequest(ZnHttpWebRequest request, bool force)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!m_AllDownloadRequest.Add(request))
        {
            Logger.LogErrorFormat("[BackgroundDownloadManager](AddDownloadRequest)Add Repeat:[{0}]", request.Config?.relativeFilePath);
            return;
        }

        lock (s_LockObject)
        {
            if (force)
            {
                m_ForceDownloadRequests.Add(request);
            }
            else
            {
                m_WaitingDownloadRequests.AddLast(request);
            }

            CheckAndStartDownloadThread();
        }
    }

    private void CheckAndStartDownloadThread()
    {
        if (m_Started && !m_Ending && (s_ManualTicks || m_DownloadThread is { IsAlive: true }))
        {
            return;
        }

        m_Started = true;
        m_Ending = false;
        m_FreeFrames = 0;
        Logger.LogInfo("[BackgroundDownloadManager](CheckAndStartDownloadThread)Create new thread");
        if (s_ManualTicks)
        {
            return;
        }

        m_Stop = false;
        m_DownloadThread = new Thread(DownloadThread) { IsBackground = true, Name = "BackgroundDownloadManager" };
        m_DownloadThread.Start();
    }

    private void DownloadThread()
    {
        while (!m_Stop)
        {
            m_ThreadStopwatch.Restart();
            if (Tick())
            {
                return;
            }

            m_ThreadStopwatch.Stop();
            Thread.Sleep(Math.Max(k_FrameTime - (int)m_ThreadStopwatch.ElapsedMilliseconds, 1));
        }
    }

    private void OnDownloadComplete(ZnHttpWebRequest request)
    {
        lock (s_LockObject)
        {
            request.CompleteCallback = null;
            if (m_CurrentDownloadingRequests.Remove(request, out RequestExtraInfo? info))
            {
                if (info.buffer is { } buffer)
                {
                    m_BufferPool.Add(buffer);
                    info.buffer = null;
                }

                m_CompleteDownloadRequests[request] = info;
            }
        }
    }

    private static void ServicePointManagerLimit()
    {
#pragma warning disable SYSLIB0014 // the process-wide per-host connection default of the system HTTP stack
        ServicePointManager.DefaultConnectionLimit = 512;
#pragma warning restore SYSLIB0014
    }

    private sealed class RequestExtraInfo
    {
        public Action<ZnHttpWebRequest>? callback;
        public byte[]? buffer;
    }
}
