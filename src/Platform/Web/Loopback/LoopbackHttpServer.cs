using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Platform.Web.Loopback;

/// <summary>
/// How one answer is delivered. The plain server delivers every answer whole; a derived server may hold it back,
/// refuse a file, answer another range than the one asked, leave out the length, cut the body short or send it in
/// spaced pieces.
/// </summary>
public sealed record LoopbackDelivery
{
    /// <summary>The answer as a static file server sends it.</summary>
    public static LoopbackDelivery Whole { get; } = new();

    /// <summary>Reads the request, then sends nothing until the server stops.</summary>
    public bool Hold { get; init; }

    /// <summary>A file answer is 404 whether the file exists or not (routes still answer).</summary>
    public bool Missing { get; init; }

    /// <summary>The Range header answered instead of the one asked: empty answers as if none was asked; null keeps the asked one.</summary>
    public string? Range { get; init; }

    /// <summary>A file answer carries no Content-Length; its body ends when the server closes the connection.</summary>
    public bool OmitLength { get; init; }

    /// <summary>Body bytes of a file answer sent before the connection closes: null sends them all, below 0 half of them.</summary>
    public long? CutAfter { get; init; }

    /// <summary>Size of the pieces a file body is written in (0: the server's own).</summary>
    public int PieceBytes { get; init; }

    /// <summary>Wait after each piece of a file body.</summary>
    public TimeSpan PieceInterval { get; init; }
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 only: GET and HEAD of one folder's files with Range/206 and keep-alive, plus
/// routes (method and path to a handler) that receive request bodies. Plain or TLS (a self-signed certificate for
/// 127.0.0.1 made at start). The client uses it as its embedded content server; tests use its log of requests with
/// their headers and bodies, and derive from it to change how answers are delivered (<see cref="Deliver"/>).
/// </summary>
/// <remarks>
/// Paths are confined to the root folder (no "..", no absolute paths, no links out). Bodies come with a
/// Content-Length or chunked, at most <see cref="MaxBodyBytes"/> (larger ones get 413 and the connection closes).
/// Any thread; the accept and connection loops run on the thread pool.
/// </remarks>
public class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, string> _redirects = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _log = new();
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly ConcurrentDictionary<(string Method, string Path), Func<LoopbackRequest, LoopbackResponse>> _routes = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    private readonly X509Certificate2? _certificate;
    private int _requestCount;

    /// <summary>Largest request body accepted.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>Starts serving <paramref name="rootFolder"/> on 127.0.0.1; port 0 picks a free one.</summary>
    public LoopbackHttpServer(string rootFolder, int port = 0)
        : this(rootFolder, port, useTls: false)
    {
    }

    /// <summary>As the plain server; with <paramref name="useTls"/> every connection speaks TLS with <see cref="Certificate"/>.</summary>
    public LoopbackHttpServer(string rootFolder, int port, bool useTls)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        _root = Path.GetFullPath(rootFolder);
        if (useTls)
        {
            _certificate = CreateCertificate();
        }

        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public bool UsesTls => _certificate is not null;

    /// <summary>The self-signed certificate of a TLS server (null for a plain one).</summary>
    public X509Certificate2? Certificate => _certificate;

    /// <summary>"http://127.0.0.1:port" or "https://127.0.0.1:port" (no trailing slash).</summary>
    public string BaseUrl => (UsesTls ? "https" : "http") + "://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>A handler that trusts this server's certificate and no other; null for a plain server.</summary>
    public CertificateHandler? CreateCertificateHandler() => _certificate is null ? null : new PinnedCertificateHandler(_certificate.RawData);

    /// <summary>Every request in arrival order, with its headers and body.</summary>
    public IReadOnlyCollection<LoopbackRequest> Requests => _requests;

    /// <summary>Answers <paramref name="method"/> on <paramref name="path"/> (no query) with <paramref name="handler"/>; a throwing handler gives 500.</summary>
    public void AddRoute(string method, string path, Func<LoopbackRequest, LoopbackResponse> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(handler);
        _routes[(method.ToUpperInvariant(), path)] = handler;
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(7));
        // Reloaded from PKCS#12 so that the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    public string RootFolder => _root;

