/*
 * Opens a request-response stream in one of two ways, chosen by the constructor used. Given an
 * opening callback, SendOpeningFrame defers to the base class; given command and data, it builds
 * the request frame itself.
 */
using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>Request-response: one reply expected, nothing sent after the request.</summary>
public sealed class RequestResponseRequesterIncomingStream : RequestStreamRequesterIncomingStream
{
    private readonly ReadOnlySequence<byte> _data;
    /// <summary>
    /// Set only by the internal constructor; when false, _data, Command and IsOrdinal hold defaults
    /// and are not read.
    /// </summary>
    private readonly bool _builtIn;

    public RequestResponseRequesterIncomingStream(LumoSessionBase session, Func<int, IFrameSender, Task> openingStep, int command, bool isOrdinalChannel)
        : base(session, openingStep, command, isOrdinalChannel) { }

    /// <summary>The session's own request: the request frame is built from the fields, without a callback per call.</summary>
    internal RequestResponseRequesterIncomingStream(LumoSessionBase session, int command, ReadOnlySequence<byte> data, bool isOrdinalChannel)
        : base(session, command, isOrdinalChannel)
    {
        _data = data;
        _builtIn = true;
        Command = command;
        IsOrdinal = isOrdinalChannel;
    }

    private int Command { get; }
    private bool IsOrdinal { get; }

    protected override Task SendOpeningFrame(int streamId, IFrameSender sender)
    {
        if (!_builtIn) return base.SendOpeningFrame(streamId, sender);
        // Runs for each opening frame, so _data must stay valid until then. The compressed flag
        // describes exactly this payload, so both go into the same frame.
        var (compressed, payload) = Session.TryComperss(Command, _data);
        return sender.Send(Lumo.Protocol.Frames.RequestResponse.Create(Session.Id, streamId, Command, payload, IsOrdinal, compressed));
    }
}
