using System.Collections.Concurrent;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;
using Lumo.Transports;

namespace Lumo;

/// <summary>One Lumo connection over one transport: sessions by id, the single receive loop, keep-alive, and the
/// connection's events.</summary>
/// <remarks>
/// The receive loop runs one frame at a time. Once-only steps (close, dispose, closed event) are atomic flags.
/// Without <see cref="DontUseTaskRun"/> a client runs its transport and loop on the thread pool; with it they start
/// and resume in the caller's context, and blocking calls must then not be made from that context.
/// Time-outs and the keep-alive run on <see cref="Clock"/>.
/// </remarks>
public abstract partial class LumoAbstract : ILumo, ILumoProtocol
{
    private int _endOfMessageCounterFlag;
    private int _onClosedEventCalledFlag;
    private int _disposedFlag;
    private int _closedFlag;
    private readonly ProtocolHandler _protocolHandler;
    private IDisposable _ticksDisposable = Reactive.Disposable.Empty;
    private DefaultFrameDecoder? _frameDecoder;
    private TimeoutList? _requestTimeouts;
    private DefaultPacketBuilder? _packetBuilder;
    private IFrameSender? _udpSender;
    private volatile bool _activeUdpChannelOk;
    private ITimer? _sessionlessTimer;
    private TimeProvider? _sessionlessClock;
    private DateTimeOffset _lastWithSession;

    protected LumoAbstract(ILumoTransport transport, LumoOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        Serializer = Globals.DefaultSerializer;
        Logger = Globals.DefaultLogger;
        Transport = transport;
        IsServer = NewSessionId() % 2 == 0;
        Options = options ?? LumoOptions.Default;
        GlobalProtocols = ProtocolStorage.GetOrInitProtocols(this);
        Transport.OnClosed += CallOnClosedEvent;
        _protocolHandler = new ProtocolHandler(this, FrameDecoder);
        _protocolHandler.OnFrameProcessing += OnFrameProcessing;
        _protocolHandler.OnError += OnProcessProtocolError;
        _protocolHandler.Funnel = Steps;
        _protocolHandler.OnCompleted += OnProtocolHandlerCompleted;
        Interlocked.Increment(ref _endOfMessageCounterFlag);
    }

    public ConcurrentDictionary<string, ApplicationProtocol> GlobalProtocols { get; }
    public ConcurrentDictionary<int, LumoSession> Sessions { get; } = new();
    public ConcurrentDictionary<string, object> DataBag { get; } = new();
    public ISerializer Serializer { get; set; }
    public LumoOptions Options { get; }
    public IInterceptor? Interceptor { get; set; }
    public ILogger Logger { get; set; }
    public bool IsServer { get; }
    public bool IsClient => !IsServer;
    public ILumoTransport Transport { get; }
    public bool ActiveUdpChannelOk { get => _activeUdpChannelOk; set => _activeUdpChannelOk = value; }
    public ProtocolRegister ProtocolRegister { get; } = new();
    public string? UdpIP { get; set; }
    public int UdpPort { get; set; }
    public ushort From { get; set; }
    public ushort To { get; set; }
    public Task Completion { get; private set; } = Task.CompletedTask;
    public bool DontUseTaskRun { get; set; }
    public bool IsDisposed => Volatile.Read(ref _disposedFlag) != 0;
    public bool IsClosed => Volatile.Read(ref _closedFlag) != 0;

    /// <summary>Clock of keep-alive, open and request time limits and the side-channel probes.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Streams one session may have open at once; a request above it fails its stream. 0 for no limit
    /// (a client's default; a host sets its own).</summary>
    public int MaxStreamsPerSession { get; set; }

    // Kept in UTC, which is cheap to read per frame; the local time zone is applied only when asked for.
    private DateTimeOffset _lastSentUtc;
    private DateTimeOffset _lastReceivedUtc;

    public DateTimeOffset LastSentTime => ToLocal(_lastSentUtc);
    public DateTimeOffset LastReceivedTime => ToLocal(_lastReceivedUtc);

