using System.Buffers;
using System.Text;

namespace Lumo;

/// <summary><see cref="IBinaryReader"/> over a byte sequence that it never copies.</summary>
/// <remarks>The caller's segments must stay unchanged while the reader is used. Not thread-safe.</remarks>
public class DefaultBinaryReader : IBinaryReader
{
    private readonly ReadOnlySequence<byte> _bytes;

    public DefaultBinaryReader(ReadOnlySequence<byte> bytes) : this(bytes, Encoding.UTF8) { }

    public DefaultBinaryReader(ReadOnlySequence<byte> bytes, Encoding encoding)
    {
        _bytes = bytes;
        Encoding = encoding ?? Encoding.UTF8;
    }

    /// <summary>Bytes consumed from the start of the input.</summary>
    public int Consumed { get; private set; }

    public Encoding Encoding { get; set; }

    private ReadOnlySequence<byte> Rest => _bytes.Slice(Consumed);

    public byte Read()
    {
#pragma warning disable CA2201 // reading past the end is an IndexOutOfRangeException, as its callers and tests expect
        if (Consumed >= _bytes.Length) throw new IndexOutOfRangeException("No byte left to read.");
#pragma warning restore CA2201
        var value = BinaryHelpers.ReadByte(Rest);
        Consumed++;
        return value;
    }

    public short ReadInt16BigEndian() { var v = BinaryHelpers.ReadInt16BigEndian(Rest); Consumed += 2; return v; }
    public int ReadInt32BigEndian() { var v = BinaryHelpers.ReadInt32BigEndian(Rest); Consumed += 4; return v; }
    public long ReadInt64BigEndian() { var v = BinaryHelpers.ReadInt64BigEndian(Rest); Consumed += 8; return v; }
    public ushort ReadUInt16BigEndian() { var v = BinaryHelpers.ReadUInt16BigEndian(Rest); Consumed += 2; return v; }
    public uint ReadUInt32BigEndian() { var v = BinaryHelpers.ReadUInt32BigEndian(Rest); Consumed += 4; return v; }
    public ulong ReadUInt64BigEndian() { var v = BinaryHelpers.ReadUInt64BigEndian(Rest); Consumed += 8; return v; }

    public string ReadText(int byteCount)
    {
        var slice = Read(byteCount);
        var text = slice.IsSingleSegment ? Encoding.GetString(slice.FirstSpan) : Encoding.GetString(slice.ToArray());
        return text;
    }

    public ReadOnlySequence<byte> Read(int byteCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(byteCount);
        var rest = Rest;
        if (rest.Length < byteCount)
            throw new ArgumentOutOfRangeException(nameof(byteCount), $"Need {byteCount} bytes, have {rest.Length}.");
        Consumed += byteCount;
        return rest.Slice(0, byteCount);
    }

    public ReadOnlySequence<byte> ReadRemaining()
    {
        var rest = Rest;
        Consumed = checked((int)_bytes.Length);
        return rest;
    }

    public ReadOnlySequence<byte> GetRemaining() => Rest;
}
