using System.IO.Pipelines;
using Lumo.Transports;

namespace Lumo.Quic;

/// <summary>A stand-alone pair of loops over one QUIC stream with pipes of its own: network to <see cref="Input"/>,
/// <see cref="Output"/> to network. The transport uses <see cref="QuicLumoStream1"/> instead.</summary>
/// <remarks>An aborted connection, operation or stream ends the receive side quietly; any other error is logged
/// and completes the receive pipe with it.</remarks>
public sealed class QuicLumoStream : ILumoStream
{
    private int _disposedFlag;
    private readonly int _sizeHint = 256;
    private int _completeFlag = 2;

    public QuicLumoStream(IQuicStream stream, QuicLumoConnection? connection, PipeOptions? receiveOptions = null, PipeOptions? sendOptions = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Stream = stream;
        Connection = connection;
        Logger = Globals.DefaultLogger;
        Receiver = new Pipe(receiveOptions ?? DuplexPipe.DefaultOptions);
        Sender = new Pipe(sendOptions ?? DuplexPipe.DefaultOptions);
        Completion = Task.WhenAll(ReceiveLoop(), SendLoop());
    }

    public IQuicStream Stream { get; }
    public QuicLumoConnection? Connection { get; }
    public IInterceptor? Interceptor { get; set; }
    public ILogger Logger { get; set; }
    public Task Completion { get; }
    public Pipe Receiver { get; }
    public Pipe Sender { get; }
    public int Id => Stream.Id;
    public PipeReader Input => Receiver.Reader;
    public PipeWriter Output => Sender.Writer;

    /// <summary>Loops still running.</summary>
    public int Running => Volatile.Read(ref _completeFlag);

    private async Task ReceiveLoop()
    {
        await Task.Yield();
        var writer = Receiver.Writer;
        try
        {
            while (await ReceiveOnce(writer).ConfigureAwait(false)) { }
            await writer.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (QuicFailures.IsAbort(ex, orStream: true))
        {
            await writer.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
            await writer.CompleteAsync(ex).ConfigureAwait(false);
            throw;
        }
        finally
        {
            OnCompleted();
        }
    }

    private async Task<bool> ReceiveOnce(PipeWriter writer)
    {
        var memory = writer.GetMemory(_sizeHint);
        var count = await Stream.ReadAsync(memory, CancellationToken.None).ConfigureAwait(false);
        Interceptor.ExecuteOnDataReceivedSafe(count, () => memory[..count].ToArray());
        if (count == 0) return false;
        writer.Advance(count);
        var flush = await writer.FlushAsync().ConfigureAwait(false);
        return !flush.IsCanceled && !flush.IsCompleted;
    }

    private async Task SendLoop()
    {
        await Task.Yield();
        var reader = Sender.Reader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync().ConfigureAwait(false);
                if (read.IsCanceled || (read.Buffer.IsEmpty && read.IsCompleted)) break;
                await Stream.WriteAsync(read.Buffer, CancellationToken.None).ConfigureAwait(false);
                Interceptor.ExecuteOnDataSentSafe(read.Buffer);
                reader.AdvanceTo(read.Buffer.End);
            }
            await reader.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            await reader.CompleteAsync(ex).ConfigureAwait(false);
            throw;
        }
        finally
        {
            OnCompleted();
        }
    }

    public void OnCompleted() => Interlocked.Decrement(ref _completeFlag);

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        Receiver.Writer.CancelPendingFlush();
        Sender.Reader.CancelPendingRead();
        Stream.Shutdown();
        Stream.Dispose();
    }
}
