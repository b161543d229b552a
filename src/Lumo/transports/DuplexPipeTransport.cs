using System.IO.Pipelines;
using System.Net;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Transports.Internal;

namespace Lumo.Transports;

/// <summary>Lumo over one in-process duplex byte pipe: the loopback transport, and the stand-in peers use in tests.</summary>
/// <remarks>There is no separate datagram path in process: the side-channel pipeline sends over the same pipe and
/// <see cref="UdpBind"/> only records the pairing.</remarks>
public sealed class DuplexPipeTransport : ILumoTransport
{
    private readonly AsyncQueue<Delivery> _deliveries = new();
    private readonly PipeFrameChannel _channel;
    private int _started;
    private int _stopped;
    private int _closedRaised;

    public DuplexPipeTransport(IDuplexPipe pipe, int maxFrameSize = ProtocolConstants.DefaultMaxFrameSize, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(pipe);
        _channel = new PipeFrameChannel(pipe, _deliveries, maxFrameSize, logger ?? Globals.DefaultLogger);
        _channel.Ended += OnChannelEnded;
    }

    public event ConnectionClosedEventHandler? OnClosed;

    public EndPoint? LocalEndPoint => null;
    public EndPoint? RemoteEndPoint => null;

    public IInterceptor? Interceptor { get => _channel.Interceptor; set => _channel.Interceptor = value; }

    /// <summary>The last pairing given to <see cref="UdpBind"/>.</summary>
    public (ushort From, ushort To, string Ip, int Port) UdpBinding { get; private set; }

    public IAsyncEnumerable<Delivery> Deliveries => _deliveries;

    public IPipeline GetPipeline() => _channel.Pipeline;

    public IPipeline GetUdpPipeline() => _channel.Pipeline;

    public void UdpBind(ushort from, ushort to, string ip, int port) => UdpBinding = (from, to, ip, port);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) _channel.Start();
        return Task.CompletedTask;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _channel.Close();
        if (Volatile.Read(ref _started) == 0) OnChannelEnded(new FrameLoopEnd(FrameLoopEndKind.LocalStop, null));
        await _channel.Completion.ConfigureAwait(false);
    }

    // In process there is no socket whose end could be observed later, so every end is reported, a local stop included.
    private void OnChannelEnded(FrameLoopEnd end)
    {
        _deliveries.CompleteEnqueueing();
        if (Interlocked.Exchange(ref _closedRaised, 1) != 0) return;
        var (code, message) = end.Kind switch
        {
            FrameLoopEndKind.PeerClosed => (ConnectionErrorCode.ClosedByPeer, "Connection has been closed by peer."),
            FrameLoopEndKind.LocalStop => (ConnectionErrorCode.ClosedUnexpected, LumoTexts.ConnectionClosed),
            _ => (ConnectionErrorCode.ClosedUnexpected, end.Error?.Message ?? LumoTexts.ConnectionClosed),
        };
        OnClosed?.Invoke(new ConnectionClosedEventArgs(this, code, message));
    }

    public void Dispose()
    {
        _channel.Close();
        _deliveries.Dispose();
    }

    /// <summary>Two connected pipe ends: bytes written to one are read at the other.</summary>
    public static (IDuplexPipe Left, IDuplexPipe Right) CreatePair()
    {
        var options = new PipeOptions(pauseWriterThreshold: 0, resumeWriterThreshold: 0, useSynchronizationContext: false);
        var a = new Pipe(options);
        var b = new Pipe(options);
        return (new Duplex(a.Reader, b.Writer), new Duplex(b.Reader, a.Writer));
    }

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