    public int RequestCount => Volatile.Read(ref _requestCount);

    /// <summary>
    /// Rate, in bytes a second, that file bodies are sent at over all connections together; 0 sends them unpaced.
    /// A transfer that starts while others run shares the rate with them.
    /// </summary>
    public long BodyBytesPerSecond
    {
        get => Interlocked.Read(ref _bodyRate);
        set => Interlocked.Exchange(ref _bodyRate, Math.Max(0, value));
    }

    private long _bodyRate;
    private readonly object _paceGate = new();
    private long _pacedUntil;

    /// <summary>Waits until <paramref name="bytes"/> more fit into the shared rate.</summary>
    private async Task PaceAsync(int bytes, long rate)
    {
        long due;
        lock (_paceGate)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            long start = Math.Max(now, _pacedUntil);
            _pacedUntil = start + (long)(bytes * (double)System.Diagnostics.Stopwatch.Frequency / rate);
            due = start;
        }

        TimeSpan wait = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), due);
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait, _stop.Token).ConfigureAwait(false);
        }
    }

    /// <summary>"METHOD path range" of each request, in arrival order.</summary>
    public IReadOnlyCollection<string> RequestLog => _log;

    /// <summary>How the answer to <paramref name="request"/> is delivered; the plain server delivers every answer whole.</summary>
    /// <remarks>Called on a connection's thread-pool task, once per request, before routes and files are looked at.</remarks>
    protected virtual LoopbackDelivery Deliver(LoopbackRequest request) => LoopbackDelivery.Whole;

    /// <summary>Answers <paramref name="path"/> with a 302 to <paramref name="location"/>.</summary>
    public void AddRedirect(string path, string location) => _redirects[path] = location;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            client.NoDelay = true;
            _clients[client] = 0;
            _ = Task.Run(() => ServeConnection(client));
        }
    }

    private async Task ServeConnection(TcpClient client)
    {
        try
        {
            using (client)
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                    using var handshake = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                    handshake.CancelAfter(TimeSpan.FromSeconds(10));
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, handshake.Token).ConfigureAwait(false);
                    stream = tls;
                }

                await using Stream connection = stream;
                var reader = new RequestReader(stream);
                while (!_stop.IsCancellationRequested)
                {
                    Request? request = await reader.ReadAsync(_stop.Token).ConfigureAwait(false);
                    if (request is null)
                    {
                        return;
                    }

                    Interlocked.Increment(ref _requestCount);
                    _log.Enqueue($"{request.Method} {request.Path} {request.Range}".TrimEnd());
                    if (request.BodyTooLarge)
                    {
                        _requests.Enqueue(request.ToPublic());
                        await WriteSimple(stream, 413, "Content Too Large", keepAlive: false).ConfigureAwait(false);
                        return;
                    }

                    _requests.Enqueue(request.ToPublic());
                    bool keepAlive = await Respond(stream, request).ConfigureAwait(false);
                    if (!keepAlive)
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or AuthenticationException)
        {
        }
        finally
        {
            _clients.TryRemove(client, out _);
        }
    }

    private async Task<bool> Respond(Stream stream, Request request)
    {
        LoopbackDelivery delivery = Deliver(request.ToPublic()) ?? LoopbackDelivery.Whole;
        if (delivery.Hold)
        {
            await Task.Delay(System.Threading.Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            return false;
        }

        if (_routes.TryGetValue((request.Method, request.Path), out Func<LoopbackRequest, LoopbackResponse>? route))
        {
            LoopbackResponse response;
            try
            {
                response = route(request.ToPublic());
            }
            catch (Exception e)
            {
                response = LoopbackResponse.Text(500, e.GetType().Name + ": " + e.Message);
            }

            await WriteResponse(stream, response, request.KeepAlive, request.Method == "HEAD").ConfigureAwait(false);
            return request.KeepAlive;
        }

        bool head = request.Method == "HEAD";
        if (request.Method != "GET" && !head)
        {
            await WriteSimple(stream, 405, "Method Not Allowed", request.KeepAlive).ConfigureAwait(false);
            return request.KeepAlive;
        }

        if (_redirects.TryGetValue(request.Path, out string? location))
        {
            string header = $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\n{Connection(request.KeepAlive)}\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token).ConfigureAwait(false);
            return request.KeepAlive;
        }

        string? file = delivery.Missing ? null : ResolvePath(request.Path);
        if (file is null)
        {
            await WriteSimple(stream, 404, "Not Found", request.KeepAlive).ConfigureAwait(false);
            return request.KeepAlive;
        }

        long length = new FileInfo(file).Length;
        long start = 0;
        long end = length - 1;
        int status = 200;
        string? range = delivery.Range is null ? request.Range : delivery.Range.Length == 0 ? null : delivery.Range;
        if (range is not null)
        {
            if (!TryParseRange(range, length, out start, out end))
            {
                string header416 = $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{length}\r\nContent-Length: 0\r\n{Connection(request.KeepAlive)}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header416), _stop.Token).ConfigureAwait(false);
                return request.KeepAlive;
            }

            status = 206;
        }

        bool noLength = delivery.OmitLength;
        bool keep = request.KeepAlive && delivery.CutAfter is null && !noLength;
        long count = Math.Max(0, end - start + 1);
        var sb = new StringBuilder(160);
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {(status == 206 ? "Partial Content" : "OK")}\r\n");
        sb.Append("Content-Type: application/octet-stream\r\nAccept-Ranges: bytes\r\n");
        if (!noLength)
        {
            sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {count}\r\n");
        }

        if (status == 206)
        {
            sb.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {start}-{end}/{length}\r\n");
        }

        sb.Append(Connection(keep)).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token).ConfigureAwait(false);
        if (head || count == 0)
        {
            return keep;
        }

        long limit = count;
        if (delivery.CutAfter is long cut)
        {
            limit = cut >= 0 ? Math.Min(cut, count) : count / 2;
        }

        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        fs.Seek(start, SeekOrigin.Begin);
        long rate = BodyBytesPerSecond;
        int chunk = delivery.PieceBytes > 0 ? delivery.PieceBytes : rate > 0 ? (int)Math.Clamp(rate / 20, 1024, 64 * 1024) : 256 * 1024;
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            long sent = 0;
            while (sent < limit)
            {
                int want = (int)Math.Min(chunk, limit - sent);
                int n = await fs.ReadAsync(buffer.AsMemory(0, want), _stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (rate > 0)
                {
                    await PaceAsync(n, rate).ConfigureAwait(false);
                }

                await stream.WriteAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
                sent += n;
                if (delivery.PieceInterval > TimeSpan.Zero)
                {
                    await Task.Delay(delivery.PieceInterval, _stop.Token).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        if (!keep)
        {
            return false;
        }

        return request.KeepAlive;
    }

    private static string Connection(bool keepAlive) => keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n";

    private async Task WriteResponse(Stream stream, LoopbackResponse response, bool keepAlive, bool head)
    {
        byte[] body = response.Body ?? Array.Empty<byte>();
        var sb = new StringBuilder(160);
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {response.Reason ?? ReasonOf(response.Status)}\r\n");
        foreach (KeyValuePair<string, string> h in response.Headers)
        {
            if (h.Key.AsSpan().IndexOfAny('\r', '\n') >= 0 || h.Value.AsSpan().IndexOfAny('\r', '\n') >= 0
                || h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || h.Key.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            sb.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
        }

        sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n").Append(Connection(keepAlive)).Append("\r\n");
        await stream.WriteAsync(Encoding.UTF8.GetBytes(sb.ToString()), _stop.Token).ConfigureAwait(false);
        if (!head && body.Length > 0)
        {
            await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        }
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Content Too Large",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        503 => "Service Unavailable",
        _ => "Status",
    };

    private async Task WriteSimple(Stream stream, int code, string reason, bool keepAlive)
    {
        byte[] body = Encoding.ASCII.GetBytes(reason);
        string header = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n{Connection(keepAlive)}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
    }

    /// <summary>The file a URL path names inside the root, or null (missing, a folder, or outside the root).</summary>
    internal string? ResolvePath(string urlPath)
    {
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(urlPath);
        }
        catch (UriFormatException)
        {
            return null;
        }

        if (decoded.Contains('\0', StringComparison.Ordinal) || decoded.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        string relative = decoded.TrimStart('/');
        foreach (string part in relative.Split('/'))
        {
            if (part == "..")
            {
                return null;
            }
        }

        string full = Path.GetFullPath(Path.Combine(_root, relative));
        string rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        FileInfo info = new(full);
        if (info.LinkTarget is not null)
        {
            return null;
        }

        return full;
    }

    private static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        string byteRange = header[6..].Trim();
        int dash = byteRange.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return false;
        }

        string a = byteRange[..dash];
        string b = byteRange[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix) || suffix == 0)
            {
                return false;
            }

            start = Math.Max(0, length - suffix);
            return length > 0;
        }

        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= length)
        {
            return false;
        }

        if (b.Length > 0)
        {
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start)
            {
                return false;
            }

            end = Math.Min(end, length - 1);
        }

        return true;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.Stop();
        foreach (TcpClient c in _clients.Keys)
        {
            c.Dispose();
        }
    }

    private sealed class Request
    {
        public string Method = string.Empty;
        public string Target = "/";
        public string Path = "/";
        public string Query = string.Empty;
        public string? Range;
        public bool KeepAlive = true;
        public bool BodyTooLarge;
        public List<KeyValuePair<string, string>> Headers = new();
        public byte[] Body = Array.Empty<byte>();
        private LoopbackRequest? _public;

        public LoopbackRequest ToPublic() => _public ??= new LoopbackRequest(Method, Target, Path, Query, Headers, Body);
    }

    /// <summary>Reads requests (line, headers, body) off a connection.</summary>
    private sealed class RequestReader
    {
        private const int k_MaxHead = 16 * 1024;
        private readonly Stream _stream;
        private readonly byte[] _buffer = new byte[k_MaxHead];
        private int _filled;

        public RequestReader(Stream stream) => _stream = stream;

        public async Task<Request?> ReadAsync(CancellationToken token)
        {
            while (true)
            {
                int end = IndexOfHeadEnd();
                if (end >= 0)
                {
                    string head = Encoding.UTF8.GetString(_buffer, 0, end);
                    Consume(end + 4);
                    Request? request = Parse(head);
                    if (request is null)
                    {
                        return null;
                    }

                    await ReadBody(request, token).ConfigureAwait(false);
                    return request;
                }

                if (!await Fill(token).ConfigureAwait(false))
                {
                    return null;
                }
            }
        }

        private async Task ReadBody(Request request, CancellationToken token)
        {
            string? lengthText = Header(request, "Content-Length");
            string? encoding = Header(request, "Transfer-Encoding");
            if (encoding is not null && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            {
                using var body = new MemoryStream();
                while (true)
                {
                    string? line = await ReadLine(token).ConfigureAwait(false);
                    int semi = line?.IndexOf(';', StringComparison.Ordinal) ?? -1;
                    string sizeText = line is null ? string.Empty : (semi >= 0 ? line[..semi] : line).Trim();
                    if (!long.TryParse(sizeText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long size) || size < 0)
                    {
                        throw new IOException("bad chunk size");
                    }

                    if (size == 0)
                    {
                        // Trailers up to the empty line.
                        while (!string.IsNullOrEmpty(await ReadLine(token).ConfigureAwait(false)))
                        {
                        }

                        break;
                    }

                    if (body.Length + size > MaxBodyBytes)
                    {
                        request.BodyTooLarge = true;
                        return;
                    }

                    await CopyExact(body, size, token).ConfigureAwait(false);
                    await ReadLine(token).ConfigureAwait(false);
                }

                request.Body = body.ToArray();
                return;
            }

            if (lengthText is null)
            {
                return;
            }

            if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            {
                throw new IOException("bad Content-Length");
            }

            if (length > MaxBodyBytes)
            {
                request.BodyTooLarge = true;
                return;
            }

            using var exact = new MemoryStream((int)length);
            await CopyExact(exact, length, token).ConfigureAwait(false);
            request.Body = exact.ToArray();
        }

        private static string? Header(Request request, string name)
        {
            foreach (KeyValuePair<string, string> h in request.Headers)
            {
                if (h.Key.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    return h.Value;
                }
            }

            return null;
        }

        private async Task CopyExact(MemoryStream target, long count, CancellationToken token)
        {
            while (count > 0)
            {
                if (_filled == 0 && !await Fill(token).ConfigureAwait(false))
                {
                    throw new IOException("body ended early");
                }

                int n = (int)Math.Min(count, _filled);
                target.Write(_buffer, 0, n);
                Consume(n);
                count -= n;
            }
        }

        private async Task<string?> ReadLine(CancellationToken token)
        {
            while (true)
            {
                int end = _buffer.AsSpan(0, _filled).IndexOf("\r\n"u8);
                if (end >= 0)
                {
                    string line = Encoding.ASCII.GetString(_buffer, 0, end);
                    Consume(end + 2);
                    return line;
                }

                if (_filled == _buffer.Length || !await Fill(token).ConfigureAwait(false))
                {
                    return null;
                }
            }
        }

        private async Task<bool> Fill(CancellationToken token)
        {
            if (_filled == _buffer.Length)
            {
                return false;
            }

            int n = await _stream.ReadAsync(_buffer.AsMemory(_filled), token).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            _filled += n;
            return true;
        }

        private void Consume(int count)
        {
            Buffer.BlockCopy(_buffer, count, _buffer, 0, _filled - count);
            _filled -= count;
        }

        private int IndexOfHeadEnd() => _buffer.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);

        private static Request? Parse(string head)
        {
            string[] lines = head.Split("\r\n");
            string[] first = lines[0].Split(' ');
            if (first.Length < 3)
            {
                return null;
            }

            var r = new Request { Method = first[0].ToUpperInvariant() };
            string target = first[1];
            r.Target = target;
            int q = target.IndexOf('?', StringComparison.Ordinal);
            r.Path = q >= 0 ? target[..q] : target;
            r.Query = q >= 0 ? target[(q + 1)..] : string.Empty;
            r.KeepAlive = !string.Equals(first[2], "HTTP/1.0", StringComparison.Ordinal);
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
                if (colon <= 0)
                {
                    continue;
                }

                string name = lines[i][..colon].Trim();
                string value = lines[i][(colon + 1)..].Trim();
                r.Headers.Add(new KeyValuePair<string, string>(name, value));
                if (name.Equals("Range", StringComparison.OrdinalIgnoreCase))
                {
                    r.Range = value;
                }
                else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                {
                    r.KeepAlive = !value.Equals("close", StringComparison.OrdinalIgnoreCase);
                }
            }

            return r;
        }
    }
}

