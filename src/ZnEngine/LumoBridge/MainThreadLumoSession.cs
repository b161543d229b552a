using System.Buffers;
using System.Collections.Concurrent;

namespace Lumo.Bridge;

/// <summary>A session whose call results are delivered on the main thread through callbacks.</summary>
public interface IMainThreadLumoSession : ISession
{
    IMainThreadLumoSession AsChildSession();

    void RequestResponse(int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>> onCompleted);

    void RequestResponse(int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>> onCompleted, Action<Exception>? onError);

    void RequestResponse<T, TResult>(int command, T data, Action<TResult> onCompleted);

    void RequestResponse<T, TResult>(int command, T data, Action<TResult> onCompleted, Action<Exception>? onError);
}

/// <summary>
/// A session that posts the peer's pushes and requests, and the results of its own calls, to a main-thread context.
/// </summary>
/// <remarks>The receive loop never waits for the main thread: a push is queued and answered at once, a request's
/// reply waits on the queued operation's task.</remarks>
public class MainThreadLumoSession : LumoSession, IMainThreadLumoSession
{
    private readonly bool _ownsContext;
    private readonly IMainThreadLumoContext _context;

    public MainThreadLumoSession(IFrameRoutineManager frameRoutineManager, int id, LumoAbstract connection, string protocol, string version, string credentials)
        : base(id, connection, protocol, version, credentials)
    {
        _context = new MainThreadLumoContext(connection, frameRoutineManager);
        _ownsContext = true;
    }

