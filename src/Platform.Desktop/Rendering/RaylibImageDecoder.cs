
namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>JPEG and BMP through the window library's image loader (CPU only, no window needed).</summary>
internal sealed class RaylibImageDecoder : IImageFileDecoder
{
    public unsafe Texture2D? Decode(byte[] data)
    {
        string? ext = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg"
            : data.Length >= 2 && data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp"
            : null;
        if (ext is null)
        {
            return null;
        }

        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImageFromMemory(ext, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(image.Width, image.Height);
            Color32[] px = tex.GetPixels32();
            var src = (Color32*)image.Data;
            for (int y = 0; y < image.Height; y++)
            {
                // Images run top-down; textures keep row 0 at the bottom.
                new ReadOnlySpan<Color32>(src + (y * image.Width), image.Width).CopyTo(px.AsSpan((image.Height - 1 - y) * image.Width, image.Width));
            }

            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
