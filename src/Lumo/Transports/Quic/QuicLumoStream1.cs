using System.Buffers;
using System.IO.Pipelines;
using Lumo.Transports;

namespace Lumo.Quic;

/// <summary>The stream pumps over one QUIC stream, running from construction; the peer's end of data ends both
/// pumps, and a stream error ends the receive side with that error.</summary>
public sealed class QuicLumoStream1 : LumoStream
{
    public QuicLumoStream1(IQuicStream stream, PipeOptions? receiveOptions = null, PipeOptions? sendOptions = null)
        : this(new QuicTransportStream(stream), receiveOptions, sendOptions) { }

    private QuicLumoStream1(QuicTransportStream stream, PipeOptions? receiveOptions, PipeOptions? sendOptions)
        : base(stream, receiveOptions, sendOptions)
    {
        Stream = stream;
        Start();
    }

    public QuicTransportStream Stream { get; }

    /// <summary>The wrapper's per-connection stream number.</summary>
    public override int Id => Stream.Id;

    protected override async Task StartReceivingCore()
    {
        await Task.Yield();
        try
        {
            await base.StartReceivingCore().ConfigureAwait(false);
        }
        catch (Exception) when (Stream.Stream is QStream { IsDiposed: true })
        {
            // This side released the stream (its connection is going): the pending read ends with it, no fault.
        }
    }
}

/// <summary>An <see cref="IQuicStream"/> as the network stream under the pumps; writes never end the QUIC stream.</summary>
public sealed class QuicTransportStream : ITransportStream
{
    public QuicTransportStream(IQuicStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Stream = stream;
        Id = stream.Id;
    }

    public int Id { get; }
    public IQuicStream Stream { get; }

    public int Read(byte[] buffer) => Stream.Read(buffer, 0, buffer.Length);
    public int Read(byte[] buffer, int offset, int count) => Stream.Read(buffer, offset, count);
    public int Read(Memory<byte> buffer) => Stream.Read(buffer);
    public async ValueTask<int> ReadAsync(byte[] buffer) => await Stream.ReadAsync(buffer, 0, buffer.Length).ConfigureAwait(false);
    public async ValueTask<int> ReadAsync(byte[] buffer, int offset, int count) => await Stream.ReadAsync(buffer, offset, count).ConfigureAwait(false);
    public async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken) => await Stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
    public void Write(byte[] buffer) => Stream.Write(buffer, 0, buffer.Length);
    public void Write(byte[] buffer, int offset, int count) => Stream.Write(buffer, offset, count);
    public async ValueTask WriteAsync(byte[] buffer) => await Stream.WriteAsync(buffer, 0, buffer.Length).ConfigureAwait(false);
    public async ValueTask WriteAsync(byte[] buffer, int offset, int count) => await Stream.WriteAsync(buffer, offset, count).ConfigureAwait(false);
    public async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken) => await Stream.WriteAsync(buffer, false, cancellationToken).ConfigureAwait(false);
    public async ValueTask WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken) => await Stream.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
    public void Dispose() => Stream.Dispose();
}
