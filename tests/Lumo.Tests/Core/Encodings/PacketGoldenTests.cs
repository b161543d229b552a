/*
 * Pins the wire format byte by byte. Golden pairs a frame name with its expected packet; one
 * theory builds the named frame and compares, the other decodes the packet, builds it again and
 * expects the same bytes. A new frame type therefore needs a row, an arm in Build and an arm in
 * the decoding switch. The remaining tests cover what a round trip can hide, such as ignored
 * flags, data that must not be copied, default values and the ProtoBuf codec used on its own.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Encodings;

public class PacketGoldenTests
{
    private static readonly DefaultPacketBuilder Builder = new(DefaultSerializer.Instance);
    private static readonly DefaultFrameDecoder Decoder = new(DefaultSerializer.Instance);
    /// <summary>
    /// Wraps bare data bytes, without header or length.
    /// </summary>
    private static ReadOnlySequence<byte> Data(string hex) => new(Bytes.Hex(hex));

    /// <summary>
    /// A packet starts with a four-byte big-endian length that does not count itself, then six bits
    /// of type and ten of flags, one byte of session and four of stream. RequestResponse shows it:
    /// 2C hex is type 11, FFFFFFFD is stream -3, 000003E9 is command 1001, and the length 0D is 7
    /// for the header, 4 for the command and 2 for data. Session, error and keep-alive bodies are
    /// ProtoBuf fields; in AcceptSession, 20 D723 is field 4 with 4567.
    /// </summary>
    public static TheoryData<string, string> Golden => new()
    {
        // name, expected packet
        { "Setup", "00000007 3C00 00 00000000" },
        { "CreateSession", "00000012 0400 02 00000000 0A0170 120131 1A0163 2005" },
        { "AcceptSession", "00000011 0800 02 00000000 0801 1002 1A0168 20D723" },
        { "CloseSession", "00000007 1C00 02 00000000" },
        { "CloseSessionOk", "00000007 2000 02 00000000" },
        { "Error", "0000000D 4800 01 00000003 088104 1A0178" },
        { "ErrorBiz", "00000012 4800 02 00000005 088104 1001 1A04 2001 2A00" },
        { "KeepAliveRespond", "0000000D 4C40 00 00000000 0880E2CFAA06" },
        { "KeepAlive", "0000000D 4C00 00 00000000 0880E2CFAA06" },
        { "Cancel", "00000007 3C00 02 00000009" },
        { "RequestN", "0000000B 3800 02 00000009 00000010" },
        { "FireAndForget", "0000000B 2400 02 00000000 000003E9" },
        { "FireAndForgetOrdinalCompressed", "0000000D 2418 02 FFFFFFFF 000003E9 AABB" },
        { "FireAndForgetUdp", "0000000C 2810 02 00000000 000003E9 01" },
        { "RequestResponse", "0000000D 2C00 03 FFFFFFFD 000003E9 6162" },
        { "RequestStream", "00000014 3008 02 FFFFFFFF 00000002 000003E9 0102030405" },
        { "RequestChannel", "0000000F 3400 02 00000005 00000003 000003E9" },
        { "PayloadNextComplete", "00000009 4460 02 00000001 6162" },
        { "PayloadCompressed", "00000008 4470 02 00000001 FF" },
        { "PayloadComplete", "00000007 4440 02 00000001" },
        { "ActiveUdp", "00000007 0C00 02 00000000" },
        { "ActiveUdpOk", "00000007 1000 02 00000000" },
    };

    /// <summary>
    /// Argument order differs between frames and the compiler cannot catch a swap of integers:
    /// RequestStream takes the initial request before the command, RequestChannel takes it after
    /// the data. On the wire both put the initial request first. The flags also show here: 08 is
    /// ordinal, 10 compressed, and for payloads 20 means next and 40 complete.
    /// </summary>
    private static ReadOnlySequence<byte> Build(string name) => name switch
    {
        "Setup" => Builder.Build(Setup.Create()),
        "CreateSession" => Builder.Build(CreateSession.Create(2, "p", "1", "c", 5)),
        "AcceptSession" => Builder.Build(AcceptSession.Create(2, "h", 4567, 1, 2)),
        "CloseSession" => Builder.Build(CloseSession.Create(2)),
        "CloseSessionOk" => Builder.Build(CloseSessionOk.Create(2)),
        "Error" => Builder.Build(Error.Create(1, 3, ErrorCodes.ApplicationError, "x")),
        "ErrorBiz" => Builder.Build(Error.Create(2, 5, ErrorCodes.ApplicationError, true, Bytes.Hex("2001 2A00"))),
        "KeepAliveRespond" => Builder.Build(KeepAlive.Create(true, 1700000000L)),
        "KeepAlive" => Builder.Build(KeepAlive.Create(false, 1700000000L)),
        "Cancel" => Builder.Build(Cancel.Create(2, 9)),
        "RequestN" => Builder.Build(RequestN.Create(2, 9, 16)),
        "FireAndForget" => Builder.Build(FireAndForget.Create(2, 0, 1001, ReadOnlySequence<byte>.Empty, false, false)),
        "FireAndForgetOrdinalCompressed" => Builder.Build(FireAndForget.Create(2, -1, 1001, Data("AABB"), true, true)),
        "FireAndForgetUdp" => Builder.Build(FireAndForgetUdp.Create(2, 0, 1001, Data("01"), true)),
        "RequestResponse" => Builder.Build(RequestResponse.Create(3, -3, 1001, Data("6162"), false, false)),
        "RequestStream" => Builder.Build(RequestStream.Create(2, -1, 2, 1001, Data("0102030405"), true, false)),
        "RequestChannel" => Builder.Build(RequestChannel.Create(2, 5, 1001, ReadOnlySequence<byte>.Empty, 3, false, false)),
        "PayloadNextComplete" => Builder.Build(Payload.Create(2, 1, true, true, Data("6162"), false)),
        "PayloadCompressed" => Builder.Build(Payload.Create(2, 1, true, true, Data("FF"), true)),
        "PayloadComplete" => Builder.Build(Payload.Create(2, 1, false, true, ReadOnlySequence<byte>.Empty, false)),
        "ActiveUdp" => Builder.Build(ActiveUdp.Create(2)),
        "ActiveUdpOk" => Builder.Build(ActiveUdpOk.Create(2)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Build_EveryFrameType_GivesGoldenPacket(string name, string expected)
    {
        // The expected text is parsed and printed again, which drops its spaces before the
        // comparison.
        Assert.Equal(Convert.ToHexString(Bytes.Hex(expected)), Bytes.ToHex(Build(name)));
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Decode_GoldenPacket_RoundTripsToSameBytes(string name, string expected)
    {
        // The decoder takes a frame without the four-byte length, so those bytes are cut off
        // below, while the final comparison uses the whole packet.
        var packet = Bytes.Hex(expected);
        // Split the frame across segments so every reader sees values straddling a boundary.
        var frame = Bytes.Split(packet[4..], 1, 5);
        // Setup and Cancel share type 15, so the number alone cannot tell them apart; the guarded
        // arm uses the test name and has to stand before the plain 15.
        ReadOnlySequence<byte> rebuilt = Lumo.Protocol.ProtocolHelpers.PeekFrameType(frame) switch
        {
            15 when name == "Setup" => Builder.Build(Decoder.ToSetup(frame)),
            1 => Builder.Build(Decoder.ToCreateSession(frame)),
            2 => Builder.Build(Decoder.ToAcceptSession(frame)),
            3 => Builder.Build(Decoder.ToActiveUdp(frame)),
            4 => Builder.Build(Decoder.ToActiveUdpOk(frame)),
            7 => Builder.Build(Decoder.ToCloseSession(frame)),
            8 => Builder.Build(Decoder.ToCloseSessionOk(frame)),
            9 => Builder.Build(Decoder.ToFireAndForget(frame)),
            10 => Builder.Build(Decoder.ToFireAndForgetUdp(frame)),
            11 => Builder.Build(Decoder.ToRequestResponse(frame)),
            12 => Builder.Build(Decoder.ToRequestStream(frame)),
            13 => Builder.Build(Decoder.ToRequestChannel(frame)),
            14 => Builder.Build(Decoder.ToRequestN(frame)),
            15 => Builder.Build(Decoder.ToCancel(frame)),
            17 => Builder.Build(Decoder.ToPayload(frame)),
            18 => Builder.Build(Decoder.ToError(frame)),
            19 => Builder.Build(Decoder.ToKeepAlive(frame)),
            _ => throw new InvalidOperationException(name),
        };
        // Equal bytes show that the decoder lost nothing the builder writes, including flags and
        // the length.
        Assert.Equal(Convert.ToHexString(packet), Bytes.ToHex(rebuilt));
    }

    [Fact]
    public void Setup_TravelsAsCancel_WithSessionAndStreamZero()
    {
        var frame = Lumo.Protocol.ProtocolHelpers.PeekFrame(Builder.Build(Setup.Create()));
        var cancel = Decoder.ToCancel(frame);
        Assert.Equal(15, Lumo.Protocol.ProtocolHelpers.PeekFrameType(frame));
        // Session 0 and stream 0 are what distinguish a setup from a real cancel, such as the
        // golden one for session 2 and stream 9.
        Assert.Equal((0, 0), (cancel.Session, cancel.Stream));
    }

    [Fact]
    public void DecodeFixedFields_KeepsFlagsIdsAndDataView()
    {
        // Edge values on purpose: FE must read as session 254, so the byte is unsigned, while
        // FFFFFFFF must read as stream -1, so the id is signed. Flags 18 hex set both ordinal and
        // compressed.
        var packet = Bytes.Hex("00000014 3018 FE FFFFFFFF 00000002 000003E9 0102030405");
        var frame = new ReadOnlySequence<byte>(packet, 4, packet.Length - 4);
        var rs = Decoder.ToRequestStream(frame);
        Assert.Equal((254, -1, 2, 1001, true, true), (rs.Session, rs.Stream, rs.InitialRequest, rs.Command, rs.IsOrdinal, rs.IsCompression));
        // Overlap with the packet array shows the data is a view, so it stays valid only as long
        // as the buffer behind it is left alone.
        Assert.True(rs.Data.First.Span.Overlaps(packet.AsSpan()), "data must view the frame, not copy it");
        Assert.Equal("0102030405", Bytes.ToHex(rs.Data));
    }

    [Fact]
    public void DecodeFireAndForgetUdp_IgnoresOrdinalBit()
    {
        // Flag 08 is the ordinal bit in the other request frames. Here it must neither fail the
        // decoding nor be taken for compression, which is 10.
        var udp = Decoder.ToFireAndForgetUdp(new ReadOnlySequence<byte>(Bytes.Hex("2808 02 00000000 000003E9")));
        Assert.False(udp.IsCompression);
        Assert.Equal(1001, udp.Command);
    }

    /// <summary>
    /// Bytes 088104 are field 1 with 1 + 4 * 128 = 513, the application error code. Field 2 follows
    /// as 10 and its value, and field 3 as 1A, a length and the data.
    /// </summary>
    [Theory]
    [InlineData("4800 01 00000003 088104 1002 1A0178", false)] // field 2 = 2 is not a business error
    [InlineData("4800 01 00000003 088104 1001 1A00", true)]
    [InlineData("4800 01 00000003 088104", false)]            // no data at all reads as the empty text
    public void DecodeError_BizFlagOnlyWhenFieldTwoIsOne(string frameHex, bool biz)
    {
        var error = Decoder.ToError(new ReadOnlySequence<byte>(Bytes.Hex(frameHex)));
        Assert.Equal(ErrorCodes.ApplicationError, error.ErrorCode);
        Assert.Equal(biz, error.IsBizError);
        // The suffix check picks the third case, whose body stops after the code. The first case
        // is no business error either, but it carries the text "x".
        if (!biz && frameHex.EndsWith("088104", StringComparison.Ordinal)) Assert.Equal(string.Empty, error.GetErrorText());
    }

    [Fact]
    public void DecodeKeepAlive_RespondFromHeaderTimeFromBody()
    {
        // Flag 40 in the header is Respond; the body is one varint field holding the time,
        // 1700000000.
        var ka = Decoder.ToKeepAlive(new ReadOnlySequence<byte>(Bytes.Hex("4C40 00 00000000 0880E2CFAA06")));
        Assert.True(ka.Respond);
        Assert.Equal(1700000000L, ka.Time);
    }

    [Fact]
    public void KeepAliveCreate_StampsWholeUnixSeconds()
    {
        var clock = new ManualTimeProvider();
        var ka = KeepAlive.Create(true, clock);
        // The stamp comes from the clock passed in and drops fractions of a second, so a test
        // clock gives a predictable value.
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds(), ka.Time);
        Assert.Equal(0x40, ka.MakeHeader().Flags);
    }

    [Fact]
    public void ProtoBufCodecAlone_RoundTripsRequestFrames()
    {
        var builder = new ProtoBufPacketBuilder(DefaultSerializer.Instance);
        var decoder = new ProtoBufFrameDecoder(DefaultSerializer.Instance);
        // No bytes are pinned here, just that this builder and decoder agree with each other on a
        // request frame.
        var packet = builder.Build(RequestChannel.Create(2, 5, 1001, Data("AB"), 3, true, false));
        var rc = decoder.ToRequestChannel(Lumo.Protocol.ProtocolHelpers.PeekFrame(packet));
        Assert.Equal((2, 5, 1001, 3, true), (rc.Session, rc.Stream, rc.Command, rc.InitialRequest, rc.IsOrdinal));
        Assert.Equal("AB", Bytes.ToHex(rc.Data));
        // A default sequence as data must survive as empty data, with the complete flag still set.
        var empty = decoder.ToPayload(Lumo.Protocol.ProtocolHelpers.PeekFrame(builder.Build(Payload.Create(2, 1, false, true, default, false))));
        Assert.True(empty.Data.IsEmpty && empty.IsComplete);
    }
}
