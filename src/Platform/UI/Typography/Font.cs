using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Internal;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.Rendering.Pipeline;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Typography;

/// <summary>A font: glyph metrics and a dynamic atlas rasterised from a TTF at one base size (scaled for other sizes).</summary>
/// <remarks>
/// Glyphs are rasterised on request with the native font loader (no window needed). A font without a file
/// (<see cref="CreateStandIn"/>) has fixed metrics: half-width Latin, full-width CJK, solid boxes.
/// Characters the file lacks are taken from the fallback fonts in the order they were added, rasterised into
/// this font's atlas on this font's baseline, so one text still draws with one texture.
/// Main thread only.
/// </remarks>
public sealed class Font : ITextureSource
{
    private const int Padding = 1;
    private const int MaxAtlasSize = 4096;
    private readonly byte[]? _ttf;
    private readonly FontFileInfo? _info;
    private readonly List<Font> _fallbacks = new();
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    private int _cursorX = Padding;
    private int _cursorY = Padding;
    private int _rowHeight;
    private readonly bool _bitmap;
    private Material? _material;
    private static Font? s_Default;

    private Font(string name, byte[]? ttf, int baseSize)
    {
        Name = name;
        _ttf = ttf;
        _info = ttf is null ? null : FontFileInfo.Read(ttf);
        BaseSize = baseSize;
        Atlas = new Texture2D(512, 512) { Name = "FontAtlas:" + name };
        if (ttf is null)
        {
            // One white block that every stand-in glyph samples.
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++)
                {
                    Atlas.SetPixel(x, y, ColorOps.White32);
                }
            }

