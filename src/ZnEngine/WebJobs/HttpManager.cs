using System.Collections;
using System.Collections.Concurrent;
using Platform.Scene;
using Platform.Web;

namespace Network.Http;

/// <summary>
/// Creates and tracks the HTTP jobs: one component on the persistent object "_http_job_component_", holding the
/// HTTP client shared by the downloads and the list of jobs not yet recycled.
/// </summary>
/// <remarks>
/// Main thread, except <see cref="Dispatch"/> and the pools, which workers use. Once the component is destroyed it
/// is not made again: factories return null and records are dropped.
/// </remarks>
public sealed class HttpManager : Behaviour
{
    public const string k_ObjectName = "_http_job_component_";

    private static volatile bool sDestroy;
    private static HttpManager? sInstance;
    private static HttpConfigure sHttpConfigure = HttpConfigure.Default;
    private static readonly object s_InstanceGate = new();

    private HttpClient? m_HttpClient;
    private HttpEventDispatcher? m_ThreadDispatcher;
    private List<HttpBase>? m_Active;
    private SpinLock m_ActiveSpinLock = new(enableThreadOwnerTracking: false);

    /// <summary>
    /// Accepts the certificates of servers the system does not trust (a test or in-house server's self-signed one);
    /// set before the manager is first used. Null keeps the system's check.
    /// </summary>
    public static CertificateHandler? CertificateHandler { get; set; }

    /// <summary>The manager; made on first use; null once it was destroyed.</summary>
    public static HttpManager? Instance
    {
        get
        {
            if (sDestroy)
            {
                return null;
            }

            HttpManager? current = Volatile.Read(ref sInstance);
            if (current is not null && !current.IsDestroyed)
            {
                return current;
            }

            lock (s_InstanceGate)
            {
                if (sDestroy)
                {
                    return null;
                }

                HttpManager? found = SceneObject.FindObjectOfType<HttpManager>(includeInactive: true);
                if (found is null)
                {
                    var obj = new SceneObject(k_ObjectName);
                    SceneObject.DontDestroyOnLoad(obj);
                    found = obj.AddComponent<HttpManager>();
                }

                found.SetUp();
                Volatile.Write(ref sInstance, found);
                return found;
            }
        }
    }

    public static HttpClient? Client => Instance?.m_HttpClient;

    public static HttpConfigure HttpConfigure => sHttpConfigure;

    public static bool EditorPause => false;

    /// <summary>Jobs created and not yet recycled.</summary>
    public int ActiveJobCount
    {
        get
        {
            bool taken = false;
            try
            {
                m_ActiveSpinLock.Enter(ref taken);
                return m_Active?.Count ?? 0;
            }
            finally
            {
                if (taken)
                {
                    m_ActiveSpinLock.Exit(false);
                }
            }
        }
    }

    /// <summary>Replaces the settings; null restores the defaults.</summary>
    public static void Init(HttpConfigure? configure) => sHttpConfigure = configure ?? HttpConfigure.Default;

    /// <summary>Runs <paramref name="data"/> on the main thread (at once when called there); dropped without a manager.</summary>
    public static void Dispatch(IHttpSyncData? data)
    {
        if (data is null)
        {
            return;
        }

        HttpManager? manager = sDestroy ? null : Volatile.Read(ref sInstance);
        if (manager?.m_ThreadDispatcher is null)
        {
            data.Recycle();
            return;
        }

        manager.m_ThreadDispatcher.Dispatch(data);
    }

    public static HttpDownloadAsync? DownloadAsync(string url, string savePath)
    {
        HttpDownloadAsync? job = Take<HttpDownloadAsync>();
        job?.Init(url, savePath, string.Empty);
        return job;
    }

    public static HttpGetAsync? GetAsync(string url, Action<SyncGetData>? callback) => TakeRequest<HttpGetAsync>(url, callback);

    public static HttpPostAsync? PostAsync(string url, Action<SyncGetData>? callback) => TakeRequest<HttpPostAsync>(url, callback);

    public static HttpPostJsonAsync? PostJsonAsync(string url, Action<SyncGetData>? callback) => TakeRequest<HttpPostJsonAsync>(url, callback);

    public static HttpUploadSimple? UploadAsync(string url, string filePath) => TakeUpload<HttpUploadSimple>(url, filePath);

    public static HttpUploadAliyun? AliyunUploadAsync(string url, string filePath) => TakeUpload<HttpUploadAliyun>(url, filePath);

    public static HttpUploadCheckPhoto? CheckPhotoUploadAsync(string url, string filePath) => TakeUpload<HttpUploadCheckPhoto>(url, filePath);

