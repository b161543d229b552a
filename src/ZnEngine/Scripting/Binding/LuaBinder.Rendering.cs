using Platform.Lua;
using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

// Registration of the blurred UI capture the scripts open behind their windows.
public static partial class LuaBinder
{
    private static void BindRendering(LuaEnv env)
    {
        const string rendering = "ZnEngine.Rendering";
        DelegateFactory.Register<Action<RenderTexture>>(f => t => f.Call(t));
        env.RegisterClass<UIGrabPass>(rendering)
            .Constructor(() => new UIGrabPass())
            .Method("OpenUIRT", (UIGrabPass g, Action<RenderTexture>? callback, float scale, string cameraName) => g.OpenUIRT(callback, scale, cameraName))
            .Method("CloseUIRT", (UIGrabPass g) => g.CloseUIRT())
            .Build();
        env.RegisterClass<UIGrabPassSingleton>("ZnEngine.Core", "Singleton_UIGrabPass")
            .StaticProperty("Instance", () => UIGrabPass.Instance)
            .Build();
    }

    /// <summary>Stands for the singleton accessor's table; never made.</summary>
    private sealed class UIGrabPassSingleton
    {
        private UIGrabPassSingleton()
        {
        }
    }
}
