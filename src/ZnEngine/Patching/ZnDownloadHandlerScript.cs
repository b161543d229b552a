using System.Globalization;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Appends a bundle's body to its ".temp" file. With a range sent, a 206 whose Content-Range starts at the partial
/// length is appended, a 200 truncates the file and writes from 0, and any other start stops the transfer; error
/// responses write nothing.
/// </summary>
/// <remarks>The receive calls run on the transfer thread; the owner reads the fields after the completion.</remarks>
internal sealed class ZnDownloadHandlerScript : DownloadHandlerScript
{
    private FileStream? m_FileStream;
    private WebRequest? m_Request;
    private long m_RangeStart;
    private bool m_Checked;
    private bool m_Discard;
    private long m_TotalBytes;

    public ZnDownloadHandlerScript(string tempPath, byte[] buffer)
        : base(buffer)
    {
        TempPath = tempPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
            m_FileStream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            m_FileStream.Seek(0, SeekOrigin.End);
            DownloadedBytes = m_FileStream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](ZnDownloadHandlerScript)Append FileStream Failed:[{0}][{1}], try delete", tempPath, e);
            Exception = e;
            try
            {
                File.Delete(tempPath);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](ZnDownloadHandlerScript)Delete File Failed:[{0}][{1}]", tempPath, d);
            }
        }
    }

    public string TempPath { get; }

    public bool IsValid => m_FileStream is not null;

    public long DownloadedBytes { get; private set; }

    public Exception? Exception { get; private set; }

    /// <summary>The server answered the range with a body that starts elsewhere.</summary>
    public string? RangeError { get; private set; }

    public void Attach(WebRequest request, long rangeStart)
    {
        m_Request = request;
        m_RangeStart = rangeStart;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        CheckResponse();
        m_TotalBytes = (long)contentLength + (m_Discard ? 0 : DownloadedBytes);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || dataLength == 0)
        {
            Logger.LogWarning("[ZnDownloadHandlerScript](ReceiveData)receive no data");
            return false;
        }

        if (!CheckResponse())
        {
            return false;
        }

        if (m_Discard)
        {
            return true;
        }

        try
        {
            m_FileStream!.Write(data, 0, dataLength);
            DownloadedBytes += dataLength;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](ZnDownloadHandlerScript)ReceiveData Failed:[{0}][{1}]", TempPath, e);
            Exception = e;
            return false;
        }
    }

    protected override void CompleteContent() => CloseFile();

    protected override float GetProgress() => m_TotalBytes > 0 ? (float)DownloadedBytes / m_TotalBytes : 0f;

    /// <summary>Closes the partial file; safe to call more than once.</summary>
    public void CloseFile()
    {
        FileStream? stream = Interlocked.Exchange(ref m_FileStream, null);
        if (stream is null)
        {
            return;
        }

        try
        {
            stream.Dispose();
        }
        catch (IOException e)
        {
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](CloseFileStream)Close Failed:[{0}][{1}]", TempPath, e);
            Exception ??= e;
        }
    }

    protected override void Dispose(bool disposing)
    {
        CloseFile();
        base.Dispose(disposing);
    }

    private bool CheckResponse()
    {
        if (m_Checked)
        {
            return RangeError is null;
        }

        m_Checked = true;
        long code = m_Request?.ResponseCode ?? 200;
        if (code >= 300)
        {
            m_Discard = true;
            return true;
        }

        if (m_RangeStart <= 0 || m_FileStream is null)
        {
            return true;
        }

        if (code == 200)
        {
            // The server ignored the range and sends the whole file.
            m_FileStream.SetLength(0);
            DownloadedBytes = 0;
            return true;
        }

        if (code == 206)
        {
            // Where the body starts is known once the request has finished (its headers are published then).
            return true;
        }

        RangeError = string.Format(CultureInfo.InvariantCulture, "[ZnDownloadHandlerScript](ReceiveData)Content-Range mismatch:[{0}][][{1}]", code, m_RangeStart);
        return false;
    }

    /// <summary>After the request: a 206 to the range must start at the partial length, else the file is wrong.</summary>
    public void CheckContentRange()
    {
        if (RangeError is null && m_RangeStart > 0 && m_Request is { ResponseCode: 206 } request)
        {
            string? contentRange = request.GetResponseHeader("Content-Range");
            if (ContentRangeStart(contentRange) != m_RangeStart)
            {
                RangeError = string.Format(CultureInfo.InvariantCulture, "[ZnDownloadHandlerScript](ReceiveData)Content-Range mismatch:[{0}][{1}][{2}]", request.ResponseCode, contentRange, m_RangeStart);
            }
        }
    }

    private static long ContentRangeStart(string? contentRange)
    {
        // "bytes 300-999/1000"
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return -1;
        }

        int dash = contentRange.IndexOf('-', StringComparison.Ordinal);
        return dash > 6 && long.TryParse(contentRange.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : -1;
    }
}
