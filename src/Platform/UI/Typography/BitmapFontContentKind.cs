using System.Text.Json;
using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Typography;

/// <summary>
/// Bitmap fonts as content: a "bitmapfont" entry is one JSON document holding the atlas PNG (base64, "png"), the
/// pixel size ("size") and the glyph table ("glyphs": code, rect [x, y, width, height] in image pixels from the top
/// left, advance, minX, maxX); it loads as a <see cref="Font"/> whose material's main texture is the atlas.
/// </summary>
public static class BitmapFontContentKind
{
    internal static void Register() => ContentKinds.Register(new ContentKind(
        "bitmapfont",
        nameof(Font),
        typeof(Font),
        Loader: static (e, _) => Load(e.Name, e.Data),
        BuildStep: Check));

    /// <summary>The font described by <paramref name="json"/>; null with a console error when it is unreadable.</summary>
    public static Font? Load(string name, byte[] json)
    {
        try
        {
            return Parse(name, json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            EngineConsole.LogError($"[BitmapFont](Load)cannot read bitmap font:[{name}] {e.Message}");
            return null;
        }
    }

    private static byte[] Check(string source, byte[] data)
    {
        try
        {
            _ = Parse(source, data, decodeImage: false);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"'{source}' is not a bitmap font: {e.Message}", e);
        }

        return data;
    }

    private static Font? Parse(string name, byte[] json, bool decodeImage = true)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        byte[] png = Convert.FromBase64String(root.GetProperty("png").GetString() ?? "");
        int size = root.TryGetProperty("size", out JsonElement s) ? s.GetInt32() : 32;
        Texture2D? atlas = decodeImage ? Texture2D.LoadFromBytes(png, name) : null;
        if (decodeImage && atlas is null)
        {
            throw new InvalidDataException("atlas image does not decode");
        }

        int height = atlas?.Height ?? 0;
        var glyphs = new List<KeyValuePair<int, GlyphMetrics>>();
        foreach (JsonElement g in root.GetProperty("glyphs").EnumerateArray())
        {
            int code = g.GetProperty("code").GetInt32();
            JsonElement r = g.GetProperty("rect");
            float x = r[0].GetSingle(), y = r[1].GetSingle(), w = r[2].GetSingle(), h = r[3].GetSingle();
            float minX = g.TryGetProperty("minX", out JsonElement mn) ? mn.GetSingle() : 0;
            float maxX = g.TryGetProperty("maxX", out JsonElement mx) ? mx.GetSingle() : minX + w;
            float advance = g.TryGetProperty("advance", out JsonElement a) ? a.GetSingle() : maxX;

            // Textures keep row 0 at the bottom; the table counts rows from the top of the image.
            var rect = new RectF(x, height - (y + h), w, h);
            glyphs.Add(new(code, new GlyphMetrics(advance, minX, size - h, maxX - minX, h, rect)));
        }

        return atlas is null ? null : Font.FromBitmap(name, atlas, size, glyphs);
    }
}
