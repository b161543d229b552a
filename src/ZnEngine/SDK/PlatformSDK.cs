using System.Collections;
using Platform.Scene;
using Platform.Web;

namespace ZnEngine.Core;

/// <summary>
/// The scripts' platform login outside the publisher's SDK: initialisation and login with callbacks.
/// <see cref="Instance"/> is always the desktop implementation, <see cref="WindowsSDK"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class PlatformSDK
{
    private static readonly WindowsSDK m_WindowsSDK = new();

    protected Action<string>? m_InitSuccessCallback;
    protected Action<string>? m_InitFailedCallback;
    protected Action<string>? m_LoginSuccessCallback;
    protected Action<string>? m_LoginFailedCallback;

    // Declared for a logout the platforms may add; nothing sets or calls them yet.
    protected Action<string>? m_LogoutSuccessCallback;
    protected Action<string>? m_LogoutFailedCallback;

    public static PlatformSDK Instance => m_WindowsSDK;

    /// <summary>Keeps both callbacks; neither is called (there is nothing to initialise on these platforms).</summary>
    public virtual void Init(Action<string>? initSuccessCallback, Action<string>? initFailedCallback)
    {
        m_InitSuccessCallback = initSuccessCallback;
        m_InitFailedCallback = initFailedCallback;
    }

    /// <summary>Keeps both callbacks; the platform's implementation does the login.</summary>
    public virtual void Login(string accountName, string passWord, string sdkLoginURL, string sdkPostKey, Behaviour mono,
        Action<string>? loginSuccessCallback, Action<string>? loginFailedCallback)
    {
        m_LoginSuccessCallback = loginSuccessCallback;
        m_LoginFailedCallback = loginFailedCallback;
    }
}

/// <summary>
/// The desktop login: posts the account name in a form field to the login URL and hands the server's answer, the
/// player's uid, to the success callback.
/// </summary>
/// <remarks>
/// This proves nothing about who the player is: the account name is sent without a password (which is neither
/// sent nor logged), so a server must not treat the uid as an authenticated login. The logged URL is redacted.
/// </remarks>
public sealed class WindowsSDK : PlatformSDK
{
    public override void Init(Action<string>? initSuccessCallback, Action<string>? initFailedCallback)
    {
        m_InitSuccessCallback = initSuccessCallback;
        m_InitFailedCallback = initFailedCallback;
    }

    public override void Login(string accountName, string passWord, string sdkLoginURL, string sdkPostKey, Behaviour mono,
        Action<string>? loginSuccessCallback, Action<string>? loginFailedCallback)
    {
        ArgumentNullException.ThrowIfNull(mono);
        Logger.LogInfoFormat("[WindowsSDK](Login)Try Login, url: {0}, accountName: {1}", UrlRedaction.Redact(sdkLoginURL ?? string.Empty), accountName);
        m_LoginSuccessCallback = loginSuccessCallback;
        m_LoginFailedCallback = loginFailedCallback;
        mono.StartCoroutine(GetUidRoutine(accountName ?? string.Empty, sdkLoginURL ?? string.Empty, sdkPostKey ?? string.Empty));
    }

    private IEnumerator GetUidRoutine(string accountName, string url, string postKey)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Post(url, [new KeyValuePair<string, string>(postKey, accountName)]);
            request.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Logger.LogErrorFormat("[WindowsSDK](GetUidRoutine)Http request failed, url: {0}, error: {1}", UrlRedaction.Redact(url), e.Message);
            m_LoginFailedCallback?.Invoke(e.Message);
            yield break;
        }

        using (request)
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            string redacted = UrlRedaction.Redact(url);
            if (request.Result == RequestResult.Success)
            {
                Logger.LogInfoFormat("[WindowsSDK](GetUidRoutine)Http request success, url: {0}, accountName: {1}", redacted, accountName);
                m_LoginSuccessCallback?.Invoke(request.DownloadHandler?.Text ?? string.Empty);
            }
            else
            {
                string error = request.Error ?? string.Empty;
                Logger.LogErrorFormat("[WindowsSDK](GetUidRoutine)Http request failed, url: {0}, error: {1}", redacted, error);
                m_LoginFailedCallback?.Invoke(error);
            }
        }
    }
}
