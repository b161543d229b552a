using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace Platform.UI.Typography;

/// <summary>One rasterised glyph: its placement in pixels at the rasterised size and its coverage, rows top-down.</summary>
/// <param name="AdvanceX">Pen advance.</param>
/// <param name="OffsetX">Left edge of the image from the pen.</param>
/// <param name="OffsetY">Top edge of the image below the line top.</param>
/// <param name="Width">Image width.</param>
/// <param name="Height">Image height.</param>
/// <param name="Alpha">Width × Height coverage values, top row first; null for a glyph without an image (a space).</param>
public readonly record struct RasterGlyph(float AdvanceX, float OffsetX, float OffsetY, int Width, int Height, byte[]? Alpha);

/// <summary>Rasterises the glyphs of a font file.</summary>
public interface IGlyphRasterizer
{
    /// <summary>One glyph per code point of <paramref name="codepoints"/>, in order, at <paramref name="pixelSize"/>; null when the file does not read.</summary>
    RasterGlyph[]? Rasterise(byte[] fontFile, int pixelSize, int[] codepoints);
}
