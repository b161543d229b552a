using Platform.Core;

namespace Platform.Rendering;

/// <summary>Saves what the window shows: the one owner of screenshots. The host presents the frame and writes the
/// capture asked for here; a run's result picture (<c>HostOptions.ScreenshotPath</c>) is asked for here too.</summary>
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

    /// <summary>
    /// Saves the scene drawn at <paramref name="superSize"/> times the screen size as a PNG file: the cameras that draw
    /// to the screen draw one frame into a target of that size, which is written at once. 1 or less is the plain
    /// capture of the next frame. Returns whether a file was written.
    /// </summary>
    public static bool CaptureScreenshot(string path, int superSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (superSize <= 1)
        {
            CaptureScreenshot(path);
            return RenderSystem.Backend is not null;
        }

        if (RenderSystem.Backend is null)
        {
            EngineConsole.LogWarning($"[ScreenCapture](CaptureScreenshot)no running host, not written:[{path}]");
            return false;
        }

        int w = Math.Max(1, Screen.Width) * superSize, h = Math.Max(1, Screen.Height) * superSize;
        var target = new RenderTexture(w, h, 24) { Name = "ScreenCapture" };
        var redirected = new List<Camera>();
        foreach (Camera c in Camera.AllCameras)
        {
            if (c.TargetTexture is null && c.PipelineData.RenderType == CameraRenderType.Base)
            {
                c.TargetTexture = target;
                redirected.Add(c);
            }
        }

        try
        {
            RenderSystem.RenderFrame();
            Color32[] pixels = RenderSystem.ReadPixels(target, 0, 0, w, h);
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, ImageConversion.EncodeToPNG(pixels, w, h, withAlpha: false));
            return true;
        }
        finally
        {
            foreach (Camera c in redirected)
            {
                c.TargetTexture = null;
            }

            target.Release();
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
