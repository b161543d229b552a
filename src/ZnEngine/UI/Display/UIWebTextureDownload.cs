using System.Collections;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.Web;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>Shows an image downloaded from a web address in a raw image; transparent until it has arrived.</summary>
public class UIWebTextureDownload : Behaviour
{
    public RawImage? target;

    private WebRequest? m_Request;
    private Coroutine? m_DownloadRoutine;

    public void SetUrl(string? url)
    {
        if (target is null)
        {
            return;
        }

        StopDownload();
        target.Color = new Color(0, 0, 0, 0);
        m_DownloadRoutine = StartCoroutine(DownloadImage(url ?? string.Empty));
    }

    private IEnumerator DownloadImage(string url)
    {
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Logger.LogErrorFormat("[UIWebTextureDownload](DownloadImage)DownloadImage Error-> {0}", "unsupported url");
            m_DownloadRoutine = null;
            yield break;
        }

        WebRequest request = WebRequestTexture.GetTexture(url);
        m_Request = request;
        WebRequestAsyncOperation op = request.SendWebRequest();
        yield return new WaitUntil(() => op.IsDone);
        if (m_Request != request)
        {
            // Stopped while it ran; the newer download owns the target.
            request.Dispose();
            yield break;
        }

        Texture2D? texture = request.Result == RequestResult.Success ? DownloadHandlerTexture.GetContent(request) : null;
        if (texture is not null && target is not null)
        {
            target.Texture = texture;
            target.Color = new Color(1, 1, 1, 1);
        }
        else
        {
            Logger.LogErrorFormat("[UIWebTextureDownload](DownloadImage)DownloadImage Error-> {0}", request.Error ?? request.DownloadHandler?.Error);
        }

        request.Dispose();
        m_Request = null;
        m_DownloadRoutine = null;
    }

    private void StopDownload()
    {
        if (m_DownloadRoutine is not null)
        {
            StopCoroutine(m_DownloadRoutine);
            m_DownloadRoutine = null;
        }

        if (m_Request is not null)
        {
            m_Request.Abort();
            m_Request.Dispose();
            m_Request = null;
        }
    }

    protected override void OnDisable() => StopDownload();

    protected override void OnDestroy() => StopDownload();
}
