using System.Buffers;
using System.IO.Pipelines;
using System.Net;

namespace Lumo.Transports;

/// <summary>Lumo over one in-process duplex byte pipe, through the same stream pumps, channel and frame loop as
/// TCP; the stand-in peers of tests use it.</summary>
/// <remarks>There is no separate datagram path in process: the side-channel pipeline sends over the same pipe and
/// <see cref="UdpBind"/> only records the pairing. With no socket whose end could be observed later, every end is
/// reported: the peer's close as <see cref="ConnectionErrorCode.ClosedByPeer"/>, any other end (a local stop, a
/// malformed packet) as <see cref="ConnectionErrorCode.ClosedUnexpected"/>.</remarks>
public sealed class DuplexPipeTransport : Tcp.TcpLumoTransport
{
    private readonly IDuplexPipe _pipe;
    private int _endReported;

    public DuplexPipeTransport(IDuplexPipe pipe) : this(pipe, new PipeUdpTransport()) { }

    private DuplexPipeTransport(IDuplexPipe pipe, PipeUdpTransport udp) : base(udp)
    {
        ArgumentNullException.ThrowIfNull(pipe);
        _pipe = pipe;
        udp.Owner = this;
    }

    public override EndPoint? LocalEndPoint => null;
    public override EndPoint? RemoteEndPoint => null;

    /// <summary>The last pairing given to <see cref="Tcp.TcpLumoTransport.UdpBind"/>.</summary>
    public (ushort From, ushort To, string Ip, int Port) UdpBinding => ((PipeUdpTransport)UdpTransport).Binding;

    /// <summary>Starts on the worker pool: the pipe has no network wait that would need the caller's context, and a
    /// caller that then blocks its own context must not stall the pumps.</summary>
    public override Task StartAsync(CancellationToken cancellationToken) => Task.Run(() => base.StartAsync(cancellationToken), cancellationToken);

    protected override Task<LumoStream> CreateLumoStream() => Task.FromResult(new LumoStream(new PipeTransportStream(_pipe)));

    public override async Task StopAsync()
    {
        await base.StopAsync().ConfigureAwait(false);
        if (Interlocked.Exchange(ref _endReported, 1) != 0 || HasReportedClose) return;
        try
        {
            RaiseClosed(new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedUnexpected, LumoTexts.ConnectionClosed));
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
        }
    }

    /// <summary>Two connected pipe ends: bytes written to one are read at the other.</summary>
    public static (IDuplexPipe Left, IDuplexPipe Right) CreatePair()
    {
        var (back, front) = DuplexPipe.CreatePair();
        return (front, back);
    }

    /// <summary>The side channel in process: datagrams go over the reliable pipe.</summary>
    private sealed class PipeUdpTransport : IUdpTransport
    {
        private readonly System.Threading.Channels.Channel<ReadOnlySequence<byte>> _frames =
            System.Threading.Channels.Channel.CreateUnbounded<ReadOnlySequence<byte>>();

        public DuplexPipeTransport? Owner { get; set; }
        public (ushort From, ushort To, string Ip, int Port) Binding { get; private set; }
        public IAsyncEnumerable<ReadOnlySequence<byte>> Frames => _frames.Reader.ReadAllAsync();

        public void Bind(ushort from, ushort to, string ip, int port) => Binding = (from, to, ip, port);

        public Task Send(ReadOnlySequence<byte> packet)
        {
            Owner!.GetPipeline().Send(packet);
            return Task.CompletedTask;
        }

        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync()
        {
            _frames.Writer.TryComplete();
            return Task.CompletedTask;
        }
    }

    /// <summary>A pipe end as a network stream: reads take what the peer wrote, writes go to the peer; completing
    /// the write side is the close the peer sees.</summary>
    private sealed class PipeTransportStream(IDuplexPipe pipe) : ITransportStream
    {
        private int _disposed;

        public int Read(byte[] buffer) => Read(buffer.AsMemory());
        public int Read(byte[] buffer, int offset, int count) => Read(buffer.AsMemory(offset, count));
        public int Read(Memory<byte> buffer) => ReadAsync(buffer, CancellationToken.None).AsTask().GetAwaiter().GetResult();
        public ValueTask<int> ReadAsync(byte[] buffer) => ReadAsync(buffer.AsMemory(), CancellationToken.None);
        public ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count), CancellationToken.None);

        public async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken)
        {
            if (Volatile.Read(ref _disposed) != 0) return 0;
            var read = await pipe.Input.ReadAsync(cancellationToken).ConfigureAwait(false);
            var data = read.Buffer;
            if (data.IsEmpty || read.IsCanceled || Volatile.Read(ref _disposed) != 0)
            {
                pipe.Input.AdvanceTo(data.Start);
                await pipe.Input.CompleteAsync().ConfigureAwait(false);
                return 0;
            }
            var n = (int)Math.Min(data.Length, buffer.Length);
            data.Slice(0, n).CopyTo(buffer.Span);
            pipe.Input.AdvanceTo(data.GetPosition(n));
            return n;
        }

        public void Write(byte[] buffer) => Write(buffer, 0, buffer.Length);
        public void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).AsTask().GetAwaiter().GetResult();
        public ValueTask WriteAsync(byte[] buffer) => WriteAsync(buffer.AsMemory(), CancellationToken.None);
        public ValueTask WriteAsync(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count), CancellationToken.None);

        public async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken) =>
            await pipe.Output.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);

        public async ValueTask WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken) =>
            await pipe.Output.WriteAsync(buffer).ConfigureAwait(false);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            pipe.Output.Complete();
            pipe.Input.CancelPendingRead();
        }
    }
}