    private DateTimeOffset ToLocal(DateTimeOffset utc) => utc == default ? default : TimeZoneInfo.ConvertTime(utc, Clock.LocalTimeZone);

    public event SessionOpenedEventHandler? OnSessionOpened;
    public event SessionClosedEventHandler? OnSessionClosed;
    public event ConnectionClosedEventHandler? OnClosed;
    public event EndOfMessageEventHandler? OnEndOfMessage;

    internal IFrameDecoder FrameDecoder =>
        Volatile.Read(ref _frameDecoder) ?? LazyInitializer.EnsureInitialized(ref _frameDecoder, () => new DefaultFrameDecoder(new ProtoBufFrameDecoder(Serializer)));

    public IPacketBuilder PacketBuilder =>
        Volatile.Read(ref _packetBuilder) ?? LazyInitializer.EnsureInitialized(ref _packetBuilder, () => new DefaultPacketBuilder(new ProtoBufPacketBuilder(Serializer)));

    public IFrameSender UdpSender => GetUdpSender();

    /// <summary>The one timer of the connection's request time-outs, on <see cref="Clock"/> (a new list if the
    /// clock has been replaced).</summary>
    /// <summary>Where the channels of this connection queue their short steps (a responder's start, a clean-up).</summary>
    internal WorkFunnel Steps { get; } = new();

    internal TimeoutList RequestTimeouts
    {
        get
        {
            var list = Volatile.Read(ref _requestTimeouts);
            if (list is not null && list.Clock == Clock) return list;
            var fresh = new TimeoutList(Clock);
            return Interlocked.CompareExchange(ref _requestTimeouts, fresh, list) == list ? fresh : RequestTimeouts;
        }
    }

    // ---- hooks ----

    protected abstract int NewSessionId();

    protected virtual void OnProtocolRegister(ProtocolRegister register) { }

    internal void CallOnProtocolRegister(ProtocolRegister register) => OnProtocolRegister(register);

    public void InitProtocol(ProtocolRegister register) => OnProtocolRegister(register);

    protected virtual LumoSession NewSession(int id, string protocol, string version, string credentials) =>
        new(id, this, protocol, version, credentials);

    protected virtual void ProcessSetupCore(Setup frame) { }

    protected virtual void Dispose(bool disposing) { }

    // ---- sending ----

    /// <summary>A one-frame sender over a fresh pipeline of the transport.</summary>
    public IFrameSender GetSender() => new TransientFrameSender(new DefaultFrameSender(this, Transport.GetPipeline(), PacketBuilder));

    public IFrameSender GetUdpSender() =>
        LazyInitializer.EnsureInitialized(ref _udpSender, () => new DefaultFrameSender(this, Transport.GetUdpPipeline(), PacketBuilder));

    public void OnFrameSending(System.Buffers.ReadOnlySequence<byte> frame)
    {
        _lastSentUtc = Clock.GetUtcNow();
        Interceptor.ExecuteOnFrameSendingSafe(frame);
    }

    protected virtual void OnFrameProcessing(System.Buffers.ReadOnlySequence<byte> frame)
    {
        _lastReceivedUtc = Clock.GetUtcNow();
        Interceptor.ExecuteOnFrameProcessingSafe(frame);
    }

    // ---- start, keep-alive ----

    public virtual async Task StartAsync()
    {
        if (DontUseTaskRun)
        {
            await Transport.StartAsync(CancellationToken.None);
            Completion = _protocolHandler.Run(Transport.Deliveries, CancellationToken.None);
        }
        else
        {
            await LumoTaskExtension.RunTask(() => Transport.StartAsync(CancellationToken.None), !IsServer).ConfigureAwait(false);
            Completion = LumoTaskExtension.RunTask(() => _protocolHandler.Run(Transport.Deliveries, CancellationToken.None), !IsServer);
        }
        StartKeepAlive(Options.KeepAliveInterval, Options.Lifetime);
    }

