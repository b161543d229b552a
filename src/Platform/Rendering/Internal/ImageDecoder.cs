using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Rendering.Internal;

/// <summary>A small PNG reader and writer (8-bit grey, RGB, RGBA, grey-alpha and palette; no interlacing); other formats through <see cref="ImageFiles.OtherFormats"/>.</summary>
/// <remarks>Enough for the generated textures and screenshots the render layer handles; anything else is refused with null.</remarks>
internal static class ImageDecoder
{
    private static readonly byte[] s_Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static Texture2D? Decode(byte[] data)
    {
        try
        {
            return DecodePng(data) ?? ImageFiles.OtherFormats?.Decode(data);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static Texture2D? DecodePng(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(s_Signature))
        {
            return null;
        }

        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? alphaPalette = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length)
            {
                return null;
            }

            ReadOnlySpan<byte> body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    alphaPalette = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }

            pos += 12 + len;
            if (type == "IEND")
            {
                break;
            }
        }

        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || bitDepth != 8 || interlace != 0)
        {
            return null;
        }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0)
        {
            return null;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        byte[] raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        byte[] prev = new byte[stride];
        byte[] cur = new byte[stride];
        var tex = new Texture2D(width, height);
        Color32[] px = tex.GetPixels32();
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = raw[off + 1 + i];
                cur[i] = filter switch
                {
                    0 => (byte)x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }

            // PNG rows run top-down; textures keep row 0 at the bottom.
            int row = (height - 1 - y) * width;
            for (int xx = 0; xx < width; xx++)
            {
                int i = xx * channels;
                px[row + xx] = colorType switch
                {
                    0 => new Color32(cur[i], cur[i], cur[i], 255),
                    2 => new Color32(cur[i], cur[i + 1], cur[i + 2], 255),
                    3 => palette is not null && cur[i] * 3 + 2 < palette.Length
                        ? new Color32(palette[cur[i] * 3], palette[(cur[i] * 3) + 1], palette[(cur[i] * 3) + 2], alphaPalette is not null && cur[i] < alphaPalette.Length ? alphaPalette[cur[i]] : (byte)255)
                        : new Color32(0, 0, 0, 255),
                    4 => new Color32(cur[i], cur[i], cur[i], cur[i + 1]),
                    _ => new Color32(cur[i], cur[i + 1], cur[i + 2], cur[i + 3]),
                };
            }

            (prev, cur) = (cur, prev);
        }

        tex.Apply();
        return tex;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Encodes RGBA pixels (rows from the bottom) as a PNG file.</summary>
    public static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(s_Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                byte[] line = new byte[(width * 4) + 1];
                for (int y = height - 1; y >= 0; y--)
                {
                    line[0] = 0;
                    for (int x = 0; x < width; x++)
                    {
                        Color32 c = pixels[(y * width) + x];
                        int i = 1 + (x * 4);
                        line[i] = c.R;
                        line[i + 1] = c.G;
                        line[i + 2] = c.B;
                        line[i + 3] = c.A;
                    }

                    z.Write(line);
                }
            }

            WriteChunk(ms, "IDAT", raw.ToArray());
        }

        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        uint crc = Crc(head[4..], body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint[]? s_CrcTable;

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint[] table = s_CrcTable ??= BuildCrcTable();
        uint c = 0xFFFFFFFF;
        foreach (byte b in type)
        {
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        foreach (byte b in body)
        {
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