    public MainThreadLumoSession(IMainThreadLumoContext context, int id, LumoAbstract connection, string protocol, string version, string credentials)
        : base(id, connection, protocol, version, credentials)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
    }

    public IMainThreadLumoContext MainThreadLumoContext => _context;

    public ISession AsISession() => this;

    public IMainThreadLumoSession AsChildSession() => new MainThreadChildLumoSession(AsOrdinalSession(), this);

    public void RequestResponse(int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>> onCompleted) =>
        RequestResponse(command, data, onCompleted, null);

    public void RequestResponse(int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>> onCompleted, Action<Exception>? onError) =>
        _ = RequestResponseAsync(this, command, data, onCompleted, onError);

    public void RequestResponse<T, TResult>(int command, T data, Action<TResult> onCompleted) => RequestResponse(command, data, onCompleted, null);

    public void RequestResponse<T, TResult>(int command, T data, Action<TResult> onCompleted, Action<Exception>? onError) =>
        _ = RequestResponseAsync(this, command, data, onCompleted, onError);

    /// <summary>Starts the request on <paramref name="session"/> at once, then delivers its outcome to this session's context.</summary>
    public Task RequestResponseAsync(ISession session, int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>>? onCompleted, Action<Exception>? onError)
    {
        if (onCompleted is null)
        {
            return Task.FromException(new ArgumentNullException(nameof(onCompleted)));
        }

        ArgumentNullException.ThrowIfNull(session);
        return Deliver(session.RequestResponseAsync(command, data), onCompleted, onError);
    }

    public Task RequestResponseAsync<T, TResult>(ISession session, int command, T data, Action<TResult>? onCompleted, Action<Exception>? onError)
    {
        if (onCompleted is null)
        {
            return Task.FromException(new ArgumentNullException(nameof(onCompleted)));
        }

        ArgumentNullException.ThrowIfNull(session);
        return DeliverTyped(session.RequestResponseAsync<T, TResult>(command, data), onCompleted, onError);
    }

    private async Task Deliver(Task<ReadOnlySequence<byte>> request, Action<ReadOnlySequence<byte>> onCompleted, Action<Exception>? onError)
    {
        await Task.Yield();
        await AddRequestResponseOperation(request, onCompleted, onError).ConfigureAwait(true);
    }

    private async Task DeliverTyped<TResult>(Task<TResult> request, Action<TResult> onCompleted, Action<Exception>? onError)
    {
        await Task.Yield();
        await AddRequestResponseOperation(request, onCompleted, onError).ConfigureAwait(true);
    }

    /// <summary>Awaits the request in the caller's context and queues its outcome; a reply that ended without any
    /// item counts as an empty reply. A disposed context drops the outcome.</summary>
    public async Task AddRequestResponseOperation<TResult>(Task<TResult> task, Action<TResult> onCompleted, Action<Exception>? onError)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(onCompleted);
        IMainThreadOperation operation;
        try
        {
            TResult result = await task.ConfigureAwait(true);
            operation = new RequestResponseOperation(() => onCompleted(result), onError);
        }
        catch (OperationCanceledException) when (task.IsCanceled && typeof(TResult) == typeof(ReadOnlySequence<byte>))
        {
            operation = new RequestResponseOperation(() => onCompleted(default!), onError);
        }
        catch (Exception failure)
        {
            operation = new RequestResponseOperation(() => onError?.Invoke(failure), null);
        }

        _context.AddOperation(operation);
    }

    public override Task ForFireAndForget(int command, ReadOnlySequence<byte> request, IChannel channel)
    {
        _context.AddOperation(new HandleFireAndForgetOperation(() => HandleFireAndForget(command, request, channel)));
        return Task.CompletedTask;
    }

    public override Task<ReadOnlySequence<byte>> ForRequestResponse(int command, ReadOnlySequence<byte> request, IChannel channel)
    {
        var operation = new HandleRequestResponseOperation(() => HandleRequestResponse(command, request, channel));
        if (!_context.AddOperation(operation))
        {
            operation.Cancel();
        }

        return operation.Task;
    }

    /// <summary>On the main thread: the session's own command handlers.</summary>
    protected virtual void HandleFireAndForget(int command, ReadOnlySequence<byte> request, IChannel channel) =>
        _ = base.ForFireAndForget(command, request, channel);

    /// <summary>On the main thread: the session's own command handlers; their reply is waited for.</summary>
    protected virtual ReadOnlySequence<byte> HandleRequestResponse(int command, ReadOnlySequence<byte> request, IChannel channel) =>
        base.ForRequestResponse(command, request, channel).GetAwaiter().GetResult();

    protected override IPublisher<ReadOnlySequence<byte>> RequestStreamCore(int command, ReadOnlySequence<byte> data, int initial) =>
        new MainThreadLumoStream(base.RequestStreamCore(command, data, initial), this);

    protected override void Dispose(bool disposing)
    {
        if (disposing && _ownsContext)
        {
            _context.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>The session a script protocol lives on: pushes and requests go to the scripts' handlers.</summary>
public sealed class ScriptLumoSession : MainThreadLumoSession
{
    private readonly object _childGate = new();
    private volatile IMainThreadLumoSession? _child;

    public ScriptLumoSession(IFrameRoutineManager frameRoutineManager, int id, LumoAbstract connection, string protocol, string version, string credentials)
        : base(frameRoutineManager, id, connection, protocol, version, credentials)
    {
    }

    public ScriptLumoSession(IMainThreadLumoContext context, int id, LumoAbstract connection, string protocol, string version, string credentials)
        : base(context, id, connection, protocol, version, credentials)
    {
    }

    /// <summary>The one ordered child every script call of the protocol goes through, so the peer runs them in order.</summary>
    public IMainThreadLumoSession GetChildSession()
    {
        IMainThreadLumoSession? child = _child;
        if (child is not null)
        {
            return child;
        }

        lock (_childGate)
        {
            return _child ??= AsChildSession();
        }
    }

    protected override void HandleFireAndForget(int command, ReadOnlySequence<byte> request, IChannel channel) =>
        LumoManager.HandleFireAndForget(Protocol, command, request.Length > 0 ? request.ToArray() : null);

    protected override ReadOnlySequence<byte> HandleRequestResponse(int command, ReadOnlySequence<byte> request, IChannel channel) =>
        new(LumoManager.HandleRequestResponse(Protocol, command, request.Length > 0 ? request.ToArray() : null));
}

/// <summary>A view over an ordered child of a main-thread session: calls go through the child, results to the
/// session's context.</summary>
public sealed class MainThreadChildLumoSession : IMainThreadLumoSession
{
    private readonly ISession _childSession;
    private readonly MainThreadLumoSession _rawSession;

    public MainThreadChildLumoSession(ISession childSession, MainThreadLumoSession rawSession)
    {
        ArgumentNullException.ThrowIfNull(childSession);
        ArgumentNullException.ThrowIfNull(rawSession);
        _childSession = childSession;
        _rawSession = rawSession;
    }

    public int Id => _childSession.Id;
    public string Protocol => _childSession.Protocol;
    public string Version => _childSession.Version;
    public string Credentials => _childSession.Credentials;
    public ILumo Master => _childSession.Master;
    public ISerializer Serializer { get => _childSession.Serializer; set => _childSession.Serializer = value; }
    public ConcurrentDictionary<string, object> DataBag => _childSession.DataBag;
    public IMainThreadLumoContext MainThreadLumoContext => _rawSession.MainThreadLumoContext;

    public void Open() => _childSession.Open();
    public Task OpenAsync() => _childSession.OpenAsync();
    public void Close() => _childSession.Close();
    public Task CloseAsync() => _childSession.CloseAsync();
    public ICommandRegistration RegisterCommandHandler(ICommandHandler handler) => _childSession.RegisterCommandHandler(handler);
    public void Dispose() => _childSession.Dispose();

    public void FireAndForget(int command, bool reliable = true) => _childSession.FireAndForget(command, reliable);
    public void FireAndForget(int command, ReadOnlySequence<byte> data, bool reliable = true) => _childSession.FireAndForget(command, data, reliable);
    public void FireAndForget<T>(int command, T value, bool reliable = true) => _childSession.FireAndForget(command, value, reliable);
    public Task FireAndForgetAsync(int command, bool reliable = true) => _childSession.FireAndForgetAsync(command, reliable);
    public Task FireAndForgetAsync(int command, ReadOnlySequence<byte> data, bool reliable = true) => _childSession.FireAndForgetAsync(command, data, reliable);
    public Task FireAndForgetAsync<T>(int command, T value, bool reliable = true) => _childSession.FireAndForgetAsync(command, value, reliable);

    public ReadOnlySequence<byte> RequestResponse(int command, ReadOnlySequence<byte> data) => _childSession.RequestResponse(command, data);
    public TResult RequestResponse<TResult>(int command) => _childSession.RequestResponse<TResult>(command);
    public TResult RequestResponse<TArg, TResult>(int command, TArg value) => _childSession.RequestResponse<TArg, TResult>(command, value);
    public void RequestResponse<TArg>(int command, TArg value) => _childSession.RequestResponse(command, value);
    public void RequestResponse(int command) => _childSession.RequestResponse(command);
    public Task<ReadOnlySequence<byte>> RequestResponseAsync(int command, ReadOnlySequence<byte> data) => _childSession.RequestResponseAsync(command, data);
    public Task<TResult> RequestResponseAsync<TResult>(int command) => _childSession.RequestResponseAsync<TResult>(command);
    public Task<TResult> RequestResponseAsync<TArg, TResult>(int command, TArg value) => _childSession.RequestResponseAsync<TArg, TResult>(command, value);
    public Task RequestResponseAsync<TArg>(int command, TArg value) => _childSession.RequestResponseAsync(command, value);
    public Task RequestResponseAsync(int command) => _childSession.RequestResponseAsync(command);

    public void RequestResponse(int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>> onCompleted) =>
        RequestResponse(command, data, onCompleted, null);

    public void RequestResponse(int command, ReadOnlySequence<byte> data, Action<ReadOnlySequence<byte>> onCompleted, Action<Exception>? onError) =>
        _ = _rawSession.RequestResponseAsync(_childSession, command, data, onCompleted, onError);

    public void RequestResponse<T, TResult>(int command, T data, Action<TResult> onCompleted) => RequestResponse(command, data, onCompleted, null);

    public void RequestResponse<T, TResult>(int command, T data, Action<TResult> onCompleted, Action<Exception>? onError) =>
        _ = _rawSession.RequestResponseAsync(_childSession, command, data, onCompleted, onError);

    public IPublisher<ReadOnlySequence<byte>> RequestStream(int command, int initial = 0) =>
        new MainThreadLumoStream(_childSession.RequestStream(command, initial), _rawSession);

    public IPublisher<ReadOnlySequence<byte>> RequestStream(int command, ReadOnlySequence<byte> data, int initial = 0) =>
        new MainThreadLumoStream(_childSession.RequestStream(command, data, initial), _rawSession);

    public IPublisher<TResult> RequestStream<TResult>(int command, int initial = 0) => _childSession.RequestStream<TResult>(command, initial);

    public IPublisher<TResult> RequestStream<TArg, TResult>(int command, TArg value, int initial = 0) => _childSession.RequestStream<TArg, TResult>(command, value, initial);

    public IPublisher<ReadOnlySequence<byte>> RequestChannel(int command, ReadOnlySequence<byte> data, IPublisher<ReadOnlySequence<byte>> source, int initial = 0) =>
        throw new NotImplementedException("Request channels are not available on a main-thread child session.");

    public IPublisher<TResult> RequestChannel<TArg, TResult>(int command, TArg value, IPublisher<TArg> source, int initial = 0) =>
        throw new NotImplementedException("Request channels are not available on a main-thread child session.");

    public IMainThreadLumoSession AsChildSession() => new MainThreadChildLumoSession(_rawSession.AsOrdinalSession(), _rawSession);

    public ISession MakeOrdinalSession() => AsChildSession();

    public ISession AsOrdinalSession() => _rawSession.AsOrdinalSession();
}
