using System.Buffers;

namespace Lumo;

/// <summary>The compressor every sender and receiver uses: GZip.</summary>
public sealed class DefaultCompressor : ICompressor
{
    public static readonly DefaultCompressor Instance = new();

    private DefaultCompressor() { }

    public byte[] Compress(ReadOnlySequence<byte> bytes) => GZipCompressor.Instance.Compress(bytes);

    public byte[] Decompress(ReadOnlySequence<byte> bytes) => GZipCompressor.Instance.Decompress(bytes);
}
