namespace Platform.Web;

public sealed partial class WebRequest
{
    private const int k_LocalSlice = 64 * 1024;

    // A "file://" or "jar:file://" URL is read on the transfer thread and handed to the download handler in slices,
    // so progress, a handler that stops and abort behave as for a network body. There is no status line: the
    // response code stays 0.
    private void RunLocal()
    {
        try
        {
            byte[] data = LocalUrl.ReadAllBytes(Url);
            _cancel.Token.ThrowIfCancellationRequested();
            Interlocked.Exchange(ref _contentLength, data.LongLength);
            DownloadHandler? handler = DownloadHandler;
            handler?.OnContentLength((ulong)data.LongLength);
            _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (!string.Equals(Method, "HEAD", StringComparison.OrdinalIgnoreCase))
            {
                byte[] buffer = handler?.Buffer ?? new byte[Math.Min(k_LocalSlice, Math.Max(1, data.Length))];
                for (int offset = 0; offset < data.Length; offset += buffer.Length)
                {
                    _cancel.Token.ThrowIfCancellationRequested();
                    int n = Math.Min(buffer.Length, data.Length - offset);
                    Buffer.BlockCopy(data, offset, buffer, 0, n);
                    Interlocked.Add(ref _downloaded, n);
                    if (handler is not null && !handler.OnReceiveData(buffer, n))
                    {
                        Finish(RequestResult.DataProcessingError, "Download handler stopped the transfer");
                        return;
                    }
                }
            }

            handler?.OnCompleteContent();
            Finish(RequestResult.Success, null);
        }
        catch (OperationCanceledException)
        {
            Finish(RequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or NotSupportedException)
        {
            Finish(RequestResult.ConnectionError, "Cannot read local file: " + e.Message);
        }
    }
}
