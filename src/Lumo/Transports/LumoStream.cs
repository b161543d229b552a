using System.Buffers;
using System.IO.Pipelines;

namespace Lumo.Transports;

/// <summary>Two pumps between a network stream and two in-memory pipes: the receive pump fills
/// <see cref="Receiver"/>, which the frame loop reads through <see cref="Input"/>; the send pump writes whatever has
/// gathered in <see cref="Sender"/> (<see cref="Output"/>) to the network.</summary>
/// <remarks>
/// The pumps own no thread: each yields once, then waits on the network stream or a pipe. Network waits resume in
/// the starter's context when it has one; pipe waits resume on the worker pool. Packets queued during a slow
/// network write leave together in the next one. Writers of <see cref="Output"/> must serialize themselves.
/// Once disposed the stream never raises <see cref="OnClosed"/>.
/// </remarks>
public class LumoStream : ILumoStream
{
    private int _disposedFlag;
    private readonly int _sizeHint = 2056;
    private int _completeFlag = 2;
    private ConnectionClosedEventHandler? _onClosed;

    public LumoStream(ITransportStream transportStream, PipeOptions? receiveOptions = null, PipeOptions? sendOptions = null)
    {
        ArgumentNullException.ThrowIfNull(transportStream);
        TransportStream = transportStream;
        Logger = Globals.DefaultLogger;
        Receiver = new Pipe(receiveOptions ?? DuplexPipe.DefaultOptions);
        Sender = new Pipe(sendOptions ?? DuplexPipe.DefaultOptions);
    }

    public ITransportStream TransportStream { get; }
    public ILogger Logger { get; set; }

    public event ConnectionClosedEventHandler? OnClosed
    {
        add => AtomicEvent.Add(ref _onClosed, value);
        remove => AtomicEvent.Remove(ref _onClosed, value);
    }

    public IInterceptor? Interceptor { get; set; }

    /// <summary>Completed until <see cref="Start"/>; then completes when both pumps have finished.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>The send pump alone, so a graceful stop can wait for queued packets to leave.</summary>
    internal Task SendCompletion { get; private set; } = Task.CompletedTask;

    public Pipe Receiver { get; }
    public Pipe Sender { get; }

    public PipeReader Input => Receiver.Reader;
    public PipeWriter Output => Sender.Writer;

    public bool IsDisposed => Volatile.Read(ref _disposedFlag) != 0;

    /// <summary>Bytes written to <see cref="Output"/> and not yet sent; above its limit the receive pump pauses.</summary>
    /// <remarks>Writers of <see cref="Output"/> that want the limit honoured add their bytes before writing.</remarks>
    public ByteBacklog SendBacklog { get; } = new();

    /// <summary>Bytes put into <see cref="Input"/> and not yet consumed; above its limit the receive pump pauses.</summary>
    /// <remarks>The reader of <see cref="Input"/> that wants the limit honoured removes what it consumes.</remarks>
    public ByteBacklog ReceiveBacklog { get; } = new();

    public virtual int Id => throw new NotImplementedException();

    /// <summary>Starts the receive pump, then the send pump; returns at once.</summary>
    public void Start()
    {
        var receiving = StartReceiving();
        var sending = StartSending();
        SendCompletion = sending;
        Completion = Task.WhenAll(receiving, sending);
    }

    private Task StartReceiving() => RunPump(StartReceivingCore, Receiver.Writer.CompleteAsync);

    /// <summary>One pump: yield, run, complete its pipe end (with the failure unless disposed), and count its end.</summary>
    private async Task RunPump(Func<Task> core, Func<Exception?, ValueTask> complete)
    {
        await Task.Yield();
        try
        {
            await core();
            await complete(null).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            await complete(IsDisposed ? null : ex).ConfigureAwait(false);
            // A reset or a broken connection is the network's doing, not a fault of this code.
            if (ex is IOException or System.Net.Sockets.SocketException) Logger.Error(LoggerHelper.BuildOneLine(ex));
            else Logger.Error(ex);
        }
        finally
        {
            OnCompletedInternal();
        }
    }

