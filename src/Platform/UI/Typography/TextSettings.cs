using Platform.Content;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Typography;

/// <summary>The text package's global settings asset: the default font and the fallback glyph.</summary>
/// <remarks>
/// The game installs a loaded asset as the global instance at start-up; until then the defaults apply.
/// </remarks>
public sealed class TextSettings : DataAsset
{
    private static TextSettings? s_Instance;

    /// <summary>The installed settings, or the defaults.</summary>
    public static TextSettings Instance => s_Instance ??= new TextSettings();

    /// <summary>Address or path of the font used when a text names none.</summary>
    public string defaultFontAssetPath = "Fonts/DroidSansFallbackFull.ttf";

    /// <summary>Point size texts start with.</summary>
    public float defaultFontSize = 24f;

    /// <summary>Code point drawn for characters the font lacks.</summary>
    public int missingGlyphCharacter = 0x25A1;

    /// <summary>Wrap texts at word boundaries by default.</summary>
    public bool enableWordWrapping = true;
}
