using Platform.Rendering;

namespace Platform.Content.Build;

/// <summary>Entries the builder makes itself; the same spec always gives the same bytes.</summary>
public static class GeneratedContent
{
    public const string NoiseTexture = "noise-texture";

    /// <summary>Largest side of a generated texture.</summary>
    public const int MaxSide = 4096;

    public static void Validate(GenerateSpec spec, string address)
    {
        ArgumentNullException.ThrowIfNull(spec);
        if (!string.Equals(spec.Kind, NoiseTexture, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"entry '{address}': unknown generate kind '{spec.Kind}' (known: {NoiseTexture})");
        }

        if (spec.Width is < 1 or > MaxSide || spec.Height is < 1 or > MaxSide)
        {
            throw new InvalidDataException($"entry '{address}': generated size {spec.Width} x {spec.Height} is outside 1..{MaxSide}");
        }
    }

    /// <summary>The entry's bytes: an opaque RGBA PNG of noise from a fixed generator seeded by the entry.</summary>
    public static byte[] Make(GenerateSpec spec, string address)
    {
        Validate(spec, address);
        var pixels = new Color32[spec.Width * spec.Height];

        // xorshift32: fixed across runtimes, unlike the platform's random generator.
        uint state = (uint)spec.Seed * 2654435761u | 1u;
        for (int i = 0; i < pixels.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            pixels[i] = new Color32((byte)state, (byte)(state >> 8), (byte)(state >> 16), 255);
        }

        return ImageConversion.EncodeToPNG(pixels, spec.Width, spec.Height, withAlpha: true);
    }
}
