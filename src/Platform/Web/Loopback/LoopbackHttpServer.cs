using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Web.Loopback;

/// <summary>How the server answers; tests switch it to reproduce network faults.</summary>
public enum LoopbackMode
{
    /// <summary>GET, HEAD, Range/206 as a static file server does.</summary>
    Normal = 0,

    /// <summary>404 for every path.</summary>
    NotFound = 1,

    /// <summary>Accept and read the request, then send nothing.</summary>
    Stall = 2,

    /// <summary>Headers with the full length, then <see cref="LoopbackHttpServer.DropAfterBytes"/> of the body, then close.</summary>
    DropMidBody = 3,

    /// <summary>The body in <see cref="LoopbackHttpServer.DripBytes"/> pieces every <see cref="LoopbackHttpServer.DripInterval"/>.</summary>
    SlowDrip = 4,

    /// <summary>Answers 200 with the whole file even when a Range was asked.</summary>
    IgnoreRange = 5,
}

/// <summary>
/// A static-file HTTP/1.1 server on 127.0.0.1 only: GET and HEAD with Range/206 and keep-alive, serving one folder.
/// The client uses it as its embedded content server; tests use its fault modes.
/// </summary>
/// <remarks>
/// Paths are confined to the root folder (no "..", no absolute paths, no links out). Any thread; the accept and
/// connection loops run on the thread pool.
/// </remarks>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, LoopbackMode> _pathModes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _redirects = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _log = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _clients = new();
    private int _requestCount;

    /// <summary>Starts serving <paramref name="rootFolder"/> on 127.0.0.1; port 0 picks a free one.</summary>
    public LoopbackHttpServer(string rootFolder, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        _root = Path.GetFullPath(rootFolder);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port" (no trailing slash).</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string RootFolder => _root;

    public LoopbackMode Mode { get; set; }

    /// <summary>Body bytes sent before the connection drops in <see cref="LoopbackMode.DropMidBody"/>; below 0 half the body.</summary>
    public long DropAfterBytes { get; set; } = -1;

    public int DripBytes { get; set; } = 1024;

    public TimeSpan DripInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    public int RequestCount => Volatile.Read(ref _requestCount);

    /// <summary>"METHOD path range" of each request, in arrival order.</summary>
    public IReadOnlyCollection<string> RequestLog => _log;

    /// <summary>Overrides <see cref="Mode"/> for one path ("/a/b.bundle").</summary>
    public void SetPathMode(string path, LoopbackMode mode) => _pathModes[path] = mode;

    public void ClearPathModes() => _pathModes.Clear();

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
                NetworkStream stream = client.GetStream();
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
                    bool keepAlive = await Respond(stream, request).ConfigureAwait(false);
                    if (!keepAlive)
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _clients.TryRemove(client, out _);
        }
    }

    private async Task<bool> Respond(NetworkStream stream, Request request)
    {
        LoopbackMode mode = _pathModes.TryGetValue(request.Path, out LoopbackMode m) ? m : Mode;
        if (mode == LoopbackMode.Stall)
        {
            await Task.Delay(System.Threading.Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            return false;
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

        string? file = mode == LoopbackMode.NotFound ? null : ResolvePath(request.Path);
        if (file is null)
        {
            await WriteSimple(stream, 404, "Not Found", request.KeepAlive).ConfigureAwait(false);
            return request.KeepAlive;
        }

        long length = new FileInfo(file).Length;
        long start = 0;
        long end = length - 1;
        int status = 200;
        if (request.Range is not null && mode != LoopbackMode.IgnoreRange)
        {
            if (!TryParseRange(request.Range, length, out start, out end))
            {
                string header416 = $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{length}\r\nContent-Length: 0\r\n{Connection(request.KeepAlive)}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header416), _stop.Token).ConfigureAwait(false);
                return request.KeepAlive;
            }

            status = 206;
        }

        long count = Math.Max(0, end - start + 1);
        var sb = new StringBuilder(160);
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {(status == 206 ? "Partial Content" : "OK")}\r\n");
        sb.Append("Content-Type: application/octet-stream\r\nAccept-Ranges: bytes\r\n");
        sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {count}\r\n");
        if (status == 206)
        {
            sb.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {start}-{end}/{length}\r\n");
        }

        sb.Append(Connection(request.KeepAlive && mode != LoopbackMode.DropMidBody)).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token).ConfigureAwait(false);
        if (head || count == 0)
        {
            return request.KeepAlive;
        }

        long limit = count;
        if (mode == LoopbackMode.DropMidBody)
        {
            limit = DropAfterBytes >= 0 ? Math.Min(DropAfterBytes, count) : count / 2;
        }

        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        fs.Seek(start, SeekOrigin.Begin);
        int chunk = mode == LoopbackMode.SlowDrip ? Math.Max(1, DripBytes) : 256 * 1024;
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

                await stream.WriteAsync(buffer.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
                sent += n;
                if (mode == LoopbackMode.SlowDrip)
                {
                    await Task.Delay(DripInterval, _stop.Token).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        if (mode == LoopbackMode.DropMidBody)
        {
            return false;
        }

        return request.KeepAlive;
    }

    private static string Connection(bool keepAlive) => keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n";

    private async Task WriteSimple(NetworkStream stream, int code, string reason, bool keepAlive)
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
        public string Path = "/";
        public string? Range;
        public bool KeepAlive = true;
    }

    /// <summary>Reads request heads (line and headers) off a connection; bodies are not accepted.</summary>
    private sealed class RequestReader
    {
        private const int k_MaxHead = 16 * 1024;
        private readonly NetworkStream _stream;
        private readonly byte[] _buffer = new byte[k_MaxHead];
        private int _filled;

        public RequestReader(NetworkStream stream) => _stream = stream;

        public async Task<Request?> ReadAsync(CancellationToken token)
        {
            while (true)
            {
                int end = IndexOfHeadEnd();
                if (end >= 0)
                {
                    string head = Encoding.ASCII.GetString(_buffer, 0, end);
                    int consumed = end + 4;
                    Buffer.BlockCopy(_buffer, consumed, _buffer, 0, _filled - consumed);
                    _filled -= consumed;
                    return Parse(head);
                }

                if (_filled == _buffer.Length)
                {
                    return null;
                }

                int n = await _stream.ReadAsync(_buffer.AsMemory(_filled), token).ConfigureAwait(false);
                if (n == 0)
                {
                    return null;
                }

                _filled += n;
            }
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
            int q = target.IndexOf('?', StringComparison.Ordinal);
            r.Path = q >= 0 ? target[..q] : target;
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
