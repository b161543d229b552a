/*
 * Covers the conversions between values and bytes: the default serializer, the protobuf one, the
 * gzip compressors and the structured error data. Most tests make a round trip, and some also
 * compare exact bytes, because the other end of a connection relies on them. Input split into
 * several segments is used on purpose, since code that reads only the first segment would pass
 * with simple arrays.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol.Encodings;
using Lumo.Tests.TestSupport;
using ProtoBuf;

namespace Lumo.Tests.Core.Serialization;

public class SerializationTests
{
    [ProtoContract]
    public sealed class Sample
    {
        [ProtoMember(1)] public int Id { get; set; }
        [ProtoMember(2)] public string? Name { get; set; }
    }

    [Fact]
    public void DefaultSerializer_TextBytesAndMessages()
    {
        var s = DefaultSerializer.Instance;
        Assert.Equal("616263", Bytes.ToHex(s.Serialize("abc")));
        Assert.True(s.Serialize("").IsEmpty);
        Assert.True(s.Serialize(null).IsEmpty);
        Assert.Equal("abc", s.Deserialize<string>(new ReadOnlySequence<byte>(Bytes.Hex("616263"))));

        var multi = Bytes.Split(Bytes.Hex("010203"), 1, 2);
        var passed = s.Serialize(multi);
        Assert.False(passed.IsSingleSegment);
        // Equal start positions show that a byte sequence passes through as the same segments, not
        // as a copy.
        Assert.Equal(multi.Start, passed.Start);

        var bytes = s.Serialize(new Sample { Id = 150, Name = "n" });
        // 150 does not fit in seven bits: the low seven are 0x16, sent as 96 with the continuation
        // bit, then 01. The second field is 12, length 01 and 6E for "n". Insert only puts a space
        // between the two fields for reading.
        Assert.Equal("089601 12016E", Bytes.ToHex(bytes).Insert(6, " "));
        var back = s.Deserialize<Sample>(bytes)!;
        Assert.Equal((150, "n"), (back.Id, back.Name));
    }

    [Fact]
    public void SerializerExtensions_WrongTypeIsInvalidCast()
    {
        // The byte-sequence type comes back unchanged, which is not a string.
        Assert.Throws<InvalidCastException>(() => new Fixed(new ReadOnlySequence<byte>(Bytes.Hex("01"))).Deserialize<string>(default));
        // A null result is returned as null and does not count as a wrong type.
        Assert.Null(new Fixed(null).Deserialize<string>(default));
    }

    /// <summary>
    /// Ignores the bytes and the requested type and returns the given result, so only the
    /// extension's own cast is under test.
    /// </summary>
    private sealed class Fixed(object? result) : ISerializer
    {
        public ReadOnlySequence<byte> Serialize(object? value) => default;
        public object? Deserialize(ReadOnlySequence<byte> bytes, Type type) => result;
    }

    [Fact]
    public void ProtobufNetSerializer_NullIsEmpty_AndRoundTrips()
    {
        Assert.True(Lumo.ProtoBuf.ProtobufNetSerializer.Serialize<Sample?>(null).IsEmpty);
        var bytes = Lumo.ProtoBuf.ProtobufNetSerializer.Serialize(new Sample { Id = 3 });
        Assert.Equal(3, Lumo.ProtoBuf.ProtobufNetSerializer.Deserialize<Sample>(bytes).Id);
    }

    [Fact]
    public void Helpers_CloneAndText()
    {
        var clone = Helpers.Clone(Bytes.Split(Bytes.Hex("010203"), 1, 2));
        Assert.True(clone.IsSingleSegment);
        Assert.Equal("010203", Bytes.ToHex(clone));
        Assert.Equal("616263", Bytes.ToHex(Helpers.StringToByteSequence("abc")));
        Assert.True(Helpers.StringToByteSequence(null).IsEmpty);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void GZip_RoundTripsCompleteMembers(int size)
    {
        var data = new byte[size];
        // The size doubles as the seed, so a failure can be repeated. Half the data is random and
        // the rest zero, which mixes poorly and highly compressible input; size 1 has no random
        // byte, as 1 / 2 is 0.
        new Random(size).NextBytes(data.AsSpan(0, size / 2));
        var compressed = DefaultCompressor.Instance.Compress(Bytes.Split(data, size / 3));
        // These two bytes open a gzip member. Size 0 must produce them as well: an empty output
        // would already fail on the index.
        Assert.Equal(0x1F, compressed[0]);
        Assert.Equal(0x8B, compressed[1]);
        Assert.Equal(data, DefaultCompressor.Instance.Decompress(new ReadOnlySequence<byte>(compressed)));
    }

    [Fact]
    public void GZip_InflationStopsAtTheCap()
    {
        var bomb = GZipCompressor.Instance.Compress(new ReadOnlySequence<byte>(new byte[1_000_000]));
        Assert.True(bomb.Length < 5000);
        // A million zero bytes pack into less than 5000, so the compressed length says little
        // about the result. The cap of 65,536 is counted on the inflated side and stops this input
        // early.
        var ex = Assert.Throws<LumoProtocolException>(() => GZipCompressor.Instance.Decompress(new ReadOnlySequence<byte>(bomb), 64 * 1024));
        Assert.Equal(ErrorCodes.ApplicationError, ex.ErrorCode);
        Assert.ThrowsAny<InvalidDataException>(() => GZipCompressor.Instance.Decompress(new ReadOnlySequence<byte>(Bytes.Hex("0102030405"))));
    }

    [Fact]
    public void ApplicationErrorData_RoundTrips()
    {
        var data = new ApplicationErrorData { IsGlobal = true, BizErrorCode = -1, BizModuleCode = 2 };
        // A character outside ASCII takes several bytes, so a mix-up of character and byte counts
        // would show; the -1 above does the same for the sign.
        data.BizErrorDatas.Add("中");
        var back = ApplicationErrorData.Create(new ReadOnlySequence<byte>(data.ToArray()));
        Assert.Equal((true, -1, 2, "中"), (back.IsGlobal, back.BizErrorCode, back.BizModuleCode, back.BizErrorDatas[0]));
    }
}
