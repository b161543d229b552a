using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Typography;

/// <summary>Lays out text: rich-text tags, wrapping, alignment, overflow, line spacing, best fit and links.</summary>
/// <remarks>
/// Tags: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;link=id&gt; with their closing
/// tags, and the empty &lt;quad size=N width=W/&gt; placeholder. An unknown or unbalanced tag is drawn as text.
/// Every visible character (and each quad) gives four vertices; white space gives none.
/// </remarks>
public sealed class TextGenerator
{
    private readonly List<Item> _items = new();
    private readonly List<int> _lineStarts = new();
    private readonly List<string> _linkIds = new();
    private readonly List<float> _heights = new();
    private readonly Dictionary<(int Link, int Line), RectF> _boxes = new();
    private readonly Dictionary<int, (int First, int Last)> _linkRange = new();

    public List<UIVertex> Verts { get; } = new();

    public List<UICharInfo> Characters { get; } = new();

    public List<UILineInfo> Lines { get; } = new();

    public List<TextLink> Links { get; } = new();

    /// <summary>The source character of each quad (vertex index / 4).</summary>
    public List<int> QuadCharIndex { get; } = new();

    public int FontSizeUsedForBestFit { get; private set; }

    public int CharacterCountVisible => QuadCharIndex.Count;

    /// <summary>Width of the widest line and the total height of the last generation.</summary>
    public Vector2 Size { get; private set; }

    private struct Item
    {
        public int CharIndex;
        public int Codepoint;
        public float Size;
        public Color32 Color;
        public FontStyle Style;
        public int Link;
        public bool IsQuad;
        public float QuadWidth;
        public bool Newline;
        public float Advance;
        public float X;
    }

    /// <summary>Generates vertices for <paramref name="text"/>; false when nothing could be laid out.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        text ??= string.Empty;
        Verts.Clear();
        Characters.Clear();
        Lines.Clear();
        Links.Clear();
        QuadCharIndex.Clear();
        List<string> links = _linkIds;
        links.Clear();
        Parse(text, settings, links);
        settings.Font.RequestCharacters(text);

