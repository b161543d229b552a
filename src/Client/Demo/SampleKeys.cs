using Platform.Core;
using Platform.Input;
using Platform.Scene;
using ZnEngine.Core;

namespace Client.Demo;

/// <summary>
/// Passes the sample's window keys to the scripts' global <c>OnSampleKey(name)</c>: H the key list, F1 the render
/// debug panel, and Escape (the back key) before the exit dialog sees it, which ends the first start's guide instead
/// of quitting. The scripts open and close the windows through their menu, so one window is open at a time whichever
/// way it was opened.
/// </summary>
internal sealed class SampleKeys : Behaviour
{
    private static readonly (KeyCode Key, string Name)[] s_Keys = { (KeyCode.H, "H"), (KeyCode.F1, "F1") };

    public static void Add(SceneObject root)
    {
        ZnEngine.SDK.SDKBridge.s_BackKeyHandler = () => Pass("Escape");
        var keys = new SceneObject("SampleKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<SampleKeys>();
    }

    protected override void Update()
    {
        foreach ((KeyCode key, string name) in s_Keys)
        {
            if (Input.GetKeyDown(key))
            {
                _ = Pass(name);
            }
        }
    }

    /// <summary>True when the scripts used the key.</summary>
    private static bool Pass(string name)
    {
        if (LuaManager.Instance.LuaState is not { } lua)
        {
            if (name != "Escape")
            {
                EngineConsole.LogWarning($"[SampleKeys]({name})no script state, the key does nothing");
            }

            return false;
        }

        return lua.DoString<bool>($"return OnSampleKey ~= nil and OnSampleKey('{name}') == true", "SampleKeys");
    }
}
