/*
 * Exercises the step that cuts frames out of a byte stream. PacketFraming.TryReadFrame reads a
 * four-byte length, then takes one frame off the front of the buffer passed by ref, asks for more
 * data, or reports a protocol error. Frames it returns go on to ProtocolHelpers for their type and
 * to DefaultFrameDecoder for their fields. Fixed cases cover the length limits and segment
 * borders, and a seeded fuzz run covers the rest.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Internal;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Frames;

public class PacketFramingTests
{
    /// <summary>
    /// Status 0 is a frame, 1 a request for more data and 2 an error. The smallest legal length is
    /// 7, the size of the header: two bytes of type and flags, one of session and four of stream.
    /// Length 6 is therefore refused even though all six bytes are present, and an oversized length
    /// is refused from the prefix alone.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("000000", 1)]
    [InlineData("00000007 1C00", 1)]
    [InlineData("00000007 1C00 02 00000000", 0)]
    [InlineData("00000006 1C00 02 000000", 2)]
    [InlineData("00000000", 2)]
    [InlineData("FFFFFFFF", 2)]
    [InlineData("7FFFFFFF", 2)]
    public void TryReadFrame_ChecksLengthBeforeWaiting(string hex, int expectedStatus)
    {
        var buffer = new ReadOnlySequence<byte>(Bytes.Hex(hex));
        var status = PacketFraming.TryReadFrame(ref buffer, ProtocolConstants.DefaultMaxFrameSize, out var frame, out var error);
        Assert.Equal((DecodeStatus)expectedStatus, status);
        if (status == DecodeStatus.Error) Assert.Equal(ErrorCodes.ConnectionError, error!.ErrorCode);
        if (status == DecodeStatus.Frame) Assert.Equal(7, frame.Length);
    }

    [Fact]
    public void TryReadFrame_OverConfiguredMaximum_IsErrorWithoutWaitingForBody()
    {
        // 0x401 is 1025, one above the limit of 1024. Only two body bytes are present, so a reader
        // that waited for the body first would answer NeedMoreData.
        var buffer = new ReadOnlySequence<byte>(Bytes.Hex("00000401 1C00"));
        Assert.Equal(DecodeStatus.Error, PacketFraming.TryReadFrame(ref buffer, 1024, out _, out var error));
        Assert.Equal(ErrorCodes.ConnectionError, error!.ErrorCode);
    }

    [Fact]
    public void TryReadFrame_BackToBackPacketsAcrossSegments()
    {
        var bytes = Bytes.Hex("00000007 1C00 02 00000000 00000009 4460 02 00000001 6162");
        // The packets take 11 and 13 bytes. As offsets, 3 falls inside the first length prefix, 12
        // inside the second and 19 inside the second stream id, so no number may be read on the
        // assumption that it lies in one segment.
        var buffer = Bytes.Split(bytes, 3, 12, 19);
        Assert.Equal(DecodeStatus.Frame, PacketFraming.TryReadFrame(ref buffer, 1024, out var first, out _));
        Assert.Equal(DecodeStatus.Frame, PacketFraming.TryReadFrame(ref buffer, 1024, out var second, out _));
        // Both earlier calls moved the buffer past their packet, so nothing is left here.
        Assert.Equal(DecodeStatus.NeedMoreData, PacketFraming.TryReadFrame(ref buffer, 1024, out _, out _));
        // The type is the top six bits of the first two bytes: 0x1C00 >> 10 is 7, and 0x4460 >> 10
        // is 17, the payload type.
        Assert.Equal(7, ProtocolHelpers.PeekFrameType(first));
        // Of the nine bytes claimed, seven are header, which leaves 61 62 as data.
        Assert.Equal("6162", Bytes.ToHex(new DefaultFrameDecoder(DefaultSerializer.Instance).ToPayload(second).Data));
    }

    /// <summary>Random and truncated input: each step yields a frame, a protocol error or a request for more
    /// bytes that can be satisfied; decoding a frame gives a value or a protocol error, nothing else.</summary>
    [Fact]
    public void Fuzz_RandomAndTruncatedInput_EndsInFrameOrProtocolError()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(1234);
        var decoder = new DefaultFrameDecoder(DefaultSerializer.Instance);
        var builder = new DefaultPacketBuilder(DefaultSerializer.Instance);
        var valid = new[]
        {
            builder.Build(Lumo.Protocol.Frames.Error.Create(1, 3, ErrorCodes.ApplicationError, "x")).ToArray(),
            builder.Build(Lumo.Protocol.Frames.CreateSession.Create(2, "p", "1", "c", 5)).ToArray(),
            builder.Build(Lumo.Protocol.Frames.RequestStream.Create(2, 1, 3, 4, new ReadOnlySequence<byte>(new byte[9]), false, false)).ToArray(),
            builder.Build(Lumo.Protocol.Frames.KeepAlive.Create(true, 5L)).ToArray(),
        };
        int frames = 0, errors = 0;
        for (var round = 0; round < 20000; round++)
        {
            byte[] input;
            if (round % 3 == 0)
            {
                // A valid packet, truncated and with some bytes flipped.
                var source = valid[random.Next(valid.Length)];
                // The upper bound of Next is exclusive, so the + 1 lets the whole packet through
                // as well as any shorter cut, down to empty.
                input = source[..random.Next(source.Length + 1)];
                for (var i = 0; i < input.Length; i++) if (random.Next(8) == 0) input[i] = (byte)random.Next(256);
            }
            else
            {
                input = new byte[random.Next(0, 40)];
                random.NextBytes(input);
                // Gives half of the random rounds a small length of 0 to 39. A fully random prefix
                // nearly always exceeds 1024 and would end in an error before any decoding.
                if (input.Length >= 4 && round % 2 == 0) { input[0] = 0; input[1] = 0; input[2] = 0; input[3] = (byte)random.Next(0, 40); }
            }

            var buffer = Bytes.Split(input, input.Length / 2);
            // The loop ends because a frame uses up at least 11 bytes, prefix included, and the
            // other two statuses break out.
            while (true)
            {
                var status = PacketFraming.TryReadFrame(ref buffer, 1024, out var frame, out var error);
                if (status == DecodeStatus.NeedMoreData) break;
                if (status == DecodeStatus.Error) { Assert.NotNull(error); errors++; break; }
                frames++;
                // Only MalformedFrameException is an accepted failure. Anything else, such as an
                // index error, escapes and fails the test. A malformed frame counts both as a
                // frame and as an error.
                try
                {
                    DecodeByType(decoder, frame);
                }
                catch (MalformedFrameException)
                {
                    errors++;
                }
            }
        }
        // Guards against a run that proves nothing because nearly all inputs ended the same way.
        Assert.True(frames > 1000 && errors > 1000, $"frames {frames}, errors {errors}");
    }

    /// <summary>
    /// Runs the decoder method that matches the frame's type. Each arm returns one number only to
    /// give the switch a common type, as the decoding itself is what is tested. Types not listed
    /// yield 0 and are not decoded.
    /// </summary>
    private static void DecodeByType(DefaultFrameDecoder d, ReadOnlySequence<byte> frame)
    {
        _ = ProtocolHelpers.PeekFrameType(frame) switch
        {
            1 => d.ToCreateSession(frame).Session,
            2 => d.ToAcceptSession(frame).Session,
            3 => d.ToActiveUdp(frame).Session,
            4 => d.ToActiveUdpOk(frame).Session,
            7 => d.ToCloseSession(frame).Session,
            8 => d.ToCloseSessionOk(frame).Session,
            9 => d.ToFireAndForget(frame).Session,
            10 => d.ToFireAndForgetUdp(frame).Session,
            11 => d.ToRequestResponse(frame).Session,
            12 => d.ToRequestStream(frame).Session,
            13 => d.ToRequestChannel(frame).Session,
            14 => d.ToRequestN(frame).Session,
            15 => d.ToCancel(frame).Session,
            17 => d.ToPayload(frame).Session,
            18 => d.ToError(frame).Session,
            19 => (int)d.ToKeepAlive(frame).Time,
            _ => 0,
        };
    }
}