        int size = Math.Max(1, settings.FontSize);
        if (settings.ResizeForBestFit)
        {
            int lo = Math.Max(1, settings.MinSize), hi = Math.Max(lo, settings.MaxSize);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(settings, mid))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            size = best;
        }

        FontSizeUsedForBestFit = size;
        Emit(text, settings, size, links);
        return true;
    }

    /// <summary>Preferred width (no wrapping) of a text.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        Populate(text, settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, ResizeForBestFit = false });
        return Size.X;
    }

    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        Populate(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow, ResizeForBestFit = false });
        return Size.Y;
    }

    private void Parse(string text, TextGenerationSettings s, List<string> links)
    {
        _items.Clear();
        Color32 baseColor = s.Color.ToColor32();
        var sizes = new Stack<float>();
        var colors = new Stack<Color32>();
        var linkStack = new Stack<int>();
        int bold = 0, italic = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.RichText && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, s, sizes, colors, linkStack, links, ref bold, ref italic, out Item quad))
                    {
                        if (quad.IsQuad)
                        {
                            quad.CharIndex = i;
                            quad.Color = new Color32(0, 0, 0, 0);
                            quad.Link = linkStack.Count > 0 ? linkStack.Peek() : -1;
                            _items.Add(quad);
                        }

                        i = close;
                        continue;
                    }
                }
            }

            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
            }

            FontStyle style = s.FontStyle;
            if (bold > 0)
            {
                style |= FontStyle.Bold;
            }

            if (italic > 0)
            {
                style |= FontStyle.Italic;
            }

            _items.Add(new Item
            {
                CharIndex = i,
                Codepoint = cp,
                Size = sizes.Count > 0 ? sizes.Peek() : -1,
                Color = colors.Count > 0 ? colors.Peek() : baseColor,
                Style = style,
                Link = linkStack.Count > 0 ? linkStack.Peek() : -1,
                Newline = ch == '\n',
            });
            if (cp > 0xFFFF)
            {
                i++;
            }
        }
    }

    private static bool TryTag(string tag, TextGenerationSettings s, Stack<float> sizes, Stack<Color32> colors, Stack<int> linkStack,
        List<string> links, ref int bold, ref int italic, out Item quad)
    {
        quad = default;
        switch (tag)
        {
            case "b":
                bold++;
                return true;
            case "/b" when bold > 0:
                bold--;
                return true;
            case "i":
                italic++;
                return true;
            case "/i" when italic > 0:
                italic--;
                return true;
            case "/size" when sizes.Count > 0:
                sizes.Pop();
                return true;
            case "/color" when colors.Count > 0:
                colors.Pop();
                return true;
            case "/link" when linkStack.Count > 0:
                linkStack.Pop();
                return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            string v = Unquote(tag[5..]);
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0 && size < 1000)
            {
                sizes.Push(size);
                return true;
            }

            return false;
        }

        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            if (ColorUtility.TryParseHtmlString(Unquote(tag[6..]), out Color c))
            {
                colors.Push(c.ToColor32());
                return true;
            }

            return false;
        }

        if (tag.StartsWith("link=", StringComparison.Ordinal))
        {
            links.Add(Unquote(tag[5..]));
            linkStack.Push(links.Count - 1);
            return true;
        }

        if (tag.StartsWith("quad", StringComparison.Ordinal) && tag.EndsWith('/'))
        {
            float size = s.FontSize, width = 1f;
            foreach (string part in tag[4..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    continue;
                }

                string key = part[..eq];
                string val = Unquote(part[(eq + 1)..]);
                if (key == "size" && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz > 0 && sz < 1000)
                {
                    size = sz;
                }
                else if (key == "width" && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && w > 0 && w < 100)
                {
                    width = w;
                }
            }

            quad = new Item { IsQuad = true, Size = size, QuadWidth = width, Codepoint = -1 };
            return true;
        }

        return false;
    }

    private static string Unquote(string v) => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static float ItemSize(in Item it, int size) => it.IsQuad ? it.Size : it.Size > 0 ? it.Size : size;

    private static float Advance(Font font, in Item it, int size)
    {
        float sz = ItemSize(it, size);
        if (it.IsQuad)
        {
            return sz * it.QuadWidth;
        }

        if (it.Newline)
        {
            return 0;
        }

        // Fonts seldom carry a usable tab glyph (none, or a blank of no width); a tab takes the room of four spaces.
        int codepoint = it.Codepoint == '\t' ? ' ' : it.Codepoint;
        if (!font.TryGetGlyph(codepoint, out GlyphMetrics g))
        {
            return 0;
        }

        float adv = (codepoint == it.Codepoint ? 1 : 4) * g.Advance * sz / font.BaseSize;
        if ((it.Style & FontStyle.Bold) != 0)
        {
            adv += sz * 0.04f;
        }

        return adv;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Breaks the items into lines; returns the widest line.</summary>
    private float BreakLines(TextGenerationSettings s, int size)
    {
        _lineStarts.Clear();
        _lineStarts.Add(0);
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxW = s.Extents.X;
        float x = 0, widest = 0;
        int lastBreak = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            Item it = _items[i];
            if (it.Newline)
            {
                it.X = x;
                it.Advance = 0;
                _items[i] = it;
                widest = MathF.Max(widest, x);
                _lineStarts.Add(i + 1);
                x = 0;
                lastBreak = -1;
                continue;
            }

            it.Advance = Advance(s.Font, it, size);
            int lineStart = _lineStarts[^1];
            bool wide = !it.IsQuad && Font.IsWide(it.Codepoint);
            if (wide && i > lineStart)
            {
                lastBreak = i;
            }

            if (wrap && x + it.Advance > maxW + 0.001f && i > lineStart && !IsSpace(it.Codepoint))
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                widest = MathF.Max(widest, LineWidth(lineStart, breakAt));
                while (breakAt < i && IsSpace(_items[breakAt].Codepoint))
                {
                    breakAt++;
                }

                _lineStarts.Add(breakAt);
                x = 0;
                for (int k = breakAt; k < i; k++)
                {
                    Item prev = _items[k];
                    prev.X = x;
                    _items[k] = prev;
                    x += prev.Advance;
                }

                lastBreak = -1;
                if (wide && i > breakAt)
                {
                    lastBreak = i;
                }
            }

            it.X = x;
            _items[i] = it;
            x += it.Advance;
            if (IsSpace(it.Codepoint))
            {
                lastBreak = i + 1;
            }
        }

        widest = MathF.Max(widest, LineWidth(_lineStarts[^1], _items.Count));
        return widest;
    }

    /// <summary>Width of a line without its trailing spaces.</summary>
    private float LineWidth(int start, int end)
    {
        int last = end - 1;
        while (last >= start && (IsSpace(_items[last].Codepoint) || _items[last].Newline))
        {
            last--;
        }

        return last < start ? 0 : _items[last].X + _items[last].Advance;
    }

    private float LineHeight(TextGenerationSettings s, int size, int line)
    {
        int start = _lineStarts[line];
        int end = line + 1 < _lineStarts.Count ? _lineStarts[line + 1] : _items.Count;
        float max = 0;
        for (int i = start; i < end; i++)
        {
            if (!_items[i].Newline)
            {
                max = MathF.Max(max, ItemSize(_items[i], size));
            }
        }

        if (max == 0)
        {
            max = size;
        }

        return max * s.Font.LineHeightRatio;
    }

    private bool Fits(TextGenerationSettings s, int size)
    {
        float widest = BreakLines(s, size);
        float h = 0;
        for (int l = 0; l < _lineStarts.Count; l++)
        {
            h += LineHeight(s, size, l) * (l == 0 ? 1f : s.LineSpacing);
        }

        return h <= s.Extents.Y + 0.001f && (widest <= s.Extents.X + 0.001f || s.HorizontalOverflow == HorizontalWrapMode.Overflow);
    }

    private void Emit(string text, TextGenerationSettings s, int size, List<string> linkIds)
    {
        float widest = BreakLines(s, size);
        var rect = new RectF(-s.Pivot.X * s.Extents.X, -s.Pivot.Y * s.Extents.Y, s.Extents.X, s.Extents.Y);
        int lineCount = _lineStarts.Count;
        List<float> heights = _heights;
        heights.Clear();
        for (int l = 0; l < lineCount; l++)
        {
            heights.Add(0);
        }

        float total = 0;
        int shown = lineCount;
        for (int l = 0; l < lineCount; l++)
        {
            heights[l] = LineHeight(s, size, l);
            float step = heights[l] * (l == 0 ? 1f : s.LineSpacing);
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && total + step > rect.Height + 0.001f)
            {
                shown = l;
                break;
            }

            total += step;
        }

        int v = (int)s.Alignment / 3;
        int h = (int)s.Alignment % 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.YMax - ((rect.Height - total) / 2f),
            _ => rect.Y + total,
        };

        List<UICharInfo> charInfo = Characters;
        for (int i = 0; i < text.Length; i++)
        {
            charInfo.Add(new UICharInfo(Vector2.Zero, 0, -1, -1));
        }

        Dictionary<(int Link, int Line), RectF> boxes = _boxes;
        Dictionary<int, (int First, int Last)> linkRange = _linkRange;
        boxes.Clear();
        linkRange.Clear();
        float lineTop = top;
        float maxLineW = 0;
        for (int l = 0; l < shown; l++)
        {
            if (l > 0)
            {
                lineTop -= heights[l] * s.LineSpacing;
            }

            int start = _lineStarts[l];
            int end = l + 1 < lineCount ? _lineStarts[l + 1] : _items.Count;
            float lw = LineWidth(start, end);
            maxLineW = MathF.Max(maxLineW, lw);
            float x0 = h switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - lw) / 2f),
                _ => rect.XMax - lw,
            };
            float lineH = heights[l];
            Lines.Add(new UILineInfo(start < _items.Count ? _items[start].CharIndex : text.Length, lineH, lineTop));
            float maxSize = lineH / s.Font.LineHeightRatio;
            for (int i = start; i < end; i++)
            {
                Item it = _items[i];
                float penX = x0 + it.X;
                int vertex = -1;
                float sz = ItemSize(it, size);
                if (it.IsQuad)
                {
                    vertex = Verts.Count;
                    float qTop = lineTop - ((maxSize - sz) * 0.8f);
                    AddQuad(penX, qTop - sz, penX + it.Advance, qTop, it.Color, Vector4.Zero, 0);
                    QuadCharIndex.Add(it.CharIndex);
                }
                else if (!it.Newline && !IsSpace(it.Codepoint))
                {
                    // Every visible character gives four vertices, an empty quad when the font lacks the glyph,
                    // so that vertex counts map to characters.
                    if (!s.Font.TryGetGlyph(it.Codepoint, out GlyphMetrics g))
                    {
                        g = new GlyphMetrics(0, 0, 0, 0, 0, default);
                    }

                    float k = sz / s.Font.BaseSize;
                    float gx = penX + (g.OffsetX * k);
                    float gTop = lineTop - ((maxSize - sz) * 0.8f) - (g.OffsetY * k) - ((lineH - maxSize) / 2f);
                    float gw = g.Width * k;
                    float gh = g.Height * k;
                    if ((it.Style & FontStyle.Bold) != 0)
                    {
                        gw += sz * 0.04f;
                    }

                    float skew = (it.Style & FontStyle.Italic) != 0 ? gh * 0.2f : 0;
                    vertex = Verts.Count;
                    AddQuad(gx, gTop - gh, gx + gw, gTop, it.Color, s.Font.Uv(g.AtlasRect), skew);
                    QuadCharIndex.Add(it.CharIndex);
                }

                charInfo[it.CharIndex] = new UICharInfo(new Vector2(penX, lineTop), it.Advance, vertex, l);
                if (it.Link >= 0 && !it.Newline)
                {
                    var cell = RectMath.MinMax(penX, lineTop - lineH, penX + it.Advance, lineTop);
                    boxes[(it.Link, l)] = boxes.TryGetValue((it.Link, l), out RectF b)
                        ? RectMath.MinMax(MathF.Min(b.X, cell.X), MathF.Min(b.Y, cell.Y), MathF.Max(b.XMax, cell.XMax), MathF.Max(b.YMax, cell.YMax))
                        : cell;
                    linkRange[it.Link] = linkRange.TryGetValue(it.Link, out var range)
                        ? (Math.Min(range.First, it.CharIndex), Math.Max(range.Last, it.CharIndex))
                        : (it.CharIndex, it.CharIndex);
                }
            }
        }

        for (int link = 0; link < linkIds.Count; link++)
        {
            if (!linkRange.TryGetValue(link, out var range))
            {
                continue;
            }

            var list = new List<RectF>();
            for (int l = 0; l < shown; l++)
            {
                if (boxes.TryGetValue((link, l), out RectF b))
                {
                    list.Add(b);
                }
            }

            Links.Add(new TextLink(linkIds[link], range.First, range.Last, list) { LinkText = LinkTextOf(link) });
        }

        Size = new Vector2(s.HorizontalOverflow == HorizontalWrapMode.Overflow ? widest : maxLineW, total);
    }

    private string LinkTextOf(int link)
    {
        var sb = new System.Text.StringBuilder();
        foreach (Item it in _items)
        {
            if (it.Link == link && !it.IsQuad)
            {
                sb.Append(it.Newline ? "\n" : char.ConvertFromUtf32(it.Codepoint));
            }
        }

        return sb.ToString();
    }

    /// <summary>One glyph: top-left, top-right, bottom-right, bottom-left (mesh effects on text rely on this order).</summary>
    private void AddQuad(float x0, float y0, float x1, float y1, Color32 c, Vector4 uv, float skew)
    {
        Verts.Add(new UIVertex(new Vector3(x0 + skew, y1, 0), c, new Vector2(uv.X, uv.W)));
        Verts.Add(new UIVertex(new Vector3(x1 + skew, y1, 0), c, new Vector2(uv.Z, uv.W)));
        Verts.Add(new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(uv.Z, uv.Y)));
        Verts.Add(new UIVertex(new Vector3(x0, y0, 0), c, new Vector2(uv.X, uv.Y)));
    }
}

/// <summary>Where a source character ended up: cursor (left, baseline-line top), advance, first vertex and line.</summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth, int VertexIndex, int Line);

/// <summary>A laid-out line: first source character, height, and top y in local space.</summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY);
