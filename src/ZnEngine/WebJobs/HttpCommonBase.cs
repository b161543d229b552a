using System.Collections;
using System.Text;
using Platform.Web;

namespace Network.Http;

/// <summary>
/// A job that sends one request through the engine's web request and hands the response text to its callback as a
/// <see cref="SyncGetData"/>; runs as a routine on the manager, one step per frame, on the main thread.
/// </summary>
public abstract class HttpCommonBase : HttpRoutineJob
{
    protected Action<SyncGetData>? m_Callback;

    protected HttpCommonBase()
    {
        AutoDispose = true;
        m_Timeout = 0;
    }

    public void Init(string url, Action<SyncGetData>? callback)
    {
        m_Url = url;
        m_Callback = callback;
    }

    /// <summary>The request to send.</summary>
    public abstract WebRequest CreateWebRequest();

    public string CheckParams() => string.IsNullOrEmpty(m_Url) ? "[" + m_Url + "] cna't be null" : string.Empty;

    public override void Stop(bool notice)
    {
        if (RecycleFlag)
        {
            return;
        }

        if (notice)
        {
            OnCompleted(StringConst.MANUAL_STOP, string.Empty, null);
        }
        else
        {
            ProgressCallback = null;
            m_Callback = null;
        }

        Dispose();
    }

    protected override void DisposeJob()
    {
        StopRoutine();
        m_Callback = null;
        base.DisposeJob();
        RecycleSelf();
    }

    /// <summary>Returns this job to the pool of its concrete type.</summary>
    protected abstract void RecycleSelf();

    protected override IEnumerator Work()
    {
        string error = CheckParams();
        if (error.Length > 0)
        {
            OnCompleted(error, string.Empty, null);
            yield break;
        }

        if (!TrySend(CreateWebRequest, out WebRequest? sent, out error))
        {
            OnCompleted(error, string.Empty, null);
            yield break;
        }

        WebRequest request = sent!;

        while (!request.IsDone)
        {
            OnUpdateProgress(request.DownloadProgress);
            yield return null;
        }

        Detach();
        if (request.Result == RequestResult.Success)
        {
            OnUpdateProgress(1f);
            OnCompleted(string.Empty, request.DownloadHandler?.Text ?? string.Empty, request);
        }
        else
        {
            OnCompleted(request.Error ?? "request failed", string.Empty, request);
        }

        request.Dispose();
    }

    private void OnUpdateProgress(float f)
    {
        if (ProgressCallback is not { } callback)
        {
            return;
        }

        SyncProgressData record = ClassPool<SyncProgressData>.Get();
        record.Set(callback, 1, 1, 0, f);
        HttpManager.Dispatch(record);
    }

    private void OnCompleted(string error, string content, WebRequest? request)
    {
        if (m_Callback is { } callback)
        {
            SyncGetData record = ClassPool<SyncGetData>.Get();
            record.Set(error, content, request, callback);
            HttpManager.Dispatch(record);
        }

        TryAutoRecycle();
    }

    /// <summary>key=escaped value pairs joined by "&amp;" in the map's order; "" for null.</summary>
    public static string GenerateArgString(Dictionary<string, string>? args)
    {
        if (args is null || args.Count == 0)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        foreach (KeyValuePair<string, string> arg in args)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(arg.Key).Append('=').Append(WebRequest.EscapeURL(arg.Value));
        }

        return sb.ToString();
    }

    public static string AppendUrlAndArgString(string url, string argStr) => string.IsNullOrEmpty(argStr) ? url : url + "?" + argStr;

    /// <summary>Sets each of <see cref="HttpBase.Headers"/> on the request, after the request's own.</summary>
    protected void ApplyHeaders(WebRequest request)
    {
        if (m_Headers is null)
        {
            return;
        }

        foreach (KeyValuePair<string, string> header in m_Headers)
        {
            request.SetRequestHeader(header.Key, header.Value);
        }
    }
}

/// <summary>A GET with the job's arguments as its query.</summary>
public sealed class HttpGetAsync : HttpCommonBase
{
    public override WebRequest CreateWebRequest()
    {
        WebRequest request = WebRequest.Get(AppendUrlAndArgString(m_Url!, GenerateArgString(m_Args)));
        ApplyHeaders(request);
        return request;
    }

    protected override void RecycleSelf() => HttpManager.Recycle(this);
}

/// <summary>A POST of the job's post data as text, or else of its arguments as a urlencoded form.</summary>
public sealed class HttpPostAsync : HttpCommonBase
{
    public override WebRequest CreateWebRequest()
    {
        WebRequest request = string.IsNullOrEmpty(m_PostData) ? WebRequest.Post(m_Url!, m_Args) : WebRequest.Post(m_Url!, m_PostData);
        ApplyHeaders(request);
        return request;
    }

    protected override void RecycleSelf() => HttpManager.Recycle(this);
}

/// <summary>A POST of the job's post data as a UTF-8 JSON body (empty when there is none).</summary>
public sealed class HttpPostJsonAsync : HttpCommonBase
{
    public override WebRequest CreateWebRequest()
    {
        var request = new WebRequest(m_Url!, "POST") { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetBody(Encoding.UTF8.GetBytes(m_PostData ?? string.Empty), "application/json");
        request.SetRequestHeader("Content-Type", "application/json");
        ApplyHeaders(request);
        return request;
    }

    protected override void RecycleSelf() => HttpManager.Recycle(this);
}
