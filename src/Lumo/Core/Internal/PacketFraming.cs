using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol;

namespace Lumo.Internal;

/// <summary>Cuts whole frames out of a received byte stream.</summary>
/// <remarks>The length prefix is untrusted: a frame shorter than its header or longer than the maximum is a
/// connection error before anything is allocated, so a bad peer can neither make us reserve its claimed size nor
/// park the reader waiting for bytes that never come. Throws nothing.</remarks>
internal static class PacketFraming
{
    /// <summary>Takes one frame (without its prefix) from the front of <paramref name="buffer"/>.</summary>
    /// <param name="frame">On <see cref="DecodeStatus.Frame"/>, a view of the frame; <paramref name="buffer"/> is
    /// advanced past its packet.</param>
    public static DecodeStatus TryReadFrame(ref ReadOnlySequence<byte> buffer, int maxFrameSize,
        out ReadOnlySequence<byte> frame, out LumoProtocolException? error)
    {
        frame = default;
        error = null;
        var length = ProtocolHelpers.PeekFrameLength(buffer);
        if (length < 0 && buffer.Length < ProtocolConstants.LENGTHSIZE) return DecodeStatus.NeedMoreData;
        if (length < ProtocolConstants.HEADERSIZE || length > maxFrameSize)
        {
            error = new LumoProtocolException(ErrorCodes.ConnectionError,
                $"Frame length {length} outside {ProtocolConstants.HEADERSIZE}..{maxFrameSize}.");
            return DecodeStatus.Error;
        }
        if (buffer.Length - ProtocolConstants.LENGTHSIZE < length) return DecodeStatus.NeedMoreData;
        frame = buffer.Slice(ProtocolConstants.LENGTHSIZE, length);
        buffer = buffer.Slice(ProtocolConstants.LENGTHSIZE + length);
        return DecodeStatus.Frame;
    }
}
