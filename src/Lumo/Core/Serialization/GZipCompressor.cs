using System.Buffers;
using System.IO.Compression;
using Lumo.Exceptions;

namespace Lumo;

/// <summary>One complete GZip member per payload.</summary>
/// <remarks>Inflation stops at <see cref="Globals.MaxDecompressedSize"/>: a few hundred bytes from a peer can
/// otherwise claim gigabytes.</remarks>
public sealed class GZipCompressor : ICompressor
{
    public static readonly GZipCompressor Instance = new();

    private GZipCompressor() { }

    public byte[] Compress(ReadOnlySequence<byte> bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (var segment in bytes) gzip.Write(segment.Span);
        }
        // The platform stream writes nothing at all for empty input; a peer still expects one complete member.
        return output.Length == 0 ? EmptyMember.ToArray() : output.ToArray();
    }

    /// <summary>Header, an empty final deflate block, CRC 0 and size 0.</summary>
    private static ReadOnlySpan<byte> EmptyMember =>
        [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xFF, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    public byte[] Decompress(ReadOnlySequence<byte> bytes) => Decompress(bytes, Globals.MaxDecompressedSize);

    /// <exception cref="LumoProtocolException">The output would pass <paramref name="maxOutputSize"/>.</exception>
    /// <exception cref="InvalidDataException">The input is not a valid GZip stream.</exception>
    public byte[] Decompress(ReadOnlySequence<byte> bytes, int maxOutputSize)
    {
        using var input = new MemoryStream(bytes.ToArray(), writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > maxOutputSize)
                    throw new LumoProtocolException(ErrorCodes.ApplicationError, $"Decompressed payload exceeds {maxOutputSize} bytes.");
                output.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return output.ToArray();
    }
}
