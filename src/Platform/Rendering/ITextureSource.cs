
namespace Platform.Rendering;

/// <summary>An asset that draws from one texture of its own (a font's glyph atlas); documents accept it where a texture is wanted.</summary>
public interface ITextureSource
{
    Texture2D SourceTexture { get; }
}
