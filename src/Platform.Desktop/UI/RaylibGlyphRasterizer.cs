using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace Platform.Desktop.UI;

using Platform.UI;

/// <summary>The window library's font rasteriser (CPU only, no window needed).</summary>
internal sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe RasterGlyph[]? Rasterise(byte[] fontFile, int pixelSize, int[] codepoints)
    {
        int count = codepoints.Length;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cpPtr = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(data, fontFile.Length, pixelSize, cpPtr, count, Raylib_cs.FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        try
        {
            var result = new RasterGlyph[count];
            for (int i = 0; i < count; i++)
            {
                Raylib_cs.GlyphInfo g = glyphs[i];
                int w = g.Image.Width, h = g.Image.Height;
                byte[]? alpha = null;
                if (w > 0 && h > 0 && g.Image.Data is not null)
                {
                    alpha = new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray();
                }

                result[i] = new RasterGlyph(g.AdvanceX, g.OffsetX, g.OffsetY, w, h, alpha);
            }

            return result;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, count);
        }
    }
}
