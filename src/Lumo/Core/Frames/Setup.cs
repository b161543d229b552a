using System.Buffers;

namespace Lumo.Protocol.Frames;

/// <summary>Connection setup; header only. Its code does not fit the type field, so it travels as type 15.</summary>
public readonly struct Setup
{
    public static Setup Create() => default;
    public static Setup Create(ReadOnlySequence<byte> frame) => default;
    public Header MakeHeader() => new(FrameTypes.Setup, 0, 0, 0);
    public ReadOnlySequence<byte> ToPacket() => FrameWriting.HeaderOnly(MakeHeader());
}
