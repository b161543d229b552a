using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Web;

namespace Network.Http;

/// <summary>
/// A job that reads one local file whole and POSTs it as a multipart form with the job's arguments as text fields;
/// runs as a routine on the manager, one step per frame, on the main thread.
/// </summary>
public abstract class HttpUploadBase : HttpRoutineJob
{
    protected string? m_LocalFilePath;

    protected HttpUploadBase()
    {
        AutoDispose = true;
        m_Timeout = 0;
    }

    /// <summary>Makes the boundaries of the hand-built bodies; tests put a fixed one here.</summary>
    internal static Func<string> BoundaryGenerator { get; set; } = MultipartForm.GenerateBoundary;

    public Action<string, string>? CompletedCallback { get; set; }

    public string? LocalFilePath => m_LocalFilePath;

    public void Init(string url, string filePath)
    {
        m_Url = url;
        m_LocalFilePath = filePath;
    }

    public string CheckParams()
    {
        if (string.IsNullOrEmpty(m_LocalFilePath) || !File.Exists(m_LocalFilePath))
        {
            return "[" + m_LocalFilePath + "] can't find!";
        }

        return string.IsNullOrEmpty(m_Url) ? StringConst.URL_ERROR : string.Empty;
    }

    public override void Stop(bool notice)
    {
        if (RecycleFlag)
        {
            return;
        }

        if (notice)
        {
            OnCompleted(StringConst.MANUAL_STOP, string.Empty);
        }
        else
        {
            ProgressCallback = null;
            CompletedCallback = null;
        }

        Dispose();
    }

    protected override void DisposeJob()
    {
        StopRoutine();
        m_LocalFilePath = null;
        CompletedCallback = null;
        base.DisposeJob();
        RecycleSelf();
    }

    protected abstract void RecycleSelf();

    /// <summary>Builds and sends the request for the file's bytes; ends by calling <paramref name="callback"/>.</summary>
    public abstract IEnumerator WorkImpl(byte[] bytes, int length, Action<string, string> callback);

    /// <summary>The request for the file's bytes.</summary>
    protected abstract WebRequest CreateRequest(byte[] bytes);

    protected override IEnumerator Work()
    {
        string error = CheckParams();
        if (error.Length > 0)
        {
            OnCompleted(error, string.Empty);
            yield break;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(m_LocalFilePath!);
        }
        catch (Exception e)
        {
            OnCompleted(e.Message, string.Empty);
            yield break;
        }

        yield return WorkImpl(bytes, bytes.Length, OnCompleted);
    }