    /// <summary>The first tick comes one interval after the start; silence never closes the connection.</summary>
    public void StartKeepAlive(TimeSpan interval, TimeSpan lifetime)
    {
        if (interval <= TimeSpan.Zero || lifetime <= TimeSpan.Zero) return;
        _ticksDisposable = Reactive.Publisher.Timer(interval, interval, Clock).Subscribe(_ => KeepAliveIntervalTick());
    }

    private void KeepAliveIntervalTick()
    {
        if (IsServer) return;
        try
        {
            _ = GetSender().Send(KeepAlive.Create(true, Clock));
        }
        catch (Exception)
        {
            // A tick that cannot be sent is dropped; the next one tries again.
        }
    }

    // ---- sessions ----

    public void CheckStatus()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsClosed) throw new InvalidOperationException(LumoTexts.ConnectionClosed);
    }

    public ApplicationProtocol? FindProtocol(string name) =>
        ProtocolRegister.ApplicationProtocols.GetValueOrDefault(name) ?? GlobalProtocols.GetValueOrDefault(name);

    public LumoSession? FindSession(int id) => Sessions.GetValueOrDefault(id);

    public LumoSession? RemoveSession(int id)
    {
        if (!Sessions.TryRemove(id, out var session)) return null;
        if (_sessionlessClock is { } clock && Sessions.IsEmpty) _lastWithSession = clock.GetUtcNow();
        return session;
    }

    /// <summary>Closes the connection with a connection error once it has gone <paramref name="timeout"/> without an
    /// open session, counted from now and from the end of its last session. Infinite or zero: never.</summary>
    public void CloseWhenSessionless(TimeSpan timeout, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (timeout <= TimeSpan.Zero || timeout == Timeout.InfiniteTimeSpan || _sessionlessTimer is not null) return;
        _sessionlessClock = clock;
        _lastWithSession = clock.GetUtcNow();
        _sessionlessTimer = clock.CreateTimer(_ => CheckSessionless(timeout), null, timeout, Timeout.InfiniteTimeSpan);
    }

    private void CheckSessionless(TimeSpan timeout)
    {
        if (IsClosed || IsDisposed || _sessionlessClock is not { } clock || _sessionlessTimer is not { } timer) return;
        var now = clock.GetUtcNow();
        if (Sessions.Values.Any(s => s.Status == SessionStatus.Opened))
        {
            _lastWithSession = now;
            timer.Change(timeout, Timeout.InfiniteTimeSpan);
            return;
        }
        var idle = now - _lastWithSession;
        if (idle < timeout)
        {
            timer.Change(timeout - idle, Timeout.InfiniteTimeSpan);
            return;
        }
        var text = string.Create(CultureInfo.InvariantCulture, $"No session was opened within {timeout.TotalSeconds:0.###} seconds.");
        Logger.Info(text);
        _ = SendErrorAndCloseConnection(new ConnectionErrorException(text));
    }

    /// <summary>Makes and registers a session without opening it (client only).</summary>
    /// <remarks>The header carries session ids up to 255: past that the connection refuses new sessions instead of
    /// letting ids wrap onto live ones.</remarks>
    public virtual ISession CreateSession(string protocol, string version, string credentials)
    {
        if (IsServer) throw new NotSupportedException(LumoTexts.ServerCannotCreateSession);
        if (string.IsNullOrEmpty(protocol)) throw new ArgumentNullException(nameof(protocol));
        ArgumentNullException.ThrowIfNull(credentials);
        CheckStatus();
        var app = FindProtocol(protocol);
        var id = NewSessionId();
        if (id is < 1 or > 255)
            throw new InvalidOperationException($"No session id left on this connection: {id} does not fit the one-byte header field.");
        var session = NewSession(id, protocol, version, credentials);
        session.Serializer = app?.Serializer ?? Serializer;
        session.AppProtocol = app;
        session.Serializer = Serializer;
        Sessions[id] = session;
        return session;
    }

    public ISession OpenSession(string protocol, string version, string credentials) =>
        LumoTaskExtension.WaitTaskSync(() => OpenSessionAsync(protocol, version, credentials));

    public async Task<ISession> OpenSessionAsync(string protocol, string version, string credentials)
    {
        var session = CreateSession(protocol, version, credentials);
        await session.OpenAsync().ConfigureAwait(false);
        return session;
    }

    internal void CallOnPeerCloseSessionRequest(LumoSession session)
    {
        var args = new SessionClosedEventArgs(session);
        session.AppProtocol?.OnSessionClosed(args);
        OnSessionClosed?.Invoke(args);
    }

    /// <summary>Releases every session's channels with the code and text, then disposes it; one failure does not stop the rest.</summary>
    public void ReleaseAllSessions(ErrorCodes code, string text)
    {
        lock (Sessions)
        {
            foreach (var session in Sessions.Values)
            {
                try
                {
                    session.ReleaseAllChannels(code, text);
                    session.Dispose();
                }
                catch (Exception)
                {
                    // Go on with the next session.
                }
            }
        }
    }

    // ---- closing ----

    public async Task CloseConnectionAsync()
    {
        if (Interlocked.CompareExchange(ref _closedFlag, 1, 0) != 0) return;
        _sessionlessTimer?.Dispose();
        await Transport.StopAsync().ConfigureAwait(false);
    }

    public void CloseConnection() => LumoTaskExtension.WaitTaskSync(CloseConnectionAsync);

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        _ticksDisposable.Dispose();
        ReleaseAllSessions(ErrorCodes.ConnectionClose, LumoTexts.ConnectionClosed);
        CloseConnection();
        Transport.Dispose();
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        _ticksDisposable.Dispose();
        ReleaseAllSessions(ErrorCodes.ConnectionClose, LumoTexts.ConnectionClosed);
        await CloseConnectionAsync().ConfigureAwait(false);
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Adds one party that must report before the end-of-message event.</summary>
    public void IncrementEndOfMessageCounterFlag() => Interlocked.Increment(ref _endOfMessageCounterFlag);

    // ---- events ----

    private void CallOnClosedEvent(ConnectionClosedEventArgs e)
    {
        if (Interlocked.CompareExchange(ref _onClosedEventCalledFlag, 1, 0) != 0) return;
        _ticksDisposable.Dispose();
        var handlers = OnClosed;
        if (handlers is null) return;
        try
        {
            handlers(new ConnectionClosedEventArgs(this, e.ErrorCode, e.Message));
        }
        catch (Exception ex)
        {
            Console.Out.WriteLine(string.Concat(LumoTexts.OnClosedFailed, ex.Message, "\r\n", ex.StackTrace));
        }
    }

    private async Task OnProtocolHandlerCompleted()
    {
        var sessions = Sessions.Values.ToArray();
        foreach (var s in sessions) s.OrdinalMessageChanneler.FinishEnqueue();
        try
        {
            await Task.WhenAll(sessions.Where(s => s.OrdinalMessageChanneler.HasRun).Select(s => s.OrdinalMessageChanneler.Completion)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Console.Out.WriteLine(string.Concat(ex.Message, "\r\n", ex.StackTrace));
        }
        if (Interlocked.Decrement(ref _endOfMessageCounterFlag) != 0) return;
        try
        {
            OnEndOfMessage?.Invoke(new EndOfMessageEventArgs(this));
        }
        catch (Exception)
        {
            // Subscriber failures are dropped.
        }
        if (Volatile.Read(ref _onClosedEventCalledFlag) != 0) ReleaseAllSessions(ErrorCodes.ConnectionClose, LumoTexts.ConnectionClosed);
    }

    internal void RaiseSessionOpened(LumoSession session)
    {
        var args = new SessionOpenedEventArgs(session);
        session.AppProtocol?.OnSessionOpened(args);
        OnSessionOpened?.Invoke(args);
    }

    internal IPipeline MainPipeline() => Transport.GetPipeline();
}
