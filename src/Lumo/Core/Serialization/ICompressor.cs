using System.Buffers;

namespace Lumo;

public interface ICompressor
{
    byte[] Compress(ReadOnlySequence<byte> bytes);
    byte[] Decompress(ReadOnlySequence<byte> bytes);
}
