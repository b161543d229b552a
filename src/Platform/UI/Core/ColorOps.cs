
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Core;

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
