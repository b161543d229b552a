using System.Buffers;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol.Frames;

namespace Lumo;

public partial class LumoSession
{
    // ---- frames of existing streams ----

    public virtual void ProcessPayload(Payload frame) => MessageDispatch(frame.Stream, frame, static (channel, f) => channel.HandlePayload(f));

    public virtual void ProcessRequestN(RequestN frame) => MessageDispatch(frame.Stream, frame, static (channel, f) => channel.HandleRequestN(f));

    public virtual void ProcessCancel(Cancel frame) => MessageDispatch(frame.Stream, frame, static (channel, f) => channel.HandleCancel(f));

    /// <summary>Stream errors go to their channel; a session-level error fails a pending open or drops the session.</summary>
    public virtual void ProcessError(Error frame)
    {
        if (frame.Stream > 0)
        {
            MessageDispatch(frame.Stream, frame, static (channel, f) => channel.HandleError(f));
            return;
        }
        Exception mapped;
        try
        {
            mapped = Helpers.MakeException(frame);
        }
        catch (Exception ex)
        {
            mapped = ex;
        }
        if (Array.IndexOf(CreateSessionFailErrorCodes, frame.ErrorCode) >= 0)
        {
            CreateRequestError(mapped);
            return;
        }
        throw new InvalidOperationException(LumoTexts.WhatHappened, mapped);
    }

    // The frame travels as an argument, so the direct path makes no closure per frame.
    private void MessageDispatch<TFrame>(int streamId, TFrame frame, Action<IChannel, TFrame> action)
    {
        var channel = Marshal.FindChannel(streamId);
        if (channel is null)
        {
            Logger.Info(string.Format(CultureInfo.InvariantCulture, LumoTexts.MissingFrameHandlerFormat, streamId));
            return;
        }
        if (!UseQueneForce && !channel.IsOrdinal)
        {
            action(channel, frame);
            return;
        }
        EnqueueDispatch(channel, frame, action);
    }

    // Apart from the direct path, whose frames must not pay for this closure.
    private void EnqueueDispatch<TFrame>(IChannel channel, TFrame frame, Action<IChannel, TFrame> action) =>
        OrdinalMessageChanneler.Enqueue(() =>
        {
            action(channel, frame);
            return Task.CompletedTask;
        });

    // ---- requests from the peer ----

    public virtual void ProcessFireAndForget(FireAndForget frame, IPipeline pipeline)
    {
        var channel = new FireAndForgetResponderChannel(this, Context(pipeline, frame.Stream, frame.Command, frame.IsOrdinal), frame.Data, frame.IsCompression);
        Start(channel, UseQueneForce || frame.IsOrdinal, holdQueue: true);
    }

    public virtual void ProcessRequestResponse(RequestResponse frame, IPipeline pipeline)
    {
        var channel = new RequestResponseResponderChannel(this, Context(pipeline, frame.Stream, frame.Command, frame.IsOrdinal), frame.Data, frame.IsCompression);
        Start(channel, UseQueneForce || frame.IsOrdinal, holdQueue: true);
    }

    public virtual void ProcessRequestStream(RequestStream frame, IPipeline pipeline)
    {
        var command = frame.Command;
        var compressed = frame.IsCompression;
        var channel = new RequestStreamResponderChannel(Context(pipeline, frame.Stream, command, frame.IsOrdinal), frame.Data, frame.InitialRequest,
            (data, _, ch) => ForRequestStream(command, Inflate(data, compressed), ch));
        Start(channel, UseQueneForce || frame.IsOrdinal, holdQueue: false);
    }

    public virtual void ProcessRequestChannel(RequestChannel frame, IPipeline pipeline)
    {
        var command = frame.Command;
        var compressed = frame.IsCompression;
        var channel = new ResponderChannel(Context(pipeline, frame.Stream, command, frame.IsOrdinal), frame.Data, frame.InitialRequest,
            (data, incoming, ch) => ForRequestChannel(command, Inflate(data, compressed), incoming, ch));
        Start(channel, queued: false, holdQueue: false);
    }

    private ChannelContext Context(IPipeline pipeline, int stream, int command, bool ordinal) => new(this, pipeline, stream, command, ordinal);

    private static ReadOnlySequence<byte> Inflate(ReadOnlySequence<byte> data, bool compressed) =>
        compressed ? new ReadOnlySequence<byte>(DefaultCompressor.Instance.Decompress(data)) : data;

