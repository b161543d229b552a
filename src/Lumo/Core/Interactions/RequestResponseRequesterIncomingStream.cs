using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>Request-response: one reply expected, nothing sent after the request.</summary>
public sealed class RequestResponseRequesterIncomingStream : RequestStreamRequesterIncomingStream
{
    public RequestResponseRequesterIncomingStream(LumoSessionBase session, Func<int, IFrameSender, Task> openingStep, int command, bool isOrdinalChannel)
        : base(session, openingStep, command, isOrdinalChannel) { }
}
