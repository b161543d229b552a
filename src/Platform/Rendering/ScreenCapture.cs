using Platform.Core;

namespace Platform.Rendering;

/// <summary>Saves what the window shows.</summary>
public static class ScreenCapture
{
    private static string? s_Pending;

    /// <summary>Saves the next rendered frame as a PNG file (window hosts; headless hosts log that none was written).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (RenderSystem.Backend is not null)
        {
            s_Pending = path;
        }
        else
        {
            EngineConsole.LogWarning($"[ScreenCapture](CaptureScreenshot)no running host, not written:[{path}]");
        }
    }

    /// <summary>The capture asked for since the last frame, taken by the host that presents the frame.</summary>
    internal static string? TakePending()
    {
        string? p = s_Pending;
        s_Pending = null;
        return p;
    }

    /// <summary>The back buffer's pixels as a texture (rows from the bottom).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        int w = Screen.Width, h = Screen.Height;
        Color32[] pixels = RenderSystem.ReadPixels(null, 0, 0, w, h);
        var tex = new Texture2D(w, h) { Name = "Screenshot" };
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
