using System.Text.Json;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Content;

/// <summary>
/// Sprite atlases as content: a "spriteatlas" entry is one JSON document with the PNG (base64, "png") and "sprites"
/// (name and rect [x, y, width, height] in image pixels from the top left).
/// </summary>
public static class SpriteAtlasContentKind
{
    internal static void Register() => ContentKinds.Register(new ContentKind(
        "spriteatlas",
        nameof(SpriteAtlas),
        typeof(SpriteAtlas),
        Loader: static (e, _) => Load(e.Name, e.Data),
        BuildStep: Check));

    /// <summary>The atlas described by <paramref name="json"/>; null with a console error when it is unreadable.</summary>
    public static SpriteAtlas? Load(string name, byte[] json)
    {
        try
        {
            return Parse(name, json, decodeImage: true);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            EngineConsole.LogError($"[SpriteAtlas](Load)cannot read sprite atlas:[{name}] {e.Message}");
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
            throw new InvalidDataException($"'{source}' is not a sprite atlas: {e.Message}", e);
        }

        return data;
    }

    private static SpriteAtlas? Parse(string name, byte[] json, bool decodeImage)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        byte[] png = Convert.FromBase64String(root.GetProperty("png").GetString() ?? "");
        JsonElement sprites = root.GetProperty("sprites");
        if (!decodeImage)
        {
            foreach (JsonElement s in sprites.EnumerateArray())
            {
                _ = s.GetProperty("name").GetString();
                _ = s.GetProperty("rect")[3].GetSingle();
            }

            return null;
        }

        Texture2D texture = Texture2D.LoadFromBytes(png, name) ?? throw new InvalidDataException("atlas image does not decode");
        var atlas = new SpriteAtlas(name, texture);
        foreach (JsonElement s in sprites.EnumerateArray())
        {
            JsonElement r = s.GetProperty("rect");
            atlas.Add(s.GetProperty("name").GetString() ?? string.Empty, new RectF(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle()));
        }

        return atlas;
    }
}
