using System.Text;

namespace Lumo;

/// <summary>Sequential big-endian writer; every write returns the bytes it wrote.</summary>
public interface IBinaryWriter
{
    Encoding Encoding { get; }
    int Write(byte value);
    int Write(byte[] value);
    int WriteInt16BigEndian(short value);
    int WriteInt32BigEndian(int value);
    int WriteInt64BigEndian(long value);
    int WriteUInt16BigEndian(ushort value);
    int WriteUInt32BigEndian(uint value);
    int WriteUInt64BigEndian(ulong value);
    int Write(ReadOnlySpan<char> chars, Encoding? encoding);
}