            Atlas.Apply();
        }
    }

    private Font(string name, Texture2D atlas, int baseSize, IEnumerable<KeyValuePair<int, GlyphMetrics>> glyphs)
    {
        Name = name;
        BaseSize = baseSize;
        Atlas = atlas;
        _bitmap = true;
        foreach (KeyValuePair<int, GlyphMetrics> g in glyphs)
        {
            _glyphs[g.Key] = g.Value;
        }
    }

    public string Name { get; }

    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeightRatio => _ttf is null ? 1f : 1.2f;

    public bool IsStandIn => _ttf is null && !_bitmap;

    /// <summary>True for a font drawn from a fixed glyph atlas (no file to rasterise from).</summary>
    public bool IsBitmap => _bitmap;

    /// <summary>The font's material: the "UI/Default" shader with the atlas as main texture, for mesh renderers.</summary>
    public Material Material => _material ??= new Material(Shader.Find("UI/Default")) { Name = "Font Material:" + Name, MainTexture = Atlas };

    public Texture2D Atlas { get; }

    Texture2D ITextureSource.SourceTexture => Atlas;

    /// <summary>Raised when the atlas was re-laid out: texts using the font must rebuild their meshes.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>The font texts use when none is set; a stand-in until the application sets one.</summary>
    public static Font Default
    {
        get => s_Default ??= CreateStandIn();
        set => s_Default = value;
    }

    public static Font CreateStandIn(string name = "StandIn") => new(name, null, 32);

    /// <summary>A font drawn from a fixed atlas; characters the table lacks are missing (no stand-in glyphs).</summary>
    public static Font FromBitmap(string name, Texture2D atlas, int baseSize, IEnumerable<KeyValuePair<int, GlyphMetrics>> glyphs)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(glyphs);
        return new Font(name, atlas, Math.Max(1, baseSize), glyphs);
    }

    /// <summary>Loads a TTF/OTF file; null with an error line when it is missing or unreadable.</summary>
    public static Font? Load(string path, int baseSize = 48)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            return FromBytes(Path.GetFileNameWithoutExtension(path), bytes, baseSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineConsole.LogError($"[Font](Load)cannot read font:[{path}] {e.Message}");
            return null;
        }
    }

    public static Font? FromBytes(string name, byte[] ttf, int baseSize = 48)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length < 12)
        {
            EngineConsole.LogError($"[Font](FromBytes)not a font file:[{name}]");
            return null;
        }

        var font = new Font(name, ttf, Math.Clamp(baseSize, 8, 128));
        if (!font.RequestCharacters("A"))
        {
            EngineConsole.LogError($"[Font](FromBytes)font data could not be read:[{name}]");
            return null;
        }

        return font;
    }

    /// <summary>The fonts asked, in order, for characters this one lacks.</summary>
    public IReadOnlyList<Font> Fallbacks => _fallbacks;

    /// <summary>Adds a font to take characters this one lacks from; glyphs already in the atlas stay as they are.</summary>
    public void AddFallback(Font fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        if (fallback == this || fallback._ttf is null || _fallbacks.Contains(fallback))
        {
            return;
        }

        _fallbacks.Add(fallback);

        // Characters this file lacks that were already drawn as blanks come from the fallback from now on.
        List<int>? stale = null;
        foreach (int cp in _glyphs.Keys)
        {
            if (SourceOf(cp) >= 0)
            {
                (stale ??= new List<int>()).Add(cp);
            }
        }

        if (stale is not null)
        {
            foreach (int cp in stale)
            {
                _glyphs.Remove(cp);
            }

            TextureRebuilt?.Invoke(this);
        }
    }

    public bool HasCharacter(int codepoint) => _bitmap ? _glyphs.ContainsKey(codepoint) : _ttf is null || _glyphs.ContainsKey(codepoint) || RequestCharacters(char.ConvertFromUtf32(codepoint));

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph))
        {
            return true;
        }

        if (_ttf is null && !_bitmap)
        {
            glyph = StandInGlyph(codepoint);
            _glyphs[codepoint] = glyph;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The glyph of <paramref name="ch"/> at the font's own size (a size of 0) or scaled to <paramref name="size"/>;
    /// false and an all-zero record when the font has no such glyph.
    /// </summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        info = default;
        info.Index = ch;
        info.Size = size;
        info.Style = style;
        if (!_bitmap && !HasCharacter(ch))
        {
            return false;
        }

        if (!TryGetGlyph(ch, out GlyphMetrics g) && !(RequestCharacters(ch.ToString()) && TryGetGlyph(ch, out g)))
        {
            return false;
        }

        float k = size <= 0 ? 1f : size / (float)BaseSize;
        info.Advance = (int)MathF.Round(g.Advance * k);
        info.GlyphWidth = (int)MathF.Round(g.Width * k);
        info.GlyphHeight = (int)MathF.Round(g.Height * k);
        info.MinX = (int)MathF.Round(g.OffsetX * k);
        info.MaxX = info.MinX + info.GlyphWidth;
        info.MaxY = (int)MathF.Round((BaseSize - g.OffsetY) * k);
        info.MinY = info.MaxY - info.GlyphHeight;
        Vector4 uv = Atlas.Width > 0 && Atlas.Height > 0 ? Uv(g.AtlasRect) : default;
        info.UvBottomLeft = new Vector2(uv.X, uv.Y);
        info.UvBottomRight = new Vector2(uv.Z, uv.Y);
        info.UvTopLeft = new Vector2(uv.X, uv.W);
        info.UvTopRight = new Vector2(uv.Z, uv.W);
        return true;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas; false when the font could not be read.</summary>
    public bool RequestCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_ttf is null)
        {
            return true;
        }

        List<int>? missing = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && !_glyphs.ContainsKey(cp) && (missing is null || !missing.Contains(cp)))
            {
                (missing ??= new List<int>()).Add(cp);
            }
        }

        if (missing is null)
        {
            return true;
        }

        if (_fallbacks.Count == 0)
        {
            return Rasterise(_ttf, missing, 0);
        }

        // Each character comes from the first file that has it; one nobody has is drawn as this font draws it.
        bool ok = true;
        for (int source = -1; source < _fallbacks.Count && missing.Count > 0; source++)
        {
            List<int>? batch = null;
            for (int i = missing.Count - 1; i >= 0; i--)
            {
                if (SourceOf(missing[i]) == source)
                {
                    (batch ??= new List<int>()).Add(missing[i]);
                    missing.RemoveAt(i);
                }
            }

            if (batch is null)
            {
                continue;
            }

            if (source < 0)
            {
                ok &= Rasterise(_ttf, batch, 0);
                continue;
            }

            // Both files are rasterised with the line top at 0: move the fallback's glyphs onto this baseline.
            Font from = _fallbacks[source];
            float shift = (_info!.AscentRatio - from._info!.AscentRatio) * BaseSize;
            ok &= Rasterise(from._ttf!, batch, shift);
        }

        return ok;
    }

    /// <summary>-1 for this font's own file, else the index of the first fallback that has the character.</summary>
    private int SourceOf(int codepoint)
    {
        if (_info!.Contains(codepoint))
        {
            return -1;
        }

        for (int i = 0; i < _fallbacks.Count; i++)
        {
            if (_fallbacks[i]._info!.Contains(codepoint))
            {
                return i;
            }
        }

        return -1;
    }

    internal static bool IsWide(int cp) => cp >= 0x2E80 && (cp <= 0xA4CF || (cp >= 0xAC00 && cp <= 0xD7A3) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x20000 && cp <= 0x2FA1F));

    private GlyphMetrics StandInGlyph(int cp)
    {
        float adv = IsWide(cp) ? BaseSize : BaseSize * 0.5f;
        if (cp == ' ')
        {
            return new GlyphMetrics(adv, 0, 0, 0, 0, default);
        }

        return new GlyphMetrics(adv, adv * 0.1f, BaseSize * 0.2f, adv * 0.8f, BaseSize * 0.7f, new RectF(1, 1, 2, 2));
    }

    /// <summary>Turns outlines of a font file into glyph images (the window library's rasteriser); null rasterises nothing.</summary>
    public static IGlyphRasterizer? Rasterizer { get; set; }

    private bool Rasterise(byte[] ttf, List<int> codepoints, float offsetShift)
    {
        int[] cps = codepoints.ToArray();
        RasterGlyph[]? glyphs = Rasterizer?.Rasterise(ttf, BaseSize, cps);
        if (glyphs is null || glyphs.Length != cps.Length)
        {
            return false;
        }

        bool rebuilt = false;
        for (int i = 0; i < cps.Length; i++)
        {
            RasterGlyph g = glyphs[i];
            int w = g.Width, h = g.Height;
            RectF rect = default;
            if (w > 0 && h > 0 && g.Alpha is { } alpha && alpha.Length >= w * h)
            {
                if (!Reserve(w, h, out int ax, out int ay))
                {
                    rebuilt = true;
                    if (!Reserve(w, h, out ax, out ay))
                    {
                        // Keep the advance so the text still lays out; the glyph just is not drawn.
                        _glyphs[cps[i]] = new GlyphMetrics(g.AdvanceX, g.OffsetX, g.OffsetY + offsetShift, 0, 0, default);
                        continue;
                    }
                }

                for (int row = 0; row < h; row++)
                {
                    int ty = ay + (h - 1 - row);
                    for (int col = 0; col < w; col++)
                    {
                        Atlas.SetPixel(ax + col, ty, new Color32(255, 255, 255, alpha[(row * w) + col]));
                    }
                }

                rect = new RectF(ax, ay, w, h);
            }

            _glyphs[cps[i]] = new GlyphMetrics(g.AdvanceX, g.OffsetX, g.OffsetY + offsetShift, w, h, rect);
        }

        Atlas.Apply();
        if (rebuilt)
        {
            TextureRebuilt?.Invoke(this);
        }

        return true;
    }

    /// <summary>Finds room on the shelves, growing the atlas when it is full.</summary>
    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (_cursorX + w + Padding > Atlas.Width)
        {
            _cursorX = Padding;
            _cursorY += _rowHeight + Padding;
            _rowHeight = 0;
        }

        if (_cursorY + h + Padding > Atlas.Height)
        {
            if (Atlas.Height >= MaxAtlasSize)
            {
                EngineConsole.LogError($"[Font](Reserve)atlas full:[{Name}]");
                return false;
            }

            // Double the atlas, keeping the glyphs already placed at the bottom-left.
            int size = Atlas.Height * 2;
            Color32[] old = Atlas.GetPixels32();
            int oldWidth = Atlas.Width, oldHeight = Atlas.Height;
            Atlas.Reinitialize(size, size);
            Color32[] next = Atlas.GetPixels32();
            for (int row = 0; row < oldHeight; row++)
            {
                Array.Copy(old, row * oldWidth, next, row * size, oldWidth);
            }

            Atlas.Apply();
            return false;
        }

        x = _cursorX;
        y = _cursorY;
        _cursorX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    /// <summary>Atlas uv of a glyph rectangle: (uMin, vMin, uMax, vMax).</summary>
    internal Vector4 Uv(RectF r) => new(r.X / Atlas.Width, r.Y / Atlas.Height, r.XMax / Atlas.Width, r.YMax / Atlas.Height);
}

/// <summary>Metrics of one glyph at the font's base size, and where it sits in the atlas.</summary>
public readonly record struct GlyphMetrics(float Advance, float OffsetX, float OffsetY, float Width, float Height, RectF AtlasRect);
