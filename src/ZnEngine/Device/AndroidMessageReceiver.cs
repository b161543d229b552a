using Platform.Core;
using Platform.Device;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// The component on the scene object "AndroidMessageReceiver" that takes the Android side's answers: one text, the
/// callback id, "#SPLIT#", then the content.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AndroidMessageReceiver : Behaviour, INativeMessageReceiver
{
    public const string k_Separator = "#SPLIT#";

    private static readonly NativeMethodTable<AndroidMessageReceiver> s_Methods = new NativeMethodTable<AndroidMessageReceiver>()
        .Add(nameof(FromAndroidMessage), static (r, s) => r.FromAndroidMessage(s));

    bool INativeMessageReceiver.ReceiveNativeMessage(string method, string text) => s_Methods.Invoke(this, method, text);

    /// <summary>Keeps the receiver across scene loads.</summary>
    public void Init() => SceneObject.DontDestroyOnLoad(SceneObject);

    /// <summary>Hands the content to the callback of the id; empty pieces are dropped, and only the piece after the id is delivered.</summary>
    public void FromAndroidMessage(string content)
    {
        Logger.LogInfo("[AndroidMessageReceiver](FromAndroidMessage)content:" + content);
        string[] pieces = (content ?? string.Empty).Split(k_Separator, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2)
        {
            // Without an id and a content there is no one to deliver to; the receiver goes on with the next message.
            Logger.LogWarning("[AndroidMessageReceiver](FromAndroidMessage)message without id and content dropped");
            return;
        }

        AndroidMessageManager.Instance.InvokeCallBackAction(pieces[0], pieces[1]);
    }
}
