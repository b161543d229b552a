using Platform.Core;

namespace ZnEngine.UI;

/// <summary>One link of a rich text line: its glyph vertex range, its href and one box per line it spans.</summary>
public sealed class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string href = string.Empty;
    public List<RectF> boxes = new();
}
