using System.Buffers;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Frames;

namespace Lumo;

public abstract partial class LumoAbstract
{
    public void ProcessSetup(Setup frame) => ProcessSetupCore(frame);

    public void ProcessKeepAlive(KeepAlive frame)
    {
        if (frame.Respond) GetSender().Send(KeepAlive.Create(false, Clock)).GetResult();
    }

    public void ProcessError(Error frame)
    {
        var name = Enum.IsDefined(frame.ErrorCode) ? frame.ErrorCode.ToString() : string.Empty;
        Logger.Info(string.Format(CultureInfo.InvariantCulture, LumoTexts.HandlingErrorFormat, name, frame.Stream));
        if (frame.Session >= 1)
        {
            FindSession(frame.Session)?.ProcessError(frame);
            return;
        }
        switch (frame.ErrorCode)
        {
            case ErrorCodes.ConnectionError:
                CloseConnection();
                ReleaseAllSessions(ErrorCodes.ConnectionError, frame.GetErrorText());
                break;
            case ErrorCodes.ConnectionClose:
                ReleaseAllSessions(ErrorCodes.ConnectionClose, frame.GetErrorText());
                CloseConnection();
                break;
            case ErrorCodes.RejectedSetup or ErrorCodes.InvalidSetup or ErrorCodes.UnsupportedSetup:
                CloseConnection();
                break;
            default:
                throw new NotImplementedException();
        }
    }

    public void ProcessCreateSession(CreateSession frame)
    {
        if (!IsServer) throw new NotSupportedException();
        HandleCreateSessionRequest(frame);
    }

    public void ProcessAcceptSession(AcceptSession frame)
    {
        if (IsServer) throw new NotSupportedException();
        ActiveUdpChannel(frame);
        FindSession(frame.Session)?.CreateRequestCompleted(frame);
    }

    public void ProcessCloseSession(CloseSession frame)
    {
        _ = GetSender().Send(CloseSessionOk.Create(frame.Session));
        var session = RemoveSession(frame.Session);
        if (session is null) return;
        // The close takes effect after every ordered message that arrived before it.
        session.OrdinalMessageChanneler.Enqueue(async () =>
        {
            await session.Close(false, true).ConfigureAwait(false);
            session.Dispose();
        });
    }

    public void ProcessCloseSessionOk(CloseSessionOk frame) { }

    public void ProcessActiveUdp(ActiveUdp frame) => _ = GetUdpSender().Send(ActiveUdpOk.Create(frame.Session));

    public void ProcessActiveUdpOk(ActiveUdpOk frame) => ActiveUdpChannelOk = true;

    public void ProcessPayload(Payload frame) => FindSession(frame.Session)?.ProcessPayload(frame);

    public void ProcessRequestN(RequestN frame) => FindSession(frame.Session)?.ProcessRequestN(frame);

    public void ProcessCancel(Cancel frame) => FindSession(frame.Session)?.ProcessCancel(frame);

    public void ProcessFireAndForget(FireAndForget frame, IPipeline pipeline)
    {
        if (FindSession(frame.Session) is { } session) session.ProcessFireAndForget(frame, pipeline);
        else pipeline.EndSending();
    }

    public void ProcessFireAndForgetUdp(FireAndForgetUdp frame, IPipeline pipeline) =>
        ProcessFireAndForget(FireAndForget.Create(frame.Session, frame.Stream, frame.Command, frame.Data, false, frame.IsCompression), pipeline);

    public void ProcessRequestResponse(RequestResponse frame, IPipeline pipeline)
    {
        if (FindSession(frame.Session) is { } session) session.ProcessRequestResponse(frame, pipeline);
        else pipeline.EndSending();
    }

    public void ProcessRequestStream(RequestStream frame, IPipeline pipeline)
    {
        if (FindSession(frame.Session) is { } session) session.ProcessRequestStream(frame, pipeline);
        else pipeline.EndSending();
    }

    public void ProcessRequestChannel(RequestChannel frame, IPipeline pipeline)
    {
        if (FindSession(frame.Session) is { } session) session.ProcessRequestChannel(frame, pipeline);
        else pipeline.EndSending();
    }

    /// <summary>Probes the side channel at 0, 2, 6, 14 s and then every 8 s until the peer confirms it.</summary>
    private void ActiveUdpChannel(AcceptSession frame)
    {
        UdpPort = frame.UdpPort;
        To = frame.To;
        Transport.UdpBind(From, To, frame.UdpIP, frame.UdpPort);
        _ = ActiveUdpLoopAsync(frame.Session);
    }

