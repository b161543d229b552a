using Platform.Lua;
using Platform.Scene;

namespace ZnEngine.Core;

// Registration of the platform login: "ZnEngine.Core.PlatformSDK" and its desktop implementation.
public static partial class LuaBinder
{
    private static void BindPlatformLogin(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        env.RegisterClass<PlatformSDK>(core)
            .Constructor(() => new PlatformSDK())
            .StaticProperty("Instance", () => PlatformSDK.Instance)
            .Method("Init", (PlatformSDK sdk, Action<string>? ok, Action<string>? failed) => sdk.Init(ok, failed))
            .RawMethod("Login", Login)
            .Build();
        env.RegisterClass<WindowsSDK>(core)
            .Constructor(() => new WindowsSDK())
            .Build();
    }

    // Seven arguments after the object: account, password, URL, form field name, the component that runs the request, two callbacks.
    private static int Login(LuaStack s)
    {
        s.Get<PlatformSDK>(1).Login(s.Get<string>(2), s.Get<string?>(3) ?? string.Empty, s.Get<string>(4), s.Get<string>(5), s.Get<Behaviour>(6),
            s.Get<Action<string>?>(7), s.Get<Action<string>?>(8));
        return 0;
    }
}
