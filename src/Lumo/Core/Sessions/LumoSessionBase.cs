using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using Lumo.Pipelines;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>Identity, status and the requester side of the four interaction models of a session.</summary>
public abstract class LumoSessionBase : ISession
{
    private int _disposed;

    protected LumoSessionBase(LumoAbstract connection, int id, string protocol, string version, string credentials)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Master = connection;
        Id = id;
        Protocol = protocol;
        Version = version;
        Credentials = credentials;
        Options = connection.Options;
        Logger = Globals.DefaultLogger;
    }

    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;
    public SessionStatus Status { get; protected set; }
    public virtual int Id { get; }
    public ILogger Logger { get; set; }
    public LumoAbstract Master { get; }
    ILumo ISession.Master => Master;
    public LumoOptions Options { get; }
    public virtual string Protocol { get; }
    public virtual string Version { get; }
    public virtual string Credentials { get; }
    public ApplicationProtocol? AppProtocol { get; set; }
    public ConcurrentDictionary<string, object> DataBag { get; } = new();
    public bool IsOrdinalSession { get; protected init; }

    public abstract Marshal Marshal { get; }
    public abstract ISerializer Serializer { get; set; }

    /// <summary>Passes only for an open, undisposed session.</summary>
    public virtual void CheckStatus()
    {
        switch (Status)
        {
            case SessionStatus.Opened:
                ObjectDisposedException.ThrowIf(IsDisposed, this);
                return;
            case SessionStatus.Closed:
                throw new InvalidOperationException(LumoTexts.SessionClosedText);
            default:
                throw new InvalidOperationException(LumoTexts.SessionNotOpened);
        }
    }

    public abstract void Open();
    public abstract Task OpenAsync();
    public abstract void Close();
    public abstract Task CloseAsync();
    public abstract ICommandRegistration RegisterCommandHandler(ICommandHandler handler);
    public abstract ISession MakeOrdinalSession();
    public ISession AsOrdinalSession() => MakeOrdinalSession();

    public virtual IPipeline GetPipeline() => Master.Transport.GetPipeline();
    public virtual IPipeline GetUdpPipeline() => Master.Transport.GetUdpPipeline();

    /// <summary>Whether and how a payload of <paramref name="command"/> goes compressed (thresholds inclusive).</summary>
    public (bool Compressed, ReadOnlySequence<byte> Data) TryComperss(int command, ReadOnlySequence<byte> data)
    {
        var options = Master.Options;
        var compress = (options.CompressDataSizeThreshold is { } threshold && data.Length >= threshold)
            || (options.MinCompressDataSize is { } min && data.Length >= min && AppProtocol is { } app && app.CompressionCommands.Contains(command));
        return compress ? (true, new ReadOnlySequence<byte>(DefaultCompressor.Instance.Compress(data))) : (false, data);
    }

    // ---- fire-and-forget ----

    public void FireAndForget(int command, bool reliable = true) => FireAndForgetCore(command, ReadOnlySequence<byte>.Empty, reliable, false).GetResult();
    public void FireAndForget(int command, ReadOnlySequence<byte> data, bool reliable = true) => FireAndForgetCore(command, data, reliable, false).GetResult();
    public void FireAndForget<T>(int command, T value, bool reliable = true) => FireAndForget(command, Serializer.Serialize(value), reliable);
    public Task FireAndForgetAsync(int command, bool reliable = true) => FireAndForgetAsync(command, ReadOnlySequence<byte>.Empty, reliable);
    public Task FireAndForgetAsync(int command, ReadOnlySequence<byte> data, bool reliable = true) => FireAndForgetCore(command, data, reliable, true);

    public Task FireAndForgetAsync<T>(int command, T value, bool reliable = true)
    {
        ReadOnlySequence<byte> data;
        try { data = Serializer.Serialize(value); }
        catch (Exception ex) { return Task.FromException(ex); }
        return FireAndForgetAsync(command, data, reliable);
    }

    /// <remarks>Runs inline in both forms: every step hands over synchronously, so nothing waits on the caller's thread.
    /// Only the status check can fail the call; a frame that cannot be handed over is not reported.</remarks>
    protected virtual Task FireAndForgetCore(int command, ReadOnlySequence<byte> data, bool reliable, bool async)
    {
        try
        {
            CheckStatus();
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
        var overUdp = !reliable;
        var ordinal = IsOrdinalSession;
        var stream = new FireAndForgetRequesterIncomingStream(this, (streamId, sender) =>
        {
            var (compressed, payload) = TryComperss(command, data);
            return overUdp
                ? sender.Send(FireAndForgetUdp.Create(Id, streamId, command, payload, compressed))
                : sender.Send(Lumo.Protocol.Frames.FireAndForget.Create(Id, streamId, command, payload, ordinal, compressed));
        }, command, overUdp);
        stream.Subscribe(NoOpObserver.Instance).Dispose();
        return Task.CompletedTask;
    }

    // ---- request-response ----

    public ReadOnlySequence<byte> RequestResponse(int command, ReadOnlySequence<byte> data) => RequestResponseCore(command, data, false).GetResult();
    public TResult RequestResponse<TResult>(int command) => Serializer.Deserialize<TResult>(RequestResponse(command, ReadOnlySequence<byte>.Empty))!;
    public TResult RequestResponse<TArg, TResult>(int command, TArg value) => Serializer.Deserialize<TResult>(RequestResponse(command, Serializer.Serialize(value)))!;
    public void RequestResponse<TArg>(int command, TArg value) => RequestResponse(command, Serializer.Serialize(value));
    public void RequestResponse(int command) => RequestResponse(command, ReadOnlySequence<byte>.Empty);

    public Task<ReadOnlySequence<byte>> RequestResponseAsync(int command, ReadOnlySequence<byte> data) => RequestResponseCore(command, data, true);

    public async Task<TResult> RequestResponseAsync<TResult>(int command) =>
        Serializer.Deserialize<TResult>(await RequestResponseAsync(command, ReadOnlySequence<byte>.Empty).ConfigureAwait(false))!;

    public async Task<TResult> RequestResponseAsync<TArg, TResult>(int command, TArg value) =>
        Serializer.Deserialize<TResult>(await RequestResponseAsync(command, Serializer.Serialize(value)).ConfigureAwait(false))!;

    public async Task RequestResponseAsync<TArg>(int command, TArg value) => await RequestResponseAsync(command, Serializer.Serialize(value)).ConfigureAwait(false);

    public async Task RequestResponseAsync(int command) => await RequestResponseAsync(command, ReadOnlySequence<byte>.Empty).ConfigureAwait(false);

    protected virtual Task<ReadOnlySequence<byte>> RequestResponseCore(int command, ReadOnlySequence<byte> data, bool async)
    {
        return async ? RequestResponseInner(command, data) : RequestResponseBlocking(command, data);
    }

    // Apart from the asynchronous path, whose calls must not pay for this closure.
    private Task<ReadOnlySequence<byte>> RequestResponseBlocking(int command, ReadOnlySequence<byte> data)
    {
        try
        {
            return Task.FromResult(LumoTaskExtension.WaitTaskSync(() => RequestResponseInner(command, data)));
        }
        catch (Exception ex)
        {
            return Task.FromException<ReadOnlySequence<byte>>(ex);
        }
    }

    /// <remarks>No state machine per call: the reply object takes itself off the time-out list when the reply
    /// comes, and the caller awaits its completion source directly.</remarks>
    private Task<ReadOnlySequence<byte>> RequestResponseInner(int command, ReadOnlySequence<byte> data)
    {
        try
        {
            CheckStatus();
            var ordinal = IsOrdinalSession;
            var reply = new PendingReply(this, command, data, ordinal, Options.RequestResponseTimeout, Master.RequestTimeouts);
            // A reply or failure ends the incoming side, and the stream's own clean-up releases it: the
            // subscription is released here only on a time-out, so a Cancel never follows a reply.
            var streamId = Marshal.NewStreamId();
            reply.Subscription = RequesterIncomingStream.Open(this, streamId, GetPipeline(), NothingToSend.Instance, command, ordinal, reply, reply);
            reply.Arm();
            return reply.Task;
        }
        catch (Exception ex)
        {
            return Task.FromException<ReadOnlySequence<byte>>(ex);
        }
    }

    /// <summary>One request-response in flight: the opening of its stream, the observer of its reply, its time-out
    /// and the task the caller awaits, in one object.</summary>
    /// <remarks>The completion source runs its continuations asynchronously, so the caller never resumes inside the
    /// receive loop that delivered the reply.</remarks>
    private sealed class PendingReply(LumoSessionBase session, int command, ReadOnlySequence<byte> request, bool ordinal, int seconds, TimeoutList timeouts)
        : TimeoutList.Entry, IObserver<ReadOnlySequence<byte>>, RequesterIncomingStream.IOpening
    {
        private ReadOnlySequence<byte> _request = request;

        private readonly TaskCompletionSource<ReadOnlySequence<byte>> _reply = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private ReadOnlySequence<byte> _value;
        private bool _hasValue;

        public Task<ReadOnlySequence<byte>> Task => _reply.Task;

        public IDisposable? Subscription { get; set; }

        public Task SendOpeningFrame(int streamId, IFrameSender sender)
        {
            var (compressed, payload) = session.TryComperss(command, _request);
            // Built into the packet: the request's bytes are not held while the reply is awaited.
            _request = default;
            return sender.Send(Lumo.Protocol.Frames.RequestResponse.Create(session.Id, streamId, command, payload, ordinal, compressed));
        }

        // Nothing is sent after the request.
        public void OnSubscribe(Channel channel) => channel.FinishOutgoing();

        /// <summary>Lists the time-out once the request has been handed over; a reply that came first unlists it.</summary>
        public void Arm()
        {
            timeouts.Add(this, TimeSpan.FromSeconds(seconds));
            if (_reply.Task.IsCompleted) timeouts.Remove(this);
        }

        public void OnNext(ReadOnlySequence<byte> value)
        {
            _value = value;
            _hasValue = true;
        }

        public void OnError(Exception error)
        {
            timeouts.Remove(this);
            _reply.TrySetException(error);
        }

        public void OnCompleted()
        {
            timeouts.Remove(this);
            if (_hasValue) _reply.TrySetResult(_value);
            else _reply.TrySetCanceled();
        }

        // The peer is told with a Cancel before the caller sees the time-out.
        protected internal override void OnTimeout()
        {
            try
            {
                Subscription?.Dispose();
            }
            finally
            {
                _reply.TrySetException(new TimeoutException(string.Format(CultureInfo.InvariantCulture, LumoTexts.RequestTimedOutFormat, seconds)));
            }
        }
    }

    // ---- request-stream and request-channel ----

    public IPublisher<ReadOnlySequence<byte>> RequestStream(int command, int initial = 0) => RequestStreamCore(command, ReadOnlySequence<byte>.Empty, initial);
    public IPublisher<ReadOnlySequence<byte>> RequestStream(int command, ReadOnlySequence<byte> data, int initial = 0) => RequestStreamCore(command, data, initial);
    public IPublisher<TResult> RequestStream<TResult>(int command, int initial = 0) => RequestStream(command, initial).Select(b => Serializer.Deserialize<TResult>(b)!);

    public IPublisher<TResult> RequestStream<TArg, TResult>(int command, TArg value, int initial = 0) =>
        RequestStream(command, Serializer.Serialize(value), initial).Select(b => Serializer.Deserialize<TResult>(b)!);

    protected virtual IPublisher<ReadOnlySequence<byte>> RequestStreamCore(int command, ReadOnlySequence<byte> data, int initial)
    {
        var (compressed, payload) = TryComperss(command, data);
        CheckStatus();
        var ordinal = IsOrdinalSession;
        var initialRequest = Options.GetInitialRequestSize(initial);
        return new RequestStreamRequesterIncomingStream(this, (streamId, sender) =>
            sender.Send(Lumo.Protocol.Frames.RequestStream.Create(Id, streamId, initialRequest, command, payload, ordinal, compressed)), command, ordinal);
    }

    public IPublisher<ReadOnlySequence<byte>> RequestChannel(int command, ReadOnlySequence<byte> data, IPublisher<ReadOnlySequence<byte>> source, int initial = 0) =>
        RequestChannel(command, data, (IObservable<ReadOnlySequence<byte>>)source, initial);

    /// <summary>Request-channel over any observable source; the source is subscribed when the peer first asks for items.</summary>
    public virtual IPublisher<ReadOnlySequence<byte>> RequestChannel(int command, ReadOnlySequence<byte> data, IObservable<ReadOnlySequence<byte>> source, int initial = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        CheckStatus();
        var ordinal = IsOrdinalSession;
        var initialRequest = Options.GetInitialRequestSize(initial);
        var payload = new Lazy<(bool, ReadOnlySequence<byte>)>(() => TryComperss(command, data));
        return new RequesterIncomingStream(this, source, (streamId, sender) =>
        {
            var (compressed, bytes) = payload.Value;
            return sender.Send(Lumo.Protocol.Frames.RequestChannel.Create(Id, streamId, command, bytes, initialRequest, ordinal, compressed));
        }, command, ordinal);
    }

    public IPublisher<TResult> RequestChannel<TArg, TResult>(int command, TArg value, IPublisher<TArg> source, int initial = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        return RequestChannel(command, Serializer.Serialize(value), source.Select(item => Serializer.Serialize(item)), initial)
            .Select(b => Serializer.Deserialize<TResult>(b)!);
    }

    // ---- disposal ----

    protected virtual void Dispose(bool disposing) { }

    /// <summary>Once: closes as the initiator, then releases.</summary>
    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposed, 1, 0) != 0) return;
        try
        {
            Close();
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
        }
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private sealed class NoOpObserver : IObserver<ReadOnlySequence<byte>>
    {
        public static readonly NoOpObserver Instance = new();
        public void OnNext(ReadOnlySequence<byte> value) { }
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }
}
