using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using AsyncOperation = Platform.Threading.AsyncOperation;

namespace Platform.Web;

/// <summary>
/// An engine-style HTTP request over <see cref="HttpClient"/>: any verb, an optional request body (raw bytes, a
/// urlencoded form, a text post or a multipart form) with upload progress, request headers (Range and others), a
/// redirect limit, a time-out, abort, and a download handler that receives the body on the transfer thread and may
/// stop it.
/// </summary>
/// <remarks>
/// The outcome (<see cref="Result"/>, <see cref="Error"/>, <see cref="ResponseCode"/>) becomes visible on the main
/// thread when the completion runs: at the start of a later frame, or inline as soon as main-thread code observes
/// the finished transfer through <see cref="IsDone"/>. <see cref="DownloadedBytes"/> and
/// <see cref="DownloadProgress"/> are live. Main thread only, except the handler callbacks.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>Redirects followed when <see cref="RedirectLimit"/> is below 1.</summary>
    public const int DefaultRedirectLimit = 32;

    private const int k_DefaultBufferSize = 64 * 1024;
    private static readonly HttpClient s_Client = CreateHttpClient(null);
    private static readonly ConditionalWeakTable<CertificateHandler, HttpClient> s_CertClients = new();

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Dictionary<string, string>? _responseHeaders;
    private WebRequestAsyncOperation? _operation;
    private long _downloaded;
    private long _uploaded;
    private byte[]? _body;
    private string? _bodyContentType;
    private long _contentLength = -1;
    private RequestResult _result = RequestResult.InProgress;
    private string? _error;
    private long _responseCode;
    private volatile bool _aborted;
    private bool _disposed;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method ?? "GET";
    }

    public static WebRequest Get(string url) => new(url, "GET") { DownloadHandler = new DownloadHandlerBuffer() };

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of <paramref name="form"/> as an "application/x-www-form-urlencoded" body; no body when the form is null or empty.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>>? form)
    {
        var request = new WebRequest(url, "POST") { DownloadHandler = new DownloadHandlerBuffer() };
        if (form is not null)
        {
            var sb = new System.Text.StringBuilder();
            foreach (KeyValuePair<string, string> field in form)
            {
                if (sb.Length > 0)
                {
                    sb.Append('&');
                }

                sb.Append(EscapeURL(field.Key)).Append('=').Append(EscapeURL(field.Value ?? string.Empty));
            }

            if (sb.Length > 0)
            {
                request.SetBody(System.Text.Encoding.UTF8.GetBytes(sb.ToString()), FormUrlEncoded);
            }
        }

        return request;
    }

    /// <summary>A POST of <paramref name="postData"/>, URL-escaped, as an "application/x-www-form-urlencoded" body.</summary>
    public static WebRequest Post(string url, string postData)
    {
        var request = new WebRequest(url, "POST") { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetBody(System.Text.Encoding.UTF8.GetBytes(EscapeURL(postData ?? string.Empty)), FormUrlEncoded);
        return request;
    }

    /// <summary>A POST of a multipart form (its boundary in the content type).</summary>
    public static WebRequest Post(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url, "POST") { DownloadHandler = new DownloadHandlerBuffer() };
        request.SetBody(form.ToBytes(), form.ContentType);
        return request;
    }

    /// <summary>"application/x-www-form-urlencoded".</summary>
    public const string FormUrlEncoded = "application/x-www-form-urlencoded";

    /// <summary>Percent-encodes everything but the RFC 3986 unreserved characters (UTF-8, so a space is "%20").</summary>
    public static string EscapeURL(string? text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.EscapeDataString(text);

    /// <summary>Sends <paramref name="data"/> (not copied) as the body with <paramref name="contentType"/>; before sending only.</summary>
    public void SetBody(byte[] data, string contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        RefuseLineBreaks(contentType);
        if (_operation is not null)
        {
            throw new InvalidOperationException("The body cannot change once the request was sent.");
        }

        _body = data;
        _bodyContentType = contentType;
    }

    /// <summary>The body's length in bytes; 0 without one.</summary>
    public long UploadSize => _body?.LongLength ?? 0;

    /// <summary>Body bytes handed to the connection so far.</summary>
    public ulong UploadedBytes => (ulong)Interlocked.Read(ref _uploaded);

    /// <summary>0..1 over the body's length; 1 without a body once the request has been sent.</summary>
    public float UploadProgress
    {
        get
        {
            if (_body is null || _body.Length == 0)
            {
                return _operation is null ? 0f : 1f;
            }

            return Math.Clamp((float)((double)Interlocked.Read(ref _uploaded) / _body.Length), 0f, 1f);
        }
    }

    public string Url { get; set; }

    public string Method { get; set; }

    /// <summary>Seconds for the whole request; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Most redirects followed; below 1 the default (32) applies. Past the limit the request fails.</summary>
    public int RedirectLimit { get; set; } = DefaultRedirectLimit;

    public DownloadHandler? DownloadHandler { get; set; }

    public CertificateHandler? CertificateHandler { get; set; }

    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    /// <summary>True once the completion has run (observing a finished transfer runs it inline).</summary>
    public bool IsDone => _operation is not null && _operation.IsDone;

    public RequestResult Result => IsDone ? _result : RequestResult.InProgress;

    /// <summary>Error text once done with an error; null otherwise.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The final response's status code; 0 before headers arrive or when none came.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Body bytes received so far by this request.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>0..1 over the Content-Length; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            long total = Interlocked.Read(ref _contentLength);
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref _downloaded) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Sets one request header (replacing one of the same name); a name or value with CR or LF is refused.</summary>
    /// <exception cref="ArgumentException">The name is empty or either part holds a line break.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        RefuseLineBreaks(name);
        RefuseLineBreaks(value);
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    private static void RefuseLineBreaks(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("A header name or value must not hold CR or LF.", nameof(text));
        }
    }

    public string? GetRequestHeader(string name)
    {
        foreach (KeyValuePair<string, string> h in _headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }

        return null;
    }

    public string? GetResponseHeader(string name)
    {
        if (!IsDone || _responseHeaders is null)
        {
            return null;
        }

        return _responseHeaders.TryGetValue(name, out string? v) ? v : null;
    }

    /// <summary>Starts the transfer; once per request.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException("WebRequest has already been sent; create a new one.");
        }

        _operation = new WebRequestAsyncOperation(this);
        if (Timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        _ = Task.Run(RunAsync);
        return _operation;
    }

    /// <summary>Stops the request; it completes with a connection error "Request aborted". Idempotent.</summary>
    public void Abort()
    {
        if (_operation is null || _aborted)
        {
            return;
        }

        _aborted = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        if (LocalUrl.IsLocal(Url))
        {
            RunLocal();
            return;
        }

        byte[]? rented = null;
        try
        {
            Uri uri = new(Url, UriKind.Absolute);
            int limit = RedirectLimit < 1 ? DefaultRedirectLimit : RedirectLimit;
            HttpClient client = CertificateHandler is null ? s_Client : s_CertClients.GetValue(CertificateHandler, static c => CreateHttpClient(c));
            HttpResponseMessage? response = null;
            string method = Method;
            byte[]? body = _body;
            for (int redirects = 0; ; redirects++)
            {
                using var message = new HttpRequestMessage(new HttpMethod(method), uri);
                if (body is not null)
                {
                    Interlocked.Exchange(ref _uploaded, 0);
                    message.Content = new ProgressContent(body, this);
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
                }

                foreach (KeyValuePair<string, string> h in _headers)
                {
                    if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    {
                        message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                        message.Content.Headers.Remove(h.Key);
                        message.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                    }
                }

                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
                if (!IsRedirect(response.StatusCode) || response.Headers.Location is null)
                {
                    break;
                }

                if (redirects >= limit)
                {
                    response.Dispose();
                    Finish(RequestResult.ConnectionError, "Redirect limit exceeded");
                    return;
                }

                uri = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(uri, response.Headers.Location);
                if (response.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect) && body is not null)
                {
                    // 301, 302 and 303 turn a request with a body into a GET without one, as browsers do.
                    method = "GET";
                    body = null;
                }

                response.Dispose();
            }

            using (response)
            {
                _responseHeaders = CollectHeaders(response);
                long? length = response.Content.Headers.ContentLength;
                DownloadHandler? handler = DownloadHandler;
                if (length.HasValue)
                {
                    Interlocked.Exchange(ref _contentLength, length.Value);
                    handler?.OnContentLength((ulong)length.Value);
                }

                bool stopped = false;
                if (!string.Equals(method, "HEAD", StringComparison.OrdinalIgnoreCase))
                {
                    byte[] buffer = handler?.Buffer ?? (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(k_DefaultBufferSize));
                    using Stream responseBody = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                    while (true)
                    {
                        int n = await responseBody.ReadAsync(buffer.AsMemory(), _cancel.Token).ConfigureAwait(false);
                        if (n == 0)
                        {
                            break;
                        }

                        Interlocked.Add(ref _downloaded, n);
                        if (handler is not null && !handler.OnReceiveData(buffer, n))
                        {
                            stopped = true;
                            break;
                        }
                    }
                }

                if (stopped)
                {
                    Finish(RequestResult.DataProcessingError, "Download handler stopped the transfer");
                    return;
                }

                handler?.OnCompleteContent();
                int code = (int)response.StatusCode;
                if (code >= 400)
                {
                    Finish(RequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}");
                    return;
                }

                Finish(RequestResult.Success, null);
            }
        }
        catch (OperationCanceledException)
        {
            Finish(RequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(RequestResult.ConnectionError, _aborted ? "Request aborted" : ConnectionErrorText(e));
        }
        catch (IOException e)
        {
            Finish(RequestResult.ConnectionError, _aborted ? "Request aborted" : "Connection closed: " + e.Message);
        }
        catch (UriFormatException e)
        {
            Finish(RequestResult.ConnectionError, "Malformed URL: " + e.Message);
        }
        catch (Exception e)
        {
            Finish(RequestResult.DataProcessingError, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static string ConnectionErrorText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.ResponseEnded => "Connection closed: the response ended prematurely",
        _ => "Connection error: " + e.Message,
    };

    private void Finish(RequestResult result, string? error)
    {
        _result = result;
        _error = error;
        if (DownloadHandler is { } h)
        {
            h.IsDone = true;
        }

        _operation!.SignalDone();
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers)
        {
            map[h.Key] = string.Join(", ", h.Value);
        }

        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers)
        {
            map[h.Key] = string.Join(", ", h.Value);
        }

        return map;
    }

    /// <summary>
    /// An <see cref="HttpClient"/> set up as this layer's requests are (no proxy, no decompression, no overall
    /// time-out); with <paramref name="certificates"/> a server certificate is accepted when the handler accepts it
    /// (and only then), otherwise the system's check applies.
    /// </summary>
    public static HttpClient CreateHttpClient(CertificateHandler? certificates, bool followRedirects = false)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 64,
            UseProxy = false,
        };
        if (certificates is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is not null && certificates.Validate(cert.GetRawCertData());
        }

        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
        if (DisposeDownloadHandlerOnDispose)
        {
            DownloadHandler?.Dispose();
        }

        if (DisposeCertificateHandlerOnDispose)
        {
            CertificateHandler?.Dispose();
        }
    }

    public override string ToString() => $"{Method} {UrlRedaction.Redact(Url)}";

    /// <summary>The body, written in slices so that <see cref="UploadedBytes"/> moves while it goes out.</summary>
    private sealed class ProgressContent(byte[] data, WebRequest owner) : HttpContent
    {
        private const int k_Slice = 64 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int offset = 0; offset < data.Length; offset += k_Slice)
            {
                int n = Math.Min(k_Slice, data.Length - offset);
                await stream.WriteAsync(data.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref owner._uploaded, n);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = data.LongLength;
            return true;
        }
    }
}

/// <summary>The running transfer of a <see cref="WebRequest"/>; completes on the main thread.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        WebRequest = request;
    }

    public WebRequest WebRequest { get; }

    public override float Progress => WebRequest.DownloadProgress;

    internal void SignalDone() => SignalFinished();

    /// <summary>Blocks until the transfer is over; on the main thread the completion then runs inline.</summary>
    public bool WaitForCompletion(TimeSpan timeout) => WaitForWorker(timeout);
}
