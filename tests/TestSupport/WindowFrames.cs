using Platform.Hosting;
using Platform.Rendering;

namespace TestSupport;

/// <summary>Pictures of a window host's frames for the window tests.</summary>
public static class WindowFrames
{
    /// <summary>Runs one frame of <paramref name="host"/> and returns the back buffer read after it, rows from the bottom.</summary>
    public static Color32[] Capture(Host host, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        Color32[] pixels = Array.Empty<Color32>();
        void Read() => pixels = RenderSystem.ReadPixels(null, 0, 0, width, height);
        host.AddRenderer(Read);
        host.RunFrame();
        host.RemoveRenderer(Read);
        return pixels;
    }
}