    protected virtual async Task StartReceivingCore()
    {
        var writer = Receiver.Writer;
        while (await ReceiveData(writer, true)) { }
        ExecuteOnClosed(new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedByPeer, LumoTexts.ClosedByPeer));
    }

    /// <summary>One read from the network straight into pipe memory.</summary>
    /// <returns>False once the peer has closed, the flush was cancelled or the frame loop has stopped reading.</returns>
    // Pooled: on a connection with one request in flight nearly every read completes later, and each would make a box.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    protected async ValueTask<bool> ReceiveData(PipeWriter writer, bool isAsync)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (SendBacklog.IsOverLimit) await SendBacklog.WaitForRoomAsync().ConfigureAwait(false);
        if (ReceiveBacklog.IsOverLimit) await ReceiveBacklog.WaitForRoomAsync().ConfigureAwait(false);
        var memory = writer.GetMemory(_sizeHint);
        int count;
        try
        {
            count = isAsync ? await TransportStream.ReadAsync(memory, CancellationToken.None) : TransportStream.Read(memory);
        }
        catch (Exception) when (IsDisposed)
        {
            return false;
        }
        if (Interceptor is not (null or DefaultInterceptor { HoldInterceptors.Count: 0 })) ReportReceived(memory, count);
        if (count == 0) return false;
        ReceiveBacklog.Add(count);
        writer.Advance(count);
        var flush = await writer.FlushAsync().ConfigureAwait(false);
        return !flush.IsCanceled && !flush.IsCompleted;
    }

    // Apart, so a stream without an interceptor makes no closure per read.
    private void ReportReceived(Memory<byte> received, int count) =>
        Interceptor.ExecuteOnDataReceivedSafe(count, () => received[..count].ToArray());

    private Task StartSending() => RunPump(SendUntilEnd, Sender.Reader.CompleteAsync);

    // Once nothing is sent any more the backlog can never drain: the receive side must not wait for it.
    private async Task SendUntilEnd()
    {
        try
        {
            await StartSendingCore();
        }
        finally
        {
            SendBacklog.Release();
        }
    }

    protected virtual async Task StartSendingCore()
    {
        var reader = Sender.Reader;
        while (true)
        {
            var read = await reader.ReadAsync().ConfigureAwait(false);
            if (read.IsCanceled) return;
            var buffer = read.Buffer;
            if ((buffer.IsEmpty && read.IsCompleted) || IsDisposed) return;
            if (!buffer.IsEmpty)
            {
                await TransportStream.WriteAsync(buffer, CancellationToken.None);
                SendBacklog.Remove(buffer.Length);
                Interceptor.ExecuteOnDataSentSafe(buffer);
            }
            reader.AdvanceTo(buffer.End);
        }
    }

    private void OnCompletedInternal()
    {
        if (Interlocked.Decrement(ref _completeFlag) != 0) return;
        try
        {
            OnCompleted();
        }
        finally
        {
            Logger.Info(LumoTexts.LumoStreamClosed);
        }
    }

    /// <summary>Both pumps have finished.</summary>
    protected virtual void OnCompleted() { }

    /// <summary>Reports the end of the connection, unless the stream is disposed; ends the send pump.</summary>
    protected void ExecuteOnClosed(ConnectionClosedEventArgs e)
    {
        if (IsDisposed) return;
        Sender.Reader.CancelPendingRead();
        try
        {
            Volatile.Read(ref _onClosed)?.Invoke(e);
        }
        catch (Exception)
        {
            // A failing handler must not disturb the pumps.
        }
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) TransportStream.Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        Receiver.Writer.CancelPendingFlush();
        Sender.Reader.CancelPendingRead();
        SendBacklog.Release();
        ReceiveBacklog.Release();
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
