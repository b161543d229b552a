using System.Globalization;
using System.Numerics;

namespace Platform.UI;

// Color, Color32 and Ray have the shape the rendering layer's types of the same names have; the UI keeps its
// own helpers (ColorUtility, ColorOps) apart so that the UI can move onto the rendering layer's types unchanged.

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0, 1);

    public static Color Green => new(0, 1, 0, 1);

    public static Color Blue => new(0, 0, 1, 1);

    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color Magenta => new(1, 0, 1, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A colour with byte channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/// <summary>A ray with a normalised direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>Colour parsing for rich text and settings.</summary>
public static class ColorUtility
{
    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name (red, blue, ...).</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text[0] == '#')
        {
            ReadOnlySpan<char> hex = text.AsSpan(1);
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int i = 0; i < hex.Length; i++)
                {
                    wide[i * 2] = hex[i];
                    wide[(i * 2) + 1] = hex[i];
                }

                return TryParseHex(wide, out color);
            }

            return TryParseHex(hex, out color);
        }

        switch (text.ToLowerInvariant())
        {
            case "red": color = Color.Red; return true;
            case "green": color = new Color(0, 0.5019608f, 0); return true;
            case "lime": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": color = new Color(0, 1, 1); return true;
            case "magenta": case "fuchsia": color = new Color(1, 0, 1); return true;
            case "grey": case "gray": color = new Color(0.5019608f, 0.5019608f, 0.5019608f); return true;
            case "orange": color = new Color(1, 0.64705884f, 0); return true;
            case "purple": color = new Color(0.5019608f, 0, 0.5019608f); return true;
            case "brown": color = new Color(0.64705884f, 0.16470589f, 0.16470589f); return true;
            default: return false;
        }
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>Byte-colour arithmetic used by meshes and batching.</summary>
public static class ColorOps
{
    public static Color32 White32 => new(255, 255, 255, 255);

    /// <summary>Each channel times a float colour, rounded.</summary>
    public static Color32 Multiply(Color32 a, Color b) => new(
        (byte)Math.Clamp((int)((a.R * b.R) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((a.G * b.G) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((a.B * b.B) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((a.A * b.A) + 0.5f), 0, 255));
}
