using Platform.Lua;
using Platform.UI;

namespace ZnEngine.Core;

// Registration of the joystick, the touch input source and the navigation queries the scripts use.
public static partial class LuaBinder
{
    private static void RegisterJoystickDelegates()
    {
        DelegateFactory.Register<Action<float, float>>(f => (x, y) => f.Call((double)x, (double)y));
        DelegateFactory.Register<Action<bool>>(f => ok => f.Call(ok));
    }

    private static void BindJoystick(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        RegisterJoystickDelegates();
        env.RegisterClass<ScrollCircle>(core)
            .Method("OnDrag", (ScrollCircle s, PointerEventData e) => s.OnDrag(e))
            .Method("OnEndDrag", (ScrollCircle s, PointerEventData e) => s.OnEndDrag(e))
            .Method("SetOnDragCallback", (ScrollCircle s, Action<float, float>? cb) => s.SetOnDragCallback(cb))
            .Method("SetOnDragEndCallback", (ScrollCircle s, Action? cb) => s.SetOnDragEndCallback(cb))
            .Property("GetX", s => s.GetX)
            .Property("GetY", s => s.GetY)
            .Build();
    }
}
