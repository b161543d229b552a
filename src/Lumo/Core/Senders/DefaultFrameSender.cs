using System.Buffers;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;

namespace Lumo;

/// <summary>A frame sender that reports each outgoing frame to its connection (last-sent time, interceptor) first.</summary>
public class DefaultFrameSender : FrameSender
{
    private readonly LumoAbstract _lumo;

    public DefaultFrameSender(LumoAbstract lumo, IPipeline pipeline, IPacketBuilder packetBuilder) : base(pipeline, packetBuilder)
    {
        ArgumentNullException.ThrowIfNull(lumo);
        _lumo = lumo;
    }

    public override void Send(ReadOnlySequence<byte> packet)
    {
        _lumo.OnFrameSending(ProtocolHelpers.PeekFrame(packet));
        Pipeline.Send(packet);
    }
}
