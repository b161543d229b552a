using Platform.Core;

namespace Platform.Rendering;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    Alpha8 = 1,
}

/// <summary>Base of 2D textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public int AnisoLevel { get; set; } = 1;

    /// <summary>Bumped when the pixels change, so a backend re-uploads them.</summary>
    internal int ContentVersion { get; set; }

    /// <summary>Backend-side handle (GPU texture); owned by the backend that set it.</summary>
    internal object? BackendData { get; set; }

    internal override void OnAssetDestroyed() => RenderSystem.Backend?.ReleaseTexture(this);
}

/// <summary>A texture of pixels in memory, row 0 at the bottom (the GPU's own order).</summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_White;
    private static Texture2D? s_Black;
    private static Texture2D? s_Gray;
    private static Texture2D? s_Normal;
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    public static Texture2D WhiteTexture => s_White ??= Solid("white", new Color32(255, 255, 255, 255));

    public static Texture2D BlackTexture => s_Black ??= Solid("black", new Color32(0, 0, 0, 255));

    public static Texture2D GrayTexture => s_Gray ??= Solid("grey", new Color32(128, 128, 128, 255));

    public static Texture2D NormalTexture => s_Normal ??= Solid("bump", new Color32(128, 128, 255, 255));

    internal static Texture2D Builtin(string name) => name switch
    {
        "black" => BlackTexture,
        "grey" or "gray" => GrayTexture,
        "bump" => NormalTexture,
        _ => WhiteTexture,
    };

    /// <summary>The pixels, row by row from the bottom; the array is the texture's own.</summary>
    public Color32[] GetPixels32() => _pixels;

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[(y * Width) + x];
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[(y * Width) + x] = c;
        }
    }

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        }

        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public void Reinitialize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        ContentVersion++;
    }

    /// <summary>Copies pixels of <see cref="RenderTexture.Active"/> (or the back buffer when none) into this texture at (destX, destY).</summary>
    /// <remarks>Call <see cref="Apply"/> afterwards to send them to the GPU, as with any pixel change.</remarks>
    public void ReadPixels(RectF source, int destX, int destY)
    {
        int w = Math.Min((int)source.Width, Width - destX);
        int h = Math.Min((int)source.Height, Height - destY);
        if (w <= 0 || h <= 0 || RenderSystem.Backend is null)
        {
            return;
        }

        Color32[] read = RenderSystem.ReadPixels(RenderTexture.Active, (int)source.X, (int)source.Y, w, h);
        for (int y = 0; y < h; y++)
        {
            Array.Copy(read, y * w, _pixels, ((destY + y) * Width) + destX, w);
        }

        if (Format == TextureFormat.RGB24)
        {
            // Three channels only: whatever alpha the target held is not part of the picture.
            for (int y = 0; y < h; y++)
            {
                int row = ((destY + y) * Width) + destX;
                for (int x = 0; x < w; x++)
                {
                    Color32 c = _pixels[row + x];
                    _pixels[row + x] = new Color32(c.R, c.G, c.B, 255);
                }
            }
        }
    }

    /// <summary>PNG bytes of the pixels: RGB for an RGB24 texture, RGBA otherwise.</summary>
    public byte[] EncodeToPNG() => ImageConversion.EncodeToPNG(_pixels, Width, Height, Format != TextureFormat.RGB24);

    /// <summary>Sends the pixel changes to the GPU at the next draw.</summary>
    public void Apply() => ContentVersion++;

    /// <summary>Decodes a PNG (or another format the window backend reads); null with a log line when it cannot.</summary>
    public static Texture2D? LoadFromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        Texture2D? tex = Internal.ImageDecoder.Decode(data);
        if (tex is null)
        {
            EngineConsole.LogError($"[Texture2D](LoadFromBytes)cannot decode image:[{name}]");
            return null;
        }

        tex.Name = name;
        return tex;
    }

    /// <summary>A texture from "Textures/{path}" of the render asset source, or null with a log line.</summary>
    public static Texture2D? Load(string path)
    {
        byte[]? data = ShaderLibrary.Source?.ReadBytes("Textures/" + path);
        if (data is null)
        {
            EngineConsole.LogError($"[Texture2D](Load)texture not found:[{path}]");
            return null;
        }

        return LoadFromBytes(data, path);
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { Name = name };
        Array.Fill(t._pixels, c);
        return t;
    }
}
