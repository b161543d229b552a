using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>Arms the screenshot feature for a capture and hands the texture to the caller two frames later.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class UIScreenshotPass : Singleton<UIScreenshotPass>
{
    private RenderTexture? m_UIScreenshotPassTexture;
    private int m_TimeIndex = -999;

    private UIScreenshotPass()
    {
    }

    internal static void Reset() => m_Instance = null;

    /// <summary>
    /// Arms a capture of the camera named <paramref name="cameraName"/> into <paramref name="rt"/>; an earlier capture
    /// still waiting is cancelled. Two frames later <paramref name="callback"/> gets the texture and the feature goes off.
    /// </summary>
    public void CreateUIRT(RenderTexture rt, Action<RenderTexture>? callback, string cameraName)
    {
        m_UIScreenshotPassTexture = rt;
        UIScreenshotPassFeature? feature = UIScreenshotPassFeature.m_Instance;
        if (feature is not null)
        {
            feature.Setup(rt, cameraName);
            feature.SetActive(true);
        }
        else
        {
            // Without the feature in the renderer data the camera's own target still receives the picture.
            Logger.LogError("[UIScreenshotPass](CreateUIRT)no UIScreenshotPassFeature in the renderer data");
        }

        if (m_TimeIndex != -999)
        {
            TimerManager.Instance.RemoveTimer(m_TimeIndex);
        }

        m_TimeIndex = TimerManager.Instance.AddFrameTimer(_ =>
        {
            try
            {
                callback?.Invoke(m_UIScreenshotPassTexture!);
            }
            catch (Exception e)
            {
                Logger.LogError(e.ToString());
            }
            finally
            {
                UIScreenshotPassFeature.m_Instance?.SetActive(false);
            }
        }, 2, 1);
    }

    /// <summary>Destroys the texture held from the last capture, if it still exists, and forgets it.</summary>
    public void RemoveUIRT()
    {
        if (m_UIScreenshotPassTexture is not null && !m_UIScreenshotPassTexture.IsDestroyed)
        {
            SceneObject.DestroyImmediate(m_UIScreenshotPassTexture);
        }

        m_UIScreenshotPassTexture = null;
    }
}
