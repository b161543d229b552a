using System.Numerics;
using Platform.Lua;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Input = Platform.Input.Input;

namespace ZnEngine.Core;

// Registration of the joystick and of what the scripts need to steer creatures: the pointer, the physics ray query
// (to find the ground under a click) and the event system's over-the-UI test.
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

        env.RegisterClass<InputHandle>("Platform.Input", "Input")
            .StaticMethod("GetMouseButtonDown", (int button) => Input.GetMouseButtonDown(button))
            .StaticMethod("GetMouseButton", (int button) => Input.GetMouseButton(button))
            .StaticMethod("GetMouseButtonUp", (int button) => Input.GetMouseButtonUp(button))
            .StaticProperty("mousePosition", () => Input.MousePosition)
            .Build();

        env.RegisterClass<Ray>("Platform.Rendering")
            .Property("origin", r => r.Origin)
            .Property("direction", r => r.Direction)
            .Build();
        env.RegisterClass<RaycastHit>("Platform.Physics")
            .Property("point", h => h.Point)
            .Property("normal", h => h.Normal)
            .Property("distance", h => h.Distance)
            .Build();

        // A ray query answers the hit, or nil when nothing is hit.
        env.RegisterClass<PhysicsHandle>("Platform.Physics", "Physics")
            .StaticMethod("Raycast", (Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
                Platform.Physics.Physics.Raycast(origin, direction, out RaycastHit hit, maxDistance, layerMask) ? (object)hit : null)
            .Build();

        env.RegisterClass<LayersHandle>(core, "Layers")
            .StaticProperty("k_GroundMask", () => Layers.k_GroundMask)
            .StaticProperty("k_TerrainMask", () => Layers.k_TerrainMask)
            .StaticProperty("k_EnvironmentMask", () => Layers.k_EnvironmentMask)
            .Build();

        env.RegisterClass<EventSystem>("Platform.UI")
            .StaticProperty("current", () => EventSystem.Current)
            .Method("IsPointerOverGameObject", (EventSystem es) => es.IsPointerOverGameObject())
            .Build();
    }

    private sealed class InputHandle
    {
    }

    private sealed class PhysicsHandle
    {
    }

    private sealed class LayersHandle
    {
    }
}
