using System.Globalization;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Core;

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