    private async Task ActiveUdpLoopAsync(int sessionId)
    {
        await Task.Yield();
        var delay = 2;
        try
        {
            while (true)
            {
                await GetUdpSender().Send(ActiveUdp.Create(sessionId)).ConfigureAwait(false);
                await Task.Delay(TimeSpan.FromSeconds(delay), Clock).ConfigureAwait(false);
                if (ActiveUdpChannelOk || IsDisposed || IsClosed) return;
                if (delay <= 7) delay *= 2;
            }
        }
        catch (Exception)
        {
            // A probe that cannot be sent ends the activation silently.
        }
    }

    /// <summary>Decides what a failed frame does: an Error frame back, a failed stream, a closed session, or the end
    /// of the connection (the only case that ends the receive loop).</summary>
    protected virtual bool OnProcessProtocolError(Exception error, ReadOnlySequence<byte> frame)
    {
        if (error is InvalidSessionException or UnsupportedSessionException or CredentialsErrorException)
        {
            _ = SendSafe(((LumoErrorException)error).ToErrorFrame());
            return false;
        }
        var sessionId = frame.Length >= 3 ? ProtocolHelpers.PeekSessionId(frame) : 0;
        if (sessionId == 0)
        {
            var fatal = error as LumoErrorException
                ?? new ConnectionErrorException(error is LumoSystemException ? error.Message : LumoTexts.UnknownError);
            _ = SendErrorAndCloseConnection(fatal);
            return true;
        }
        var text = error is LumoSystemException ? error.Message : string.Empty;
        var session = FindSession(sessionId);
        if (session is null) return false;
        var streamId = frame.Length >= 7 ? ProtocolHelpers.PeekStreamId(frame) : 0;
        if (streamId == 0)
        {
            session.ReleaseAllChannels(ErrorCodes.ApplicationError, text);
            try
            {
                session.Close(false, false).GetAwaiter().GetResult();
            }
            catch (Exception ex)
            {
                Logger.Error(ex);
            }
            RemoveSession(sessionId);
        }
        else
        {
            session.ChannelError(streamId, text);
        }
        return false;
    }

    private Task SendSafe(Error frame)
    {
        try { return GetSender().Send(frame); }
        catch (Exception ex) { return Task.FromException(ex); }
    }

    public async Task SendErrorAndCloseConnection(LumoErrorException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            await SendSafe(error.ToErrorFrame()).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection is closing anyway.
        }
        await CloseConnectionAsync().ConfigureAwait(false);
    }

    // ---- accepting side ----

    /// <summary>Checks a peer's session request against the protocol table and opens the session.</summary>
    protected virtual ISession HandleCreateSessionRequest(CreateSession frame)
    {
        if (string.IsNullOrEmpty(frame.Protocol)) throw new InvalidSessionException(LumoTexts.ProtocolNameEmpty, frame.Session);
        From = frame.From;
        Transport.UdpBind(From, To, UdpIP ?? string.Empty, UdpPort);
        var app = FindProtocol(frame.Protocol);
        VerifyRequestProtocol(frame, app);
        var session = NewSession(frame.Session, frame.Protocol, frame.Version, frame.Credentials);
        session.Serializer = app?.Serializer ?? Serializer;
        session.AppProtocol = app;
        Sessions[frame.Session] = session;
        session.MarkAccepted();
        RaiseSessionOpened(session);
        _ = GetSender().Send(AcceptSession.Create(frame.Session, UdpIP ?? string.Empty, UdpPort, From, To));
        return session;
    }

    /// <summary>Refuses an unknown protocol, a rejected version or rejected credentials (version first).</summary>
    protected virtual void VerifyRequestProtocol(CreateSession frame, ApplicationProtocol? protocol)
    {
        if (protocol is null) throw new UnsupportedSessionException(LumoTexts.UnsupportedProtocol + frame.Protocol + ".", frame.Session);
        if (!protocol.VersionVerification(frame.Version))
            throw new UnsupportedSessionException(LumoTexts.UnsupportedProtocolVersion + frame.Version + ".", frame.Session);
        if (!protocol.Authorizer(frame.Credentials)) throw new CredentialsErrorException(LumoTexts.CredentialsErrorText, frame.Session);
    }
}
