using System.Collections.Concurrent;
using System.Globalization;
using Platform.Web.Loopback;

namespace Platform.Testing.Web;

/// <summary>How <see cref="FaultyLoopbackServer"/> answers: the network faults it reproduces.</summary>
public enum LoopbackMode
{
    /// <summary>GET, HEAD, Range/206 as a static file server does.</summary>
    Normal = 0,

    /// <summary>404 for every path.</summary>
    NotFound = 1,

    /// <summary>Accept and read the request, then send nothing.</summary>
    Stall = 2,

    /// <summary>Headers with the full length, then <see cref="FaultyLoopbackServer.DropAfterBytes"/> of the body, then close.</summary>
    DropMidBody = 3,

    /// <summary>The body in <see cref="FaultyLoopbackServer.DripBytes"/> pieces every <see cref="FaultyLoopbackServer.DripInterval"/>.</summary>
    SlowDrip = 4,

    /// <summary>Answers 200 with the whole file even when a Range was asked.</summary>
    IgnoreRange = 5,

    /// <summary>GET and HEAD answers carry no Content-Length; the body ends when the server closes the connection.</summary>
    NoContentLength = 6,

    /// <summary>A Range request gets a 206 whose Content-Range starts at another byte than the one asked for.</summary>
    WrongRangeStart = 7,
}

/// <summary>The loopback server with switchable network faults, for all paths (<see cref="Mode"/>) or one path at a time.</summary>
/// <remarks>Any thread; a change applies to the requests that arrive after it.</remarks>
public sealed class FaultyLoopbackServer : LoopbackHttpServer
{
    private readonly ConcurrentDictionary<string, LoopbackMode> _pathModes = new(StringComparer.Ordinal);
    private readonly object _arrivedGate = new();
    private readonly Dictionary<string, int> _arrived = new(StringComparer.Ordinal);
    private volatile int _mode;

    /// <summary>Starts serving <paramref name="rootFolder"/> on 127.0.0.1; port 0 picks a free one.</summary>
    public FaultyLoopbackServer(string rootFolder, int port = 0)
        : base(rootFolder, port)
    {
    }

    /// <summary>As the plain server; with <paramref name="useTls"/> every connection speaks TLS.</summary>
    public FaultyLoopbackServer(string rootFolder, int port, bool useTls)
        : base(rootFolder, port, useTls)
    {
    }

    public LoopbackMode Mode
    {
        get => (LoopbackMode)_mode;
        set => _mode = (int)value;
    }

    /// <summary>Body bytes sent before the connection drops in <see cref="LoopbackMode.DropMidBody"/>; below 0 half the body.</summary>
    public long DropAfterBytes { get; set; } = -1;

    public int DripBytes { get; set; } = 1024;

    public TimeSpan DripInterval { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Overrides <see cref="Mode"/> for one path ("/a/b.bundle").</summary>
    public void SetPathMode(string path, LoopbackMode mode) => _pathModes[path] = mode;

    public void ClearPathModes() => _pathModes.Clear();

    /// <summary>
    /// Waits until <paramref name="count"/> requests of <paramref name="method"/> have reached the server (counted as
    /// they arrive, before any answer); false when <paramref name="timeout"/> passes first.
    /// </summary>
    public bool WaitForRequests(string method, int count, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_arrivedGate)
        {
            while (_arrived.GetValueOrDefault(method.ToUpperInvariant()) < count)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_arrivedGate, (int)Math.Min(left, int.MaxValue));
            }
        }

        return true;
    }

    protected override LoopbackDelivery Deliver(LoopbackRequest request)
    {
        lock (_arrivedGate)
        {
            _arrived[request.Method] = _arrived.GetValueOrDefault(request.Method) + 1;
            Monitor.PulseAll(_arrivedGate);
        }

        return Answer(request);
    }

    private LoopbackDelivery Answer(LoopbackRequest request) =>
        (_pathModes.TryGetValue(request.Path, out LoopbackMode m) ? m : Mode) switch
        {
            LoopbackMode.NotFound => new LoopbackDelivery { Missing = true },
            LoopbackMode.Stall => new LoopbackDelivery { Hold = true },
            LoopbackMode.DropMidBody => new LoopbackDelivery { CutAfter = DropAfterBytes },
            LoopbackMode.SlowDrip => new LoopbackDelivery { PieceBytes = Math.Max(1, DripBytes), PieceInterval = DripInterval },
            LoopbackMode.IgnoreRange => new LoopbackDelivery { Range = string.Empty },
            LoopbackMode.NoContentLength => new LoopbackDelivery { OmitLength = true },
            LoopbackMode.WrongRangeStart => new LoopbackDelivery { Range = MovedStart(request.GetHeader("Range")) },
            _ => LoopbackDelivery.Whole,
        };

    /// <summary>"bytes=S-E" asked as "bytes=S-1-E" (from 1 when S is 0), so the 206 starts at another byte than asked; other forms are kept.</summary>
    private static string? MovedStart(string? range)
    {
        if (range is null || !range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        string spec = range[6..].Trim();
        int dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || !long.TryParse(spec.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out long start))
        {
            return null;
        }

        string end = spec[(dash + 1)..];
        long moved = start > 0 ? start - 1 : 1;
        if (end.Length > 0 && long.TryParse(end, NumberStyles.None, CultureInfo.InvariantCulture, out long last))
        {
            moved = Math.Min(moved, last);
        }

        return "bytes=" + moved.ToString(CultureInfo.InvariantCulture) + "-" + end;
    }
}
