using System.Buffers;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Quic.ObjectPool;
using Lumo.Transports;

namespace Lumo.Quic;

/// <summary>One bidirectional QUIC stream as a framed channel: a frame loop cuts the received bytes into
/// deliveries that answer on this stream, and <see cref="Outputer"/> writes outgoing packets into it whole, one at a
/// time.</summary>
/// <remarks>
/// Each delivery's pipe id is the stream's id. A length prefix that is negative, does not fit with its prefix into a
/// signed 32-bit length, or exceeds the transport's <see cref="QuicLumoTransport.MaxFrameSize"/> ends the channel
/// before anything is allocated for it. A disposed channel refuses <see cref="Send"/>; packets reaching
/// <see cref="Outputer"/> after that are dropped.
/// </remarks>
public sealed class QuicLumoChannel : IDisposable, ISharingObject
{
    private int _disposedFlag;
    private IDisposable? _sub;
    private Action? _onDisposed;

    public QuicLumoChannel(QuicLumoTransport transport, ILumoStream stream, Action? onDisposed = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(stream);
        OutputSyncLock = new SemaphoreSlim(1, 1);
        Id = transport.NextChannelId();
        Transport = transport;
        Stream = stream;
        if (onDisposed is not null) OnDisposed += onDisposed;
        Outputer = new Publisher<ReadOnlySequence<byte>>();
        _sub = Outputer.Subscribe(packet => _ = OutputPacket(packet), _ => Dispose(), Dispose);
        Completion = StartReceiving();
    }

    public SemaphoreSlim OutputSyncLock { get; }
    public int Id { get; }

    /// <summary>The frame loop; completes when it has ended, never with an error.</summary>
    public Task Completion { get; }

    public QuicLumoTransport Transport { get; }
    public ILumoStream Stream { get; }
    public Publisher<ReadOnlySequence<byte>> Outputer { get; }

    public event Action? OnDisposed
    {
        add => AtomicEvent.Add(ref _onDisposed, value);
        remove => AtomicEvent.Remove(ref _onDisposed, value);
    }

    public bool IsDisposed => Volatile.Read(ref _disposedFlag) != 0;
    public bool IsAvailable => !IsDisposed;

    /// <summary>Hands one whole packet over for writing and returns without waiting for the write.</summary>
    /// <exception cref="ObjectDisposedException">The channel is disposed.</exception>
    public void Send(ReadOnlySequence<byte> packet)
    {
        if (IsDisposed) throw new ObjectDisposedException(typeof(QuicLumoChannel).FullName, QuicTexts.ChannelDisposed);
        Outputer.OnNext(packet);
    }

    /// <summary>Writes one packet into the stream's send pipe under the lock; a failed write loses only this packet.</summary>
    public async Task OutputPacket(ReadOnlySequence<byte> packet)
    {
        await OutputSyncLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!IsDisposed) await Stream.Output.WriteAsync(packet).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Nobody waits for this write; the stream's end surfaces through the frame loop.
        }
        finally
        {
            OutputSyncLock.Release();
        }
    }

    private async Task StartReceiving()
    {
        var reader = Stream.Input;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync().ConfigureAwait(false);
                if (read.IsCanceled) break;
                var buffer = read.Buffer;
                if (buffer.IsEmpty && read.IsCompleted) break;
                var length = ProtocolHelpers.PeekFrameLength(buffer);
                if (buffer.Length >= ProtocolConstants.LENGTHSIZE) CheckLength(length);
                if (buffer.Length < ProtocolConstants.LENGTHSIZE || buffer.Length - ProtocolConstants.LENGTHSIZE < length)
                {
                    // Wait for the rest; a partial packet at the end of the stream is dropped.
                    reader.AdvanceTo(buffer.Start, buffer.End);
                    if (read.IsCompleted) break;
                    continue;
                }
                var frame = buffer.Slice(ProtocolConstants.LENGTHSIZE, length).ToArray();
                var delivery = new Delivery(new ReadOnlySequence<byte>(frame), new Pipeline(Outputer, Stream.Id));
                if (!Transport.Deliveries.Enqueue(delivery))
                {
                    reader.AdvanceTo(buffer.Start);
                    break;
                }
                reader.AdvanceTo(buffer.GetPosition(length + ProtocolConstants.LENGTHSIZE));
            }
            await reader.CompleteAsync().ConfigureAwait(false);
            Outputer.OnCompleted();
        }
        catch (Exception ex)
        {
            if (ex is LumoProtocolException) Transport.Logger.Error(LoggerHelper.BuildOneLine(ex));
            Outputer.OnError(ex);
        }
        finally
        {
            // A loop that ends before anything was subscribed (the outputer already gone) still ends the channel.
            Dispose();
        }
    }

    private void CheckLength(int length)
    {
        var maximum = Math.Min(Transport.MaxFrameSize, int.MaxValue - ProtocolConstants.LENGTHSIZE);
        if (length >= 0 && length <= maximum) return;
        throw new LumoProtocolException(ErrorCodes.ConnectionError, length < 0
            ? string.Create(CultureInfo.InvariantCulture, $"Frame length {length} is negative.")
            : string.Create(CultureInfo.InvariantCulture, $"Frame length {length} exceeds the maximum {maximum}."));
    }

    /// <remarks>The write lock is left undisposed on purpose: disposing it would strand writers still waiting on it;
    /// a writer let in after this finds the channel disposed and writes nothing.</remarks>
    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        Stream.Dispose();
        _sub?.Dispose();
        _sub = null;
        try
        {
            Volatile.Read(ref _onDisposed)?.Invoke();
        }
        catch (Exception ex)
        {
            Transport.Logger.Error(ex);
        }
    }
}

/// <summary>The pipeline the transport lends for sending: a loan of a pooled channel, given back once when the
/// sender ends.</summary>
/// <remarks>One disconnect callback per loan is kept, and only while the loan is out.</remarks>
public sealed class QuicPipeline : IPipeline
{
    public QuicPipeline(IReusableCache<QuicLumoChannel> reusableResource)
    {
        ArgumentNullException.ThrowIfNull(reusableResource);
        ReusableResource = reusableResource;
        Channel = reusableResource.Data;
        PipeId = Channel.Stream.Id;
    }

    private Action? _onDisconnect;

    public QuicLumoChannel Channel { get; }
    public IReusableCache<QuicLumoChannel> ReusableResource { get; }
    public int PipeId { get; }

    public void Send(ReadOnlySequence<byte> packet) => Channel.Send(packet);

    public void EndSending()
    {
        if (Interlocked.Exchange(ref _onDisconnect, null) is { } callback) Channel.OnDisposed -= callback;
        ReusableResource.Dispose();
    }

    /// <remarks>In a race with the channel's end the callback may run twice; the callers' callbacks end idempotently.</remarks>
    /// <summary>Runs <paramref name="callback"/> if the channel goes (its stream ended or failed) while this loan is
    /// out, so the interaction on it ends instead of waiting for replies that cannot come; at once if it has gone.</summary>
    public void RegisterDisconnect(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Interlocked.CompareExchange(ref _onDisconnect, callback, null) is not null) return;
        Channel.OnDisposed += callback;
        if (Channel.IsDisposed && Interlocked.Exchange(ref _onDisconnect, null) is { } gone)
        {
            Channel.OnDisposed -= gone;
            gone();
        }
    }
}
