using Platform.Core;

namespace Platform.Rendering;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture;
    }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite called <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string? name) => name is not null && _sprites.TryGetValue(name, out Sprite? s) ? s : null;

    /// <summary>Adds a sprite from a rectangle counted from the image's top left.</summary>
    public void Add(string name, RectF topLeftRect)
    {
        var rect = new RectF(topLeftRect.X, Texture.Height - (topLeftRect.Y + topLeftRect.Height), topLeftRect.Width, topLeftRect.Height);
        Sprite sprite = Sprite.Create(Texture, rect, new System.Numerics.Vector2(0.5f, 0.5f));
        sprite.Name = name;
        _sprites[name] = sprite;
    }
}