/// <summary>One request as the server received it.</summary>
public sealed class LoopbackRequest
{
    internal LoopbackRequest(string method, string target, string path, string query, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body)
    {
        Method = method;
        Target = target;
        Path = path;
        Query = query;
        Headers = headers;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The request target as sent: path and query.</summary>
    public string Target { get; }

    public string Path { get; }

    /// <summary>The query without its "?"; "" when there is none.</summary>
    public string Query { get; }

    /// <summary>The headers in the order received.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The first header of that name (any case), or null.</summary>
    public string? GetHeader(string name)
    {
        foreach (KeyValuePair<string, string> h in Headers)
        {
            if (h.Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }

        return null;
    }

    public override string ToString() => Method + " " + UrlRedaction.Redact("http://h" + Target)[8..];
}

/// <summary>A route's answer.</summary>
public sealed class LoopbackResponse
{
    public LoopbackResponse(int status, byte[]? body = null, string? contentType = null)
    {
        Status = status;
        Body = body ?? Array.Empty<byte>();
        if (contentType is not null)
        {
            Headers.Add(new KeyValuePair<string, string>("Content-Type", contentType));
        }
    }

    public int Status { get; }

    /// <summary>The reason phrase; null uses the usual one for the status.</summary>
    public string? Reason { get; init; }

    public List<KeyValuePair<string, string>> Headers { get; } = new();

    public byte[] Body { get; }

    public static LoopbackResponse Text(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        new(status, Encoding.UTF8.GetBytes(text ?? string.Empty), contentType);
}