    /// <summary>Registers the responder channel at once, so a second request on a live stream id is refused before
    /// any handler could run twice, then runs it directly or as a step of the ordinal queue.</summary>
    private void Start(Channel channel, bool queued, bool holdQueue)
    {
        if (Master.MaxStreamsPerSession is > 0 and var most && Marshal.Count >= most)
        {
            channel.Dispose();
            throw new LumoSystemException(string.Create(CultureInfo.InvariantCulture, $"Too many open streams: at most {most} per session."));
        }
        if (!Marshal.TryAddChannel(channel))
            throw new LumoProtocolException(ErrorCodes.InvalidRequest,
                string.Create(CultureInfo.InvariantCulture, $"Stream {channel.ChannelId} is already in use."), Id, channel.ChannelId);
        if (!queued && channel is RequestResponseResponderChannel requestResponse)
        {
            requestResponse.DispatchBySession();
            return;
        }
        if (!queued)
        {
            Marshal.Schedule(channel, static c => ((LumoSession)c.Context.Session).ChannelDispatch(c));
            return;
        }
        EnqueueStart(channel, holdQueue);
    }

    // Apart from the unqueued path, whose streams must not pay for these closures.
    private void EnqueueStart(Channel channel, bool holdQueue)
    {
        if (holdQueue)
        {
            OrdinalMessageChanneler.Enqueue(() => ChannelDispatch(channel));
            return;
        }
        OrdinalMessageChanneler.Enqueue(() =>
        {
            _ = ChannelDispatch(channel);
            return Task.CompletedTask;
        });
    }

    /// <param name="room">Given when the yield has been taken already and only the wait for send room is left.</param>
    internal async Task ChannelDispatch(Channel channel, Task? room = null)
    {
        if (room is null) await Task.Yield();
        try
        {
            // A peer that does not read gets no new work started until what it was sent has drained.
            if (room is not null) await room.ConfigureAwait(false);
            else if (Master.Transport is Transports.ILimitedTransport limited) await limited.WhenSendRoom().ConfigureAwait(false);
            // A stream released meanwhile (its session or connection has closed) never starts its handler.
            if (!channel.IsDisposed) await channel.Run().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            LogStreamError(channel, ex);
        }
        finally
        {
            Marshal.RemoveChannel(channel);
            channel.Dispose();
        }
    }

    internal void LogStreamError(Channel channel, Exception ex) =>
        Logger.Info(string.Format(CultureInfo.InvariantCulture, LumoTexts.StreamErrorFormat, channel.ChannelId, ex.Message, ex.StackTrace));

    // ---- handler look-up and calls ----

    public IFireAndForgetHandler? GetFireAndForgetHandler(int command) =>
        CommandHandlers.GetFireAndForgetHandler(command) ?? AppProtocol?.CommandHandlers.GetFireAndForgetHandler(command);
    public IRequestResponseHandler? GetRequestResponseHandler(int command) =>
        CommandHandlers.GetRequestResponseHandler(command) ?? AppProtocol?.CommandHandlers.GetRequestResponseHandler(command);
    public IRequestStreamHandler? GetRequestStreamHandler(int command) =>
        CommandHandlers.GetRequestStreamHandler(command) ?? AppProtocol?.CommandHandlers.GetRequestStreamHandler(command);
    public IRequestChannelHandler? GetRequestChannelHandler(int command) =>
        CommandHandlers.GetRequestChannelHandler(command) ?? AppProtocol?.CommandHandlers.GetRequestChannelHandler(command);

    public static LumoSystemException MakeHandlerNotFoundException(int command) =>
        new(string.Format(CultureInfo.InvariantCulture, LumoTexts.CommandHandlerNotFoundFormat, command));

    public virtual Task ForFireAndForget(int command, ReadOnlySequence<byte> request, IChannel channel)
    {
        var handler = GetFireAndForgetHandler(command);
        if (handler is null) return Task.FromException(MakeHandlerNotFoundException(command));
        return handler.HandleFireAndForget(request, new LumoContext(channel));
    }

    public virtual Task<ReadOnlySequence<byte>> ForRequestResponse(int command, ReadOnlySequence<byte> request, IChannel channel)
    {
        var handler = GetRequestResponseHandler(command);
        if (handler is null) return Task.FromException<ReadOnlySequence<byte>>(MakeHandlerNotFoundException(command));
        return handler.HandleRequestResponse(request, new LumoContext(channel));
    }

    public virtual IObservable<ReadOnlySequence<byte>> ForRequestStream(int command, ReadOnlySequence<byte> request, IChannel channel)
    {
        var handler = GetRequestStreamHandler(command) ?? throw MakeHandlerNotFoundException(command);
        return handler.HandleRequestStream(request, new LumoContext(channel));
    }

    public virtual IObservable<ReadOnlySequence<byte>> ForRequestChannel(int command, ReadOnlySequence<byte> request,
        IPublisher<ReadOnlySequence<byte>> incoming, IChannel channel)
    {
        var handler = GetRequestChannelHandler(command) ?? throw MakeHandlerNotFoundException(command);
        return handler.HandleRequestChannel(request, incoming, new LumoContext(channel));
    }
}
