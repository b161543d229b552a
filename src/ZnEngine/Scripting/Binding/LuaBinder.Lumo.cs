using Lumo.Bridge;
using Platform.Lua;

namespace ZnEngine.Core;

// Registration of the scripts' network API and its error object in the module "Lumo.Bridge".
public static partial class LuaBinder
{
    private static void BindLumo(LuaEnv env)
    {
        const string bridge = "Lumo.Bridge";
        RegisterLumoDelegates();

        env.RegisterStaticClass(bridge, "LumoManager")
            .StaticMethod("Init", () => LumoManager.Init())
            .StaticMethod("Destroy", () => LumoManager.Destroy())
            .StaticMethod("SetConnectionClosedCallback", (LumoConnectionClosedCallback? cb) => LumoManager.SetConnectionClosedCallback(cb))
            .StaticMethod("SetConnectionEndOfMessageCallback", (LumoEndOfMessageCallback? cb) => LumoManager.SetConnectionEndOfMessageCallback(cb))
            .StaticMethod("SetHandleFireAndForgetCallback", (LumoMessageCallback? cb) => LumoManager.SetHandleFireAndForgetCallback(cb))
            .StaticMethod("SetHandleRequestResponseCallback", (LumoMessageCallback? cb) => LumoManager.SetHandleRequestResponseCallback(cb))
            .StaticMethod("Connect", (string? ip, int port, LumoConnectCallback? cb) => LumoManager.Connect(ip, port, cb))
            .StaticMethod("Close", (int id) => LumoManager.Close(id))
            .StaticMethod("CloseByHeartbeat", (int id) => LumoManager.CloseByHeartbeat(id))
            .StaticMethod("SetDefaultLumoClientID", (int id) => LumoManager.SetDefaultLumoClientID(id))
            .StaticMethod("OpenSession", (string? protocol, string? version, string? credentials, LumoOpenSessionCallback? cb) =>
                LumoManager.OpenSession(protocol, version, credentials, cb))
            .StaticMethod("FireAndForget", (string? protocol, int command, byte[]? request) => LumoManager.FireAndForget(protocol, command, request))
            .StaticMethod("RequestResponse", (string? protocol, int command, byte[]? request, LumoResponseCallback? handler) =>
                LumoManager.RequestResponse(protocol, command, request, handler))
            .StaticMethod("RequestStream", (string? protocol, int command, byte[]? request, LumoStreamCallback? handler) =>
                LumoManager.RequestStream(protocol, command, request, handler))
            .Build();

        // An absent data buffer reads as "", like every payload the scripts receive.
        env.RegisterClass<BizError>(bridge)
            .Constructor(() => new BizError())
            .Property("IsBizError", b => b.IsBizError, (b, v) => b.IsBizError = v)
            .Property("Message", b => b.Message, (b, v) => b.Message = v)
            .Property("IsGlobal", b => b.IsGlobal, (b, v) => b.IsGlobal = v)
            .Property("ErrorCode", b => b.ErrorCode, (b, v) => b.ErrorCode = v)
            .Property("ModuleCode", b => b.ModuleCode, (b, v) => b.ModuleCode = v)
            .Property("ErrorDatas", b => b.ErrorDatas, (b, v) => b.ErrorDatas = v ?? [])
            .Property("ByteErrorDatas", b => b.ByteErrorDatas ?? [], (b, v) => b.ByteErrorDatas = v)
            .Build();
    }

    private static void RegisterLumoDelegates()
    {
        DelegateFactory.Register<LumoConnectCallback>(f => (id, ok, message) => f.Call(id, ok, message));
        DelegateFactory.Register<LumoOpenSessionCallback>(f => (ok, message) => f.Call(ok, message));
        DelegateFactory.Register<LumoConnectionClosedCallback>(f => (id, code, native, message) => f.Call(id, code, native, message));
        DelegateFactory.Register<LumoEndOfMessageCallback>(f => id => f.Call(id));
        DelegateFactory.Register<LumoMessageCallback>(f => (protocol, command, payload) => f.Call(protocol, command, payload));
        DelegateFactory.Register<LumoResponseCallback>(f => (protocol, command, payload, error) => f.Call(protocol, command, payload, error));
        DelegateFactory.Register<LumoStreamCallback>(f => (protocol, command, payload, error, done) => f.Call(protocol, command, payload, error, done));
    }
}
