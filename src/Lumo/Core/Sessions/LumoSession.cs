using System.Collections.Concurrent;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The concrete session: open and close handshakes, the ordinal queue and children, and the responder
/// side that turns the peer's requests into handler calls.</summary>
public partial class LumoSession : LumoSessionBase, ISessionProtocol, IRequesterHandler
{
    public static readonly ErrorCodes[] CreateSessionFailErrorCodes =
        [ErrorCodes.InvalidSession, ErrorCodes.UnsupportedSession, ErrorCodes.RejectedSession, ErrorCodes.CredentialsError];

    private readonly LumoOrdinalSessionChanneler _ordinalQueue = new();
    private readonly Marshal _marshal;
    private ISerializer _serializer = Globals.DefaultSerializer;
    private int _ordinalSessionId;

    public LumoSession(int id, LumoAbstract connection, string protocol, string version, string credentials)
        : base(connection, id, protocol, version, credentials)
    {
        _marshal = new Marshal(connection.Transport, connection.IsServer);
    }

    public CommandHandlerStorage CommandHandlers { get; } = new();
    public ConcurrentDictionary<int, LumoOrdinalSession> OrdinalSessions { get; } = new();
    public TaskCompletionSource<bool>? CreateSessionRequestTcs { get; private set; }
    public int CreateSessionTimeoutSeconds { get; set; } = 30;

    /// <summary>Serialize every request and every frame of existing streams through the ordinal queue.</summary>
    public bool UseQueneForce { get; set; }

    public override Marshal Marshal => _marshal;

    public override ISerializer Serializer
    {
        get => _serializer;
        set { ArgumentNullException.ThrowIfNull(value); _serializer = value; }
    }

    public LumoOrdinalSessionChanneler OrdinalMessageChanneler => _ordinalQueue;

    public int GenOrdinalSessionId() => Interlocked.Increment(ref _ordinalSessionId);

    // ---- open ----

    public override void Open() => LumoTaskExtension.WaitTaskSync(OpenAsync);

    public override async Task OpenAsync()
    {
        var pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        CreateSessionRequestTcs = pending;
        await Master.GetSender().Send(CreateSession.Create(Id, Protocol, Version, Credentials, Master.From)).ConfigureAwait(false);
        var seconds = CreateSessionTimeoutSeconds;
        using (Reactive.Publisher.Timer(TimeSpan.FromSeconds(seconds), Master.Clock).Subscribe(_ =>
                   pending.TrySetException(new TimeoutException(string.Format(CultureInfo.InvariantCulture, LumoTexts.OpenTimedOutFormat, seconds)))))
        {
            await pending.Task.ConfigureAwait(false);
        }
        Status = SessionStatus.Opened;
    }

    /// <summary>The peer accepted: start the ordinal queue, then complete the open.</summary>
    public void CreateRequestCompleted(AcceptSession acceptSession)
    {
        _ = _ordinalQueue.RunAsync();
        CreateSessionRequestTcs?.TrySetResult(true);
    }

    public void CreateRequestError(Exception error) => CreateSessionRequestTcs?.TrySetException(error);

    /// <summary>Marks a session accepted on this side (the accepting end) as open and starts its queue.</summary>
    internal void MarkAccepted()
    {
        Status = SessionStatus.Opened;
        _ = _ordinalQueue.RunAsync();
    }

    public void CallOnOpended() => _ = _ordinalQueue.RunAsync();

    public void ReleaseOrdinalSessionChannelers() => _ordinalQueue.Dispose();

    // ---- close ----

    /// <remarks>The close hands its frame over synchronously, so it normally finishes inline; only a close that
    /// really has to wait goes through the pool-side wait, which keeps disposal of many sessions from tying up
    /// pool threads.</remarks>
    public override void Close()
    {
        var closing = Close(true, true);
        if (closing.IsCompleted) closing.GetResult();
        else LumoTaskExtension.WaitTaskSync(() => closing);
    }

    public override Task CloseAsync() => Close(true, true);

    /// <summary>Closes once; as the initiator a CloseSession goes out. Channels are released whatever the send did.</summary>
    public virtual async Task Close(bool closedByUs, bool async)
    {
        if (Status != SessionStatus.Opened) return;
        Status = SessionStatus.Closed;
        Exception? sendError = null;
        // Over a connection that has already closed there is nobody to tell; the local release still happens.
        if (closedByUs && !Master.IsClosed)
        {
            try
            {
                if (async) await Master.GetSender().Send(CloseSession.Create(Id)).ConfigureAwait(false);
                else LumoTaskExtension.WaitTaskSync(() => Master.GetSender().Send(CloseSession.Create(Id)));
            }
            catch (Exception ex)
            {
                sendError = ex;
            }
        }
        CreateSessionRequestTcs?.TrySetCanceled();
        ReleaseAllChannels(ErrorCodes.SessionClose, LumoTexts.SessionClosed);
        if (!closedByUs) Master.CallOnPeerCloseSessionRequest(this);
        foreach (var child in OrdinalSessions.Values) child.Dispose();
        _ordinalQueue.Dispose();
        if (sendError is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(sendError);
    }

    public void ReleaseAllChannels(ErrorCodes errorCode, string errorText) => Marshal.ReleaseAllChannels(errorCode, errorText);

    public override ICommandRegistration RegisterCommandHandler(ICommandHandler handler) => CommandHandlers.RegisterCommandHandler(handler);

    public override ISession MakeOrdinalSession()
    {
        CheckStatus();
        var child = new LumoOrdinalSession(this);
        OrdinalSessions[child.OrdinalSessionId] = child;
        if (Status == SessionStatus.Closed) child.Dispose();
        return child;
    }

    /// <summary>Drops a stream whose frame could not be processed and tells the peer.</summary>
    public void ChannelError(int streamId, string errorText)
    {
        var channel = Marshal.RemoveChannel(streamId);
        try { channel?.Dispose(); } catch (Exception) { }
        _ = Master.GetSender().Send(Error.Create(Id, streamId, ErrorCodes.ApplicationError, errorText));
    }
}
