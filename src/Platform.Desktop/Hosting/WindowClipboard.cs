using Raylib_cs;

namespace Platform.Desktop.Hosting;

using Platform.Hosting;

/// <summary>The window library's clipboard, while its window is open.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public static WindowClipboard Instance { get; } = new();

    public string Text
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }
}