    /// <summary>The shared shape of every kind's <see cref="WorkImpl"/>.</summary>
    protected IEnumerator SendRoutine(byte[] bytes, int length, Action<string, string> callback)
    {
        if (!TrySend(() => CreateRequest(bytes), out WebRequest? sent, out string error))
        {
            callback(error, string.Empty);
            yield break;
        }

        WebRequest request = sent!;

        while (!request.IsDone)
        {
            OnUpdateProgress((int)(request.UploadProgress * length), length);
            yield return null;
        }

        Detach();
        string text = request.DownloadHandler?.Text ?? string.Empty;
        // The answer may carry tokens or signed URLs, so only its status and size are logged.
        Log.Info("request result : " + request.ResponseCode.ToString(CultureInfo.InvariantCulture) + " "
            + Encoding.UTF8.GetByteCount(text).ToString(CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(request.Error))
        {
            OnUpdateProgress(length, length);
            callback(string.Empty, text);
        }
        else
        {
            callback(request.Error, string.Empty);
        }

        request.Dispose();
    }

    protected void OnCompleted(string error, string content)
    {
        if (CompletedCallback is { } callback)
        {
            SyncDownloadCompletedData record = ClassPool<SyncDownloadCompletedData>.Get();
            record.Set(callback, error, content);
            HttpManager.Dispatch(record);
        }

        TryAutoRecycle();
    }

    protected void OnUpdateProgress(int size, int totalSize)
    {
        if (ProgressCallback is not { } callback)
        {
            return;
        }

        SyncProgressData record = ClassPool<SyncProgressData>.Get();
        // An empty file is wholly sent from the start.
        float f = totalSize == 0 ? 1f : (float)((double)size / totalSize);
        record.Set(callback, size, totalSize, m_Speed, f);
        HttpManager.Dispatch(record);
    }

    /// <summary>The hand-built multipart body: the argument fields, the file part named <paramref name="partName"/>, the file's bytes, the closing line.</summary>
    public byte[] GetPostBody(byte[] bytes, string boundary, string fileName, string partName = "file") => GetPostBody(bytes, boundary, fileName, partName, out _);

    protected byte[] GetPostBody(byte[] bytes, string boundary, string fileName, string partName, out string head)
    {
        var sb = new StringBuilder();
        if (m_Args is not null)
        {
            foreach (KeyValuePair<string, string> arg in m_Args)
            {
                sb.Append("--").Append(boundary).Append("\r\nContent-Disposition: form-data; name=\"").Append(MultipartForm.EscapeName(arg.Key))
                    .Append("\"\r\n\r\n").Append(arg.Value).Append("\r\n");
            }
        }

        sb.Append("--").Append(boundary).Append("\r\nContent-Disposition: form-data; name=\"").Append(partName).Append("\"; filename=\"")
            .Append(MultipartForm.EscapeName(fileName)).Append("\"\r\n\r\n");
        head = sb.ToString();
        byte[] headBytes = Encoding.UTF8.GetBytes(head);
        byte[] tail = Encoding.UTF8.GetBytes("\r\n--" + boundary + "--\r\n");
        byte[] body = new byte[headBytes.Length + bytes.Length + tail.Length];
        headBytes.CopyTo(body, 0);
        bytes.CopyTo(body, headBytes.Length);
        tail.CopyTo(body, headBytes.Length + bytes.Length);
        return body;
    }

    /// <summary>The POST of a hand-built body under a fresh boundary.</summary>
    protected WebRequest CreateHandBuilt(byte[] bytes, string partName, bool logParts)
    {
        string boundary = BoundaryGenerator();
        byte[] body = GetPostBody(bytes, boundary, Path.GetFileName(m_LocalFilePath ?? string.Empty), partName, out _);
        if (logParts)
        {
            // Field values may be keys or signatures: the line names the parts only.
            var names = new List<string>();
            if (m_Args is not null)
            {
                names.AddRange(m_Args.Keys.Select(MultipartForm.EscapeName));
            }

            names.Add(partName);
            Log.Info("checkPhotoRequestBody================== " + string.Join(", ", names));
        }

        var request = new WebRequest(m_Url!, "POST") { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetBody(body, "multipart/form-data; boundary=" + boundary);
        return request;
    }
}

/// <summary>The engine form builder's upload: the arguments, then the file as "file"; Basic authorization when set.</summary>
public sealed class HttpUploadSimple : HttpUploadBase
{
    public override IEnumerator WorkImpl(byte[] bytes, int length, Action<string, string> callback) => SendRoutine(bytes, length, callback);

    protected override WebRequest CreateRequest(byte[] bytes)
    {
        var form = new MultipartForm();
        if (m_Args is not null)
        {
            foreach (KeyValuePair<string, string> arg in m_Args)
            {
                form.AddField(arg.Key, arg.Value);
            }
        }

        form.AddBinaryData("file", bytes, Path.GetFileName(m_LocalFilePath ?? string.Empty));
        WebRequest request = WebRequest.Post(m_Url!, form);
        if (HasAuthenticate)
        {
            if (request.Url.StartsWith("http:", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warn("[HttpUploadSimple](Authorization)Basic credentials sent over plain http to " + new Uri(request.Url).Host);
            }

            request.SetRequestHeader("AUTHORIZATION", Util.AuthenticateAndBasic(m_UserName!, m_Password!));
        }

        return request;
    }

    protected override void RecycleSelf() => HttpManager.Recycle(this);
}

/// <summary>An object-storage browser-form upload: hand-built body, file part "file".</summary>
public sealed class HttpUploadAliyun : HttpUploadBase
{
    public override IEnumerator WorkImpl(byte[] bytes, int length, Action<string, string> callback) => SendRoutine(bytes, length, callback);

    protected override WebRequest CreateRequest(byte[] bytes) => CreateHandBuilt(bytes, "file", logParts: false);

    protected override void RecycleSelf() => HttpManager.Recycle(this);
}

/// <summary>An avatar-photo check upload: hand-built body, file part "avatarFile".</summary>
public sealed class HttpUploadCheckPhoto : HttpUploadBase
{
    public override IEnumerator WorkImpl(byte[] bytes, int length, Action<string, string> callback) => SendRoutine(bytes, length, callback);

    protected override WebRequest CreateRequest(byte[] bytes) => CreateHandBuilt(bytes, "avatarFile", logParts: true);

    protected override void RecycleSelf() => HttpManager.Recycle(this);
}
