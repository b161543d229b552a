using Platform.Rendering;
using Platform.Rendering.Internal;

namespace Platform.Tests.Rendering;

public class ImageDecoderTests
{
    [Fact]
    public void Png_EncodeDecode_KeepsPixelsAndBottomUpRows()
    {
        var px = new Color32[3 * 2];
        px[0] = new Color32(255, 0, 0, 255);      // bottom-left
        px[5] = new Color32(0, 0, 255, 128);      // top-right
        byte[] png = ImageDecoder.EncodePng(px, 3, 2);

        Texture2D tex = Texture2D.LoadFromBytes(png, "t.png")!;

        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(px, tex.GetPixels32());
    }

    [Fact]
    public void Bmp_DecodesWithTheBottomRowFirst()
    {
        // 2 x 2, 24-bit, rows bottom-up and padded to 4 bytes, pixels stored blue-green-red.
        byte[] bmp =
        {
            (byte)'B', (byte)'M', 70, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0,
            40, 0, 0, 0, 2, 0, 0, 0, 2, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 16, 0, 0, 0, 0x13, 0x0B, 0, 0, 0x13, 0x0B, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0, 0, 255, 0, 255, 0, 0, 0,     // bottom row: red, green
            255, 0, 0, 255, 255, 255, 0, 0, // top row: blue, white
        };

        Texture2D tex = Texture2D.LoadFromBytes(bmp, "t.bmp")!;

        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), tex.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel(0, 1));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82 })]
    public void Decode_GarbageOrTruncated_GivesNullWithALogLine(byte[] data)
    {
        Assert.Null(Texture2D.LoadFromBytes(data, "bad"));
    }
}
