using System.Globalization;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// Captures the first UI camera's picture of the window that carries the component (moved alone to "UI2" for the
/// capture), shows it in the window at the screen's aspect and saves it as a PNG file.
/// </summary>
/// <remarks>Main thread only; the completion runs two frames after the capture, from the screenshot pass's timer.</remarks>
public sealed class UIScreenshot : Behaviour
{
    public const string k_AndroidFolder = "/sdcard/DCIM/SaveImage";

    public RawImage? image;
    public RectTransform? adaptiveView;

    [NonCloned]
    public Camera? m_Camera;

    [NonCloned]
    public Texture2D? m_ScreenShot;

    private Action? m_ScreenshotAction;
    private int m_CanvasOriginal;
    private int m_CameraOriginal;
    private RenderTexture? m_UIScreenshotTexture;
    private int m_ScreenWidth;
    private int m_ScreenHeight;

    /// <summary>Called when a capture is shown.</summary>
    [NonCloned]
    public Action? ScreenshotAction
    {
        get => m_ScreenshotAction;
        set => m_ScreenshotAction = value;
    }

    /// <summary>The texture the last capture drew into (tests).</summary>
    internal RenderTexture? CaptureTexture => m_UIScreenshotTexture;

    /// <summary>Starts a capture; the completion runs two frames later.</summary>
    public void CaptureCamera()
    {
        m_ScreenWidth = Screen.Width;
        m_ScreenHeight = Screen.Height;
        m_Camera = UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
        if (m_Camera is null || m_Camera.IsDestroyed)
        {
            Logger.LogError("[UIScreenshot](CaptureCamera)no UICamera");
            return;
        }

        m_CameraOriginal = m_Camera.CullingMask;
        m_Camera.CullingMask = Layers.k_UI2Mask;
        m_CanvasOriginal = SceneObject.Layer;
        Utility.SetLayer(SceneObject, Layers.k_UI2Layer);

        var rt = new RenderTexture(m_ScreenWidth, m_ScreenHeight, 0) { Name = "UIScreenshot" };
        rt.Create();
        m_UIScreenshotTexture = rt;
        m_Camera.TargetTexture = rt;
        UIScreenshotPass.Instance.CreateUIRT(rt, OnCaptured, "UICamera");
    }

    /// <summary>Writes the last capture as a PNG file and announces it to the photo album.</summary>
    public void SaveScreenShot()
    {
        if (m_ScreenShot is null || m_ScreenShot.IsDestroyed)
        {
            Logger.LogError("[UIScreenshot](SaveScreenShot)no screenshot to save");
            return;
        }

        ulong t = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        RuntimePlatform platform = Application.Platform;
        string folder = AppPaths.PersistentDataPath;
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "【{0}】  time {1}", platform, t));
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0}/Screenshot{1}.png", folder, t));
        string path;
        switch (platform)
        {
            case RuntimePlatform.Android:
                path = string.Format(CultureInfo.InvariantCulture, "{0}/Screenshot{1}{2}", k_AndroidFolder, t, ".png");
                Directory.CreateDirectory(k_AndroidFolder);
                break;
            case RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer:
                path = FileNameIn(folder, t);
                break;
            default:
                EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "[UIScreenshot](SaveScreenShot) Application.platform :{0}", platform));
                return;
        }

        File.WriteAllBytes(path, m_ScreenShot.EncodeToPNG());
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "[UIScreenshot](SaveScreenShot) {0} filename: {1}", platform, path));
        SceneObject.Destroy(m_ScreenShot);
        m_ScreenShot = null;
        string answer = SystemInfoUtility.UpdateAlbum(path);
        EngineConsole.Log("[UIScreenshot](SavePngAndUpdate) isSucceed:" + answer);
    }

    /// <summary>"Screenshot" + the milliseconds in plain digits + ".png" in <paramref name="folder"/>.</summary>
    internal static string FileNameIn(string folder, ulong milliseconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/Screenshot{1}.png", folder, milliseconds);

    /// <summary>Screen height over width to two places, halves to the even digit.</summary>
    internal static float Ratio(int width, int height) =>
        (float)Math.Round((double)height / width, 2, MidpointRounding.ToEven);

    protected override void OnDisable()
    {
        if (m_UIScreenshotTexture is not null && !m_UIScreenshotTexture.IsDestroyed)
        {
            SceneObject.DestroyImmediate(m_UIScreenshotTexture);
        }

        m_UIScreenshotTexture = null;
        UIScreenshotPass.Instance.RemoveUIRT();
    }

    private void OnCaptured(RenderTexture rt)
    {
        // Whatever happens, the camera and the window get their own target, mask and layer back.
        try
        {
            if (image is null || image.IsDestroyed)
            {
                return;
            }

            var shot = new Texture2D(rt.Width, rt.Height, TextureFormat.RGB24, false) { Name = "UIScreenshot" };
            RenderTexture.Active = rt;
            shot.ReadPixels(new RectF(0, 0, rt.Width, rt.Height), 0, 0);
            shot.Apply();
            RenderTexture.Active = null;
            if (m_ScreenShot is not null && !m_ScreenShot.IsDestroyed)
            {
                SceneObject.Destroy(m_ScreenShot);
            }

            m_ScreenShot = shot;

            float ratio = Ratio(m_ScreenWidth, m_ScreenHeight);
            float w = adaptiveView is { IsDestroyed: false } view ? view.Rect.Width : image.RectTransform.Rect.Width;
            RectTransform rect = image.RectTransform;
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, w * ratio);
            image.Texture = rt;
        }
        finally
        {
            RestoreCamera();
            Utility.SetLayer(SceneObject, m_CanvasOriginal);
        }

        if (image is { IsDestroyed: false })
        {
            m_ScreenshotAction?.Invoke();
        }
    }

    private void RestoreCamera()
    {
        if (m_Camera is null || m_Camera.IsDestroyed)
        {
            return;
        }

        m_Camera.TargetTexture = null;
        m_Camera.CullingMask = m_CameraOriginal;
    }
}
