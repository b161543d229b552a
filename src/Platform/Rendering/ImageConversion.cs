using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Rendering;

/// <summary>Encodes pictures to image files.</summary>
public static class ImageConversion
{
    private static readonly uint[] s_CrcTable = MakeCrcTable();

    /// <summary>
    /// PNG bytes of <paramref name="pixels"/> (rows from the bottom, as textures and screen reads hold them), as 8-bit
    /// RGB without alpha or RGBA with it.
    /// </summary>
    public static byte[] EncodeToPNG(ReadOnlySpan<Color32> pixels, int width, int height, bool withAlpha)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length < width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels for {width} x {height}", nameof(pixels));
        }

        int channels = withAlpha ? 4 : 3;
        int stride = 1 + (width * channels);
        byte[] raw = new byte[stride * height];
        for (int row = 0; row < height; row++)
        {
            // PNG rows run from the top.
            ReadOnlySpan<Color32> source = pixels.Slice((height - 1 - row) * width, width);
            int o = row * stride;
            raw[o++] = 0;
            foreach (Color32 c in source)
            {
                raw[o++] = c.R;
                raw[o++] = c.G;
                raw[o++] = c.B;
                if (withAlpha)
                {
                    raw[o++] = c.A;
                }
            }
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = (byte)(withAlpha ? 6 : 2);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>PNG bytes of a texture's pixels.</summary>
    public static byte[] EncodeToPNG(Texture2D texture, bool withAlpha = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return EncodeToPNG(texture.GetPixels32(), texture.Width, texture.Height, withAlpha);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
