using Platform.Core;
using Platform.Device;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// Calls a method of an Android object with one text and routes the Android side's later answer, which arrives at
/// the "AndroidMessageReceiver" object, to the callback registered under the call's id; also holds the emulator flag.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AndroidMessageManager
{
    public const string k_ReceiverName = "AndroidMessageReceiver";

    private static AndroidMessageManager? m_Instance;

    /// <summary>The callbacks waiting for an answer, by id; each lives until its first answer.</summary>
    public static Dictionary<string, Action<string>> callbackActionMap = new(StringComparer.Ordinal);

    private bool m_IsInit;

    public static AndroidMessageManager Instance => m_Instance ??= new AndroidMessageManager();

    public bool IsInit => m_IsInit;

    /// <summary>Makes sure the receiver object exists; the first call only.</summary>
    public void Init()
    {
        if (m_IsInit)
        {
            return;
        }

        m_IsInit = true;
        if (SceneObject.Find(k_ReceiverName) is null)
        {
            var obj = new SceneObject(k_ReceiverName);
            obj.AddComponent<AndroidMessageReceiver>().Init();
        }
    }

    /// <summary>
    /// On Android: keeps <paramref name="callbackAction"/> under <paramref name="callbackActionID"/> (replacing an
    /// earlier one), makes a new <paramref name="className"/> and calls its <paramref name="classFunction"/> with
    /// <paramref name="content"/>. Elsewhere it only logs.
    /// </summary>
    public void CallAndroidFunction(string className, string classFunction, string callbackActionID, string content, Action<string>? callbackAction)
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            Logger.LogInfo("[AndroidMessageManager](CallAndroidFunction) no android platform " + callbackActionID);
            return;
        }

        ArgumentNullException.ThrowIfNull(callbackActionID);
        if (callbackAction is null)
        {
            callbackActionMap.Remove(callbackActionID);
        }
        else
        {
            callbackActionMap[callbackActionID] = callbackAction;
        }

        AndroidRuntime.Bridge.NewObjectCall(className, classFunction, content);
    }

    /// <summary>Calls the callback of <paramref name="callbackActionName"/> with the content; an unknown id is logged only.</summary>
    /// <remarks>
    /// The entry is taken out before its callback runs, so a callback that registers the same id again (to wait for
    /// the next answer) keeps that registration.
    /// </remarks>
    public void InvokeCallBackAction(string callbackActionName, string callbackActionContent)
    {
        Logger.LogInfo(StringUtility.Concat("[AndroidMessageManager](InvokeCallBackAction) callbackActionID:", callbackActionName)
            + StringUtility.Concat(" callbackActionContent:", callbackActionContent));
        if (callbackActionName is not null && callbackActionMap.Remove(callbackActionName, out Action<string>? callback))
        {
            callback(callbackActionContent);
        }
    }

    /// <summary>The static string field <paramref name="keyword"/> of the Android class <paramref name="className"/>.</summary>
    public string GetAndroidJavaClassStringProptyValue(string className, string keyword) =>
        AndroidRuntime.Bridge.GetStaticString(className, keyword);

    /// <summary>Declares whether the client runs in an emulator.</summary>
    public void SetSimulatorState(bool state)
    {
        Logger.LogInfo("[AndroidMessageManager](SetSimulatorState) state:" + (state ? "True" : "False"));
        AndroidInfo.s_IsSimulator = state;
        Platform.Rendering.Pipeline.PostProcessPassState.m_IsAndroidSimulator = state;
    }

    /// <summary>Forgets the instance, the flag and the waiting callbacks (tests).</summary>
    internal static void Reset()
    {
        m_Instance = null;
        callbackActionMap.Clear();
        AndroidInfo.s_IsSimulator = false;
        Platform.Rendering.Pipeline.PostProcessPassState.m_IsAndroidSimulator = false;
    }
}
