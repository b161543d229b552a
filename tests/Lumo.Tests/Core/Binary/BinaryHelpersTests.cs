using System.Buffers;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Binary;

public class BinaryHelpersTests
{
    [Theory]
    [InlineData(255, "FF")]
    [InlineData(256, "0100")]
    [InlineData(-1, "FFFF")]
    [InlineData(-32768, "8000")]
    [InlineData(40000, "9C40")]
    [InlineData(65536, "00010000")]
    [InlineData(70000, "00011170")]
    [InlineData(-40000, "FFFF63C0")]
    public void GetVarBigEndian_Int32_FirstMatchingWidthWins(int value, string expected) =>
        Assert.Equal(expected, Convert.ToHexString(BinaryHelpers.GetVarBigEndian(value)));

    [Theory]
    [InlineData(2147483648L, "80000000")]
    [InlineData(4294967295L, "FFFFFFFF")]
    [InlineData(4294967296L, "0000000100000000")]
    [InlineData(-2147483649L, "FFFFFFFF7FFFFFFF")]
    [InlineData(40000L, "9C40")]
    public void GetVarBigEndian_Int64(long value, string expected) =>
        Assert.Equal(expected, Convert.ToHexString(BinaryHelpers.GetVarBigEndian(value)));

    [Theory]
    [InlineData(255u, "FF")]
    [InlineData(65535u, "FFFF")]
    [InlineData(65536u, "00010000")]
    public void GetVarBigEndian_UInt32(uint value, string expected) =>
        Assert.Equal(expected, Convert.ToHexString(BinaryHelpers.GetVarBigEndian(value)));

    [Fact]
    public void GetVarBigEndian_UInt64_WideOnlyWhenUpperBitsSet()
    {
        Assert.Equal("FF", Convert.ToHexString(BinaryHelpers.GetVarBigEndian(255ul)));
        Assert.Equal("0000000100000000", Convert.ToHexString(BinaryHelpers.GetVarBigEndian(1ul << 32)));
    }

    [Fact]
    public void ReadInt32_SplitAtAnyPoint_ReadsTheSame()
    {
        var bytes = Bytes.Hex("12345678 9A");
        for (var cut = 1; cut < 5; cut++)
        {
            Assert.Equal(0x12345678, BinaryHelpers.ReadInt32BigEndian(Bytes.Split(bytes, cut)));
            Assert.Equal(0x3456789A, BinaryHelpers.ReadInt32BigEndian(Bytes.Split(bytes, cut), 1));
        }
        Assert.Equal(0x123456789Aul << 24 >> 24, BinaryHelpers.ReadUInt64BigEndian(Bytes.Split(Bytes.Hex("000000123456789A"), 3)));
    }

    [Fact]
    public void ReadInt32_FromLastThreeBytes_FailsOutOfRange() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BinaryHelpers.ReadInt32BigEndian(new ReadOnlySequence<byte>(Bytes.Hex("0102030405")), 2));

    [Fact]
    public void Reader_TracksConsumed_AndGetRemainingDoesNotAdvance()
    {
        var reader = new DefaultBinaryReader(Bytes.Split(Bytes.Hex("0102030405"), 1));
        Assert.Equal(258, reader.ReadInt16BigEndian());
        Assert.Equal(2, reader.Consumed);
        Assert.Equal("030405", Bytes.ToHex(reader.GetRemaining()));
        Assert.Equal(2, reader.Consumed);
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReadInt32BigEndian());
        Assert.Equal(2, reader.Consumed);
        Assert.Equal("030405", Bytes.ToHex(reader.ReadRemaining()));
        Assert.Equal(5, reader.Consumed);
        Assert.Throws<IndexOutOfRangeException>(() => reader.Read());
    }

    [Fact]
    public void ReadPrefixText_LengthByteIsUnsigned()
    {
        Assert.Equal("abc", new DefaultBinaryReader(new ReadOnlySequence<byte>(Bytes.Hex("03616263"))).ReadPrefixText());
        var long200 = new byte[201];
        long200[0] = 200;
        Array.Fill(long200, (byte)'z', 1, 200);
        Assert.Equal(200, new DefaultBinaryReader(new ReadOnlySequence<byte>(long200)).ReadPrefixText().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new DefaultBinaryReader(new ReadOnlySequence<byte>(Bytes.Hex("8000"))).ReadInt16PrefixText());
    }

    [Fact]
    public void Writer_NeverGrows_AndKeepsWhatFit()
    {
        var writer = new DefaultBinaryWriter(4);
        Assert.Equal(4, writer.WriteInt32BigEndian(0x01020304));
        Assert.Throws<OutOfMemoryException>(() => writer.WriteInt32BigEndian(5));
        Assert.Equal(4, writer.Used);
        Assert.Equal("01020304", Convert.ToHexString(writer.ToArray()));
        Assert.ThrowsAny<Exception>(() => new DefaultBinaryWriter().WriteInt16BigEndian(1));
    }

    [Fact]
    public void WritePrefixUInt16_LimitIs65535Bytes()
    {
        var text = new string('a', 65535);
        var writer = new DefaultBinaryWriter(65535 + 2 + 8);
        Assert.Equal(65537, writer.WritePrefixUInt16(text, null));
        var tooLong = new string('a', 65536);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new DefaultBinaryWriter(70000).WritePrefixUInt16(tooLong, null));
        Assert.Equal("text", ex.ParamName);
        Assert.StartsWith("String encoding [65536] would exceed the maximum prefix length. [65535]", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WriteText_AsksForWorstCaseRoomEachStep()
    {
        // Sized writers must not write text through this path: one ASCII letter still needs UTF-8's worst case free.
        Assert.Throws<OutOfMemoryException>(() => new DefaultBinaryWriter(3).Write("a", null));
        var roomy = new DefaultBinaryWriter(16);
        Assert.Equal(3, roomy.Write("abc", null));
    }
}
