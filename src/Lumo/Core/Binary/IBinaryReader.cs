using System.Buffers;

namespace Lumo;

/// <summary>Sequential big-endian reader over a byte sequence.</summary>
/// <remarks>One caller at a time. A failed read leaves the position unchanged.</remarks>
public interface IBinaryReader
{
    byte Read();
    short ReadInt16BigEndian();
    int ReadInt32BigEndian();
    long ReadInt64BigEndian();
    ushort ReadUInt16BigEndian();
    uint ReadUInt32BigEndian();
    ulong ReadUInt64BigEndian();
    string ReadText(int byteCount);
    ReadOnlySequence<byte> Read(int byteCount);
    /// <summary>Everything not yet consumed, as a view; the reader is then at the end.</summary>
    ReadOnlySequence<byte> ReadRemaining();
    /// <summary>Everything not yet consumed, as a view, without advancing.</summary>
    ReadOnlySequence<byte> GetRemaining();
}
