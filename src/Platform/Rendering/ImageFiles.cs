
namespace Platform.Rendering;

/// <summary>Decodes image files of formats the platform does not read itself (it reads PNG).</summary>
public interface IImageFileDecoder
{
    /// <summary>The image as a texture (row 0 at the bottom); null when the data is no image this decoder reads.</summary>
    Texture2D? Decode(byte[] data);
}

/// <summary>Where image files of other formats than PNG are decoded.</summary>
public static class ImageFiles
{
    /// <summary>The decoder of the other formats (the window library's JPEG and BMP reader); null refuses them.</summary>
    public static IImageFileDecoder? OtherFormats { get; set; }
}
