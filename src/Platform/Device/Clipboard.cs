using Platform.Hosting;

namespace Platform.Device;

/// <summary>The system clipboard: the window's while a window is open, an in-memory one otherwise.</summary>
/// <remarks>Main thread only (the window's clipboard belongs to the window thread).</remarks>
public static class Clipboard
{
    private static string s_Memory = string.Empty;

    /// <summary>The clipboard's text; "" when it holds none.</summary>
    public static string Text
    {
        get => Host.Current?.WindowClipboard is { } window ? window.Text : s_Memory;
        set
        {
            value ??= string.Empty;
            if (Host.Current?.WindowClipboard is { } window)
            {
                window.Text = value;
            }
            else
            {
                s_Memory = value;
            }
        }
    }
}