    /// <summary>Returns a disposed job to its pool, once per use.</summary>
    public static void Recycle<T>(T job)
        where T : HttpBase, new()
    {
        HttpManager? manager = Instance;
        if (manager is null || job.RecycleFlag)
        {
            return;
        }

        manager.RemoveHttp(job);
        ClassPool<T>.Recycle(job);
    }

    public void AddHttp(HttpBase job)
    {
        bool taken = false;
        try
        {
            m_ActiveSpinLock.Enter(ref taken);
            job.RecycleFlag = false;
            m_Active!.Add(job);
        }
        finally
        {
            if (taken)
            {
                m_ActiveSpinLock.Exit(false);
            }
        }
    }

    public void RemoveHttp(HttpBase job)
    {
        bool taken = false;
        try
        {
            m_ActiveSpinLock.Enter(ref taken);
            m_Active?.Remove(job);
            job.RecycleFlag = true;
        }
        finally
        {
            if (taken)
            {
                m_ActiveSpinLock.Exit(false);
            }
        }
    }

    /// <summary>Runs a request or upload routine on this component.</summary>
    internal Coroutine RunRoutine(IEnumerator routine) => StartCoroutine(routine);

    internal void EndRoutine(Coroutine? routine) => StopCoroutine(routine);

    private static T? Take<T>()
        where T : HttpBase, new()
    {
        HttpManager? manager = Instance;
        if (manager is null)
        {
            return null;
        }

        T job = ClassPool<T>.Get();
        manager.AddHttp(job);
        return job;
    }

    private static T? TakeRequest<T>(string url, Action<SyncGetData>? callback)
        where T : HttpCommonBase, new()
    {
        T? job = Take<T>();
        job?.Init(url, callback);
        return job;
    }

    private static T? TakeUpload<T>(string url, string filePath)
        where T : HttpUploadBase, new()
    {
        T? job = Take<T>();
        job?.Init(url, filePath);
        return job;
    }

    private void SetUp()
    {
        if (m_Active is not null)
        {
            return;
        }

        m_Active = new List<HttpBase>();
        m_ThreadDispatcher = SceneObject.GetComponent<HttpEventDispatcher>() ?? SceneObject.AddComponent<HttpEventDispatcher>();
        m_HttpClient = WebRequest.CreateHttpClient(CertificateHandler, followRedirects: true);
        sHttpConfigure = HttpConfigure.Default;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Volatile.Read(ref sInstance), this))
        {
            return;
        }

        sDestroy = true;
        HttpBase[] remaining;
        bool taken = false;
        try
        {
            m_ActiveSpinLock.Enter(ref taken);
            Volatile.Write(ref sInstance, null);
            remaining = m_Active?.ToArray() ?? [];
        }
        finally
        {
            if (taken)
            {
                m_ActiveSpinLock.Exit(false);
            }
        }

        foreach (HttpBase job in remaining)
        {
            job.Dispose();
        }

        m_HttpClient?.Dispose();
    }

    /// <summary>Destroys the manager and allows a new one (tests start each case from a fresh manager).</summary>
    internal static void ResetForTests()
    {
        HttpManager? current = Volatile.Read(ref sInstance);
        if (current is not null && !current.IsDestroyed)
        {
            SceneObject.DestroyImmediate(current.SceneObject);
        }

        Volatile.Write(ref sInstance, null);
        sDestroy = false;
        sHttpConfigure = HttpConfigure.Default;
    }
}

/// <summary>Runs the records the jobs raise on the main thread: at once there, otherwise in the next frame's drain.</summary>
public sealed class HttpEventDispatcher : Behaviour
{
    private readonly ConcurrentQueue<IHttpSyncData> m_Jobs = new();
    private readonly int m_MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Records waiting for the next drain.</summary>
    public int PendingCount => m_Jobs.Count;

    public void Dispatch(IHttpSyncData? data)
    {
        if (data is null)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == m_MainThreadId)
        {
            Run(data);
            return;
        }

        m_Jobs.Enqueue(data);
    }

    protected override void Update() => Drain();

    /// <summary>Runs every queued record in queue order.</summary>
    public void Drain()
    {
        while (m_Jobs.TryDequeue(out IHttpSyncData? data))
        {
            Run(data);
        }
    }

    private static void Run(IHttpSyncData data)
    {
        try
        {
            data.Invoke();
        }
        catch (Exception e)
        {
            Platform.Core.EngineConsole.LogException(e);
        }
        finally
        {
            data.Recycle();
        }
    }
}
