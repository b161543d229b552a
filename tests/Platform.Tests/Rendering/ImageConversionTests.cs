using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ImageConversionTests
{
    /// <summary>Reads back what the encoder wrote: checks every chunk's CRC, returns the header and the unfiltered rows.</summary>
    private static (int Width, int Height, int ColourType, byte[] Raw) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            byte[] body = png[(pos + 8)..(pos + 8 + length)];
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(Crc32(png.AsSpan(pos + 4, length + 4)), crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                Assert.Equal(8, body[8]);
                colourType = body[9];
            }
            else if (type == "IDAT")
            {
                idat.Write(body);
            }

            pos += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return (width, height, colourType, raw.ToArray());
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    [Theory]
    [InlineData(false, 2, 3)]
    [InlineData(true, 6, 4)]
    public void EncodeToPNG_WritesTopRowFirst_InTheAskedChannels(bool withAlpha, int colourType, int channels)
    {
        // Rows from the bottom: the bottom row red and green, the top row blue and half-transparent white.
        Color32[] pixels = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255, 128)];
        (int w, int h, int type, byte[] raw) = Decode(ImageConversion.EncodeToPNG(pixels, 2, 2, withAlpha));

        Assert.Equal((2, 2, colourType), (w, h, type));
        int stride = 1 + (2 * channels);
        Assert.Equal(2 * stride, raw.Length);
        Assert.Equal(0, raw[0]);
        Assert.Equal(new byte[] { 0, 0, 255 }, raw[1..4]);
        Assert.Equal(new byte[] { 255, 0, 0 }, raw[(stride + 1)..(stride + 4)]);
        if (withAlpha)
        {
            Assert.Equal(128, raw[8]);
        }
    }

    [Theory]
    [InlineData(TextureFormat.RGB24, 2, 255)]
    [InlineData(TextureFormat.RGBA32, 6, 0)]
    public void ATextureRead_FromATarget_KeepsItsChannels_AndEncodesThemAsPng(TextureFormat format, int colourType, int alpha)
    {
        using var host = new Platform.Hosting.HeadlessHost();
        host.Start();
        var target = new RenderTexture(4, 2, 0) { Name = "Read" };
        target.Create();
        var tex = new Texture2D(4, 2, format);
        RenderTexture.Active = target;
        tex.ReadPixels(new Platform.Core.RectF(0, 0, 4, 2), 0, 0);
        RenderTexture.Active = null;

        // Nothing was drawn into the target: an RGB texture still reads opaque.
        Assert.All(tex.GetPixels32(), c => Assert.Equal(alpha, c.A));
        (int w, int h, int type, _) = Decode(tex.EncodeToPNG());
        Assert.Equal((4, 2, colourType), (w, h, type));
    }
}
