/*
 * Pins how ProtocolHelpers and Header read raw header bytes without decoding a whole frame. Length
 * peeks answer -1 on short input, whereas the header peeks throw. The header cases also fix the
 * bit layout that both classes must agree on.
 */
using System.Buffers;
using Lumo.Protocol;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Frames;

public class ProtocolHelpersTests
{
    [Fact]
    public void PeekFrameLength_ShortInputGivesMinusOne_FourBytesGiveTheClaim()
    {
        // Three bytes cannot hold the four-byte length. PeekFrameLength1 needs only three, most
        // significant first, so 01 02 03 gives 0x010203.
        Assert.Equal(-1, ProtocolHelpers.PeekFrameLength(new ReadOnlySequence<byte>(Bytes.Hex("000000"))));
        Assert.Equal(7, ProtocolHelpers.PeekFrameLength(new ReadOnlySequence<byte>(Bytes.Hex("00000007"))));
        Assert.Equal(-1, ProtocolHelpers.PeekFrameLength1(new ReadOnlySequence<byte>(Bytes.Hex("0000"))));
        Assert.Equal(0x010203, ProtocolHelpers.PeekFrameLength1(new ReadOnlySequence<byte>(Bytes.Hex("010203"))));
    }

    [Fact]
    public void PeekHeader_ReadsSessionUnsignedAndTypeAtMost63()
    {
        // All bits set in the first word gives type 63 (six bits) and flags 0x3FF (ten bits). The
        // session byte stays unsigned at 255, while the stream's top bit makes it negative.
        var frame = new ReadOnlySequence<byte>(Bytes.Hex("FFFF FF 80000001"));
        var header = ProtocolHelpers.PeekHeader(frame);
        Assert.Equal(63, (int)header.FrameType);
        Assert.Equal(0x3FF, header.Flags);
        Assert.Equal(255, header.Session);
        Assert.Equal(unchecked((int)0x80000001), header.Stream);
        Assert.Equal(0xFFFF, ProtocolHelpers.PeekFrameTypeAndFlags(frame));
    }

    [Fact]
    public void Peeks_OnTooShortFrames_FailOutOfRange()
    {
        // These two bytes hold only type and flags. Assert.Throws wants the exact class, so the
        // differing exception types are part of the check.
        var two = new ReadOnlySequence<byte>(Bytes.Hex("1C00"));
        Assert.Throws<IndexOutOfRangeException>(() => ProtocolHelpers.PeekSessionId(two));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProtocolHelpers.PeekStreamId(two));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProtocolHelpers.PeekFrameType(new ReadOnlySequence<byte>(Bytes.Hex("1C"))));
    }

    /// <summary>
    /// Larger type values lose their high bits, so Setup and ResumeOk both read back as 15 and
    /// cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(Lumo.Protocol.FrameTypes.Setup, 15)]
    [InlineData(Lumo.Protocol.FrameTypes.Lease, 31)]
    [InlineData(Lumo.Protocol.FrameTypes.MetadataPush, 47)]
    [InlineData(Lumo.Protocol.FrameTypes.Resume, 63)]
    [InlineData(Lumo.Protocol.FrameTypes.ResumeOk, 15)]
    public void Header_KeepsOnlyLowSixBitsOfType(Lumo.Protocol.FrameTypes type, int onWire) =>
        Assert.Equal(onWire, Header.MakeType(new Header(type, 0, 0, 0).Word));
}
