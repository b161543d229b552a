using System.Numerics;
using Platform.Lua;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using AnimationCurve = Platform.Core.AnimationCurve;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Core;

// Registration of the camera facade, the tween helpers and the tween handle the scripts set ease, loops and
// callbacks on. Out parameters come back as extra results.
public static partial class LuaBinder
{
    private static void RegisterTweenDelegates()
    {
        DelegateFactory.Register<Action<int>>(f => v => f.Call((long)v));
        DelegateFactory.Register<Action<uint>>(f => v => f.Call((long)v));
        DelegateFactory.Register<Action<long>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<ulong>>(f => v => f.Call((double)v));
        DelegateFactory.Register<Action<double>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<Vector2>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<Vector3>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<Vector4>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<Quaternion>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<Color>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<Platform.Core.RectF>>(f => v => f.Call(v));
        DelegateFactory.Register<Action<RectOffset>>(f => v => f.Call(v));
    }

    private static void BindCameraTween(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        const string tweening = "Platform.Tweening";
        RegisterTweenDelegates();
        env.RegisterEnum<Ease>(tweening);
        env.RegisterEnum<LoopType>(tweening);
        env.RegisterEnum<AxisConstraint>(tweening);
        env.RegisterClass<Tween>(tweening)
            .Method("SetEase", (Tween t, Ease e) => t.SetEase(e))
            .Method("SetLoops", (Tween t, int loops) => t.SetLoops(loops))
            .Method("SetLoops", (Tween t, int loops, LoopType type) => t.SetLoops(loops, type))
            .Method("SetDelay", (Tween t, float d) => t.SetDelay(d))
            .Method("SetUpdate", (Tween t, bool independent) => t.SetUpdate(independent))
            .Method("OnUpdate", (Tween t, Action? cb) => t.OnUpdate(cb))
            .Method("OnComplete", (Tween t, Action? cb) => t.OnComplete(cb))
            .Method("OnKill", (Tween t, Action? cb) => t.OnKill(cb))
            .Method("OnStepComplete", (Tween t, Action? cb) => t.OnStepComplete(cb))
            .Method("Pause", (Tween t) => t.Pause())
            .Method("Play", (Tween t) => t.Play())
            .Method("Complete", (Tween t) => t.Complete())
            .Method("Kill", (Tween t) => t.Kill())
            .Method("Kill", (Tween t, bool complete) => t.Kill(complete))
            .Method("IsActive", (Tween t) => t.IsActive)
            .Method("IsPlaying", (Tween t) => t.IsPlaying)
            .Method("IsComplete", (Tween t) => t.IsComplete)
            .Method("Duration", (Tween t) => t.Duration)
            .Build();

        env.RegisterClass<RectOffset>("Platform.UI")
            .Constructor(() => new RectOffset())
            .Constructor((int left, int right, int top, int bottom) => new RectOffset(left, right, top, bottom))
            .Property("left", r => r.Left, (r, v) => r.Left = v)
            .Property("right", r => r.Right, (r, v) => r.Right = v)
            .Property("top", r => r.Top, (r, v) => r.Top = v)
            .Property("bottom", r => r.Bottom, (r, v) => r.Bottom = v)
            .Build();
        env.RegisterClass<TweenExHandle>(core, "TweenEx")
            .StaticMethod("ToValueInt", (int from, int to, float time, Action<int> cb) => TweenEx.ToValueInt(from, to, time, cb))
            .StaticMethod("ToValueUInt", (uint from, uint to, float time, Action<uint> cb) => TweenEx.ToValueUInt(from, to, time, cb))
            .StaticMethod("ToValueDouble", (double from, double to, float time, Action<double> cb) => TweenEx.ToValueDouble(from, to, time, cb))
            .StaticMethod("ToValueFloat", (float from, float to, float time, Action<float> cb) => TweenEx.ToValueFloat(from, to, time, cb))
            .StaticMethod("ToValueLong", (long from, long to, float time, Action<long> cb) => TweenEx.ToValueLong(from, to, time, cb))
            .StaticMethod("ToValueULong", (ulong from, ulong to, float time, Action<ulong> cb) => TweenEx.ToValueULong(from, to, time, cb))
            .StaticMethod("ToValue", (Quaternion from, Vector3 to, float time, Action<Quaternion> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (string from, string to, float time, Action<string> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (Vector2 from, Vector2 to, float time, Action<Vector2> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (Vector3 from, Vector3 to, float time, Action<Vector3> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (Vector4 from, Vector4 to, float time, Action<Vector4> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (Color from, Color to, float time, Action<Color> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (Platform.Core.RectF from, Platform.Core.RectF to, float time, Action<Platform.Core.RectF> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToValue", (RectOffset from, RectOffset to, float time, Action<RectOffset> cb) => TweenEx.ToValue(from, to, time, cb))
            .StaticMethod("ToArray", (Vector3 from, Vector3[] to, float[] time, Action<Vector3> cb) => TweenEx.ToArray(from, to, time, cb))
            .StaticMethod("ToAlpha", (Color from, float to, float time, Action<Color> cb) => TweenEx.ToAlpha(from, to, time, cb))
            .StaticMethod("ToAxis", (Vector3 from, float to, float time, Action<Vector3> cb, AxisConstraint axis) => TweenEx.ToAxis(from, to, time, cb, axis))
            .StaticMethod("Delay", (float time) => TweenEx.Delay(time))
            .StaticMethod("DOLocalRotateX", (Transform t, float a, float time) => TweenEx.DOLocalRotateX(t, a, time))
            .StaticMethod("DOLocalRotateY", (Transform t, float a, float time) => TweenEx.DOLocalRotateY(t, a, time))
            .StaticMethod("DOLocalRotateZ", (Transform t, float a, float time) => TweenEx.DOLocalRotateZ(t, a, time))
            .StaticMethod("DORotateX", (Transform t, float a, float time) => TweenEx.DORotateX(t, a, time))
            .StaticMethod("DORotateY", (Transform t, float a, float time) => TweenEx.DORotateY(t, a, time))
            .StaticMethod("DORotateZ", (Transform t, float a, float time) => TweenEx.DORotateZ(t, a, time))
            .StaticMethod("TransformDoMove", (Transform t, float x, float y, float z, float time) => TweenEx.TransformDoMove(t, x, y, z, time))
            .StaticMethod("TransformDoLocalMove", (Transform t, float x, float y, float z, float time) => TweenEx.TransformDoLocalMove(t, x, y, z, time))
            .StaticMethod("DoSizeDeltaX", (RectTransform r, float w, float time) => TweenEx.DoSizeDeltaX(r, w, time))
            .StaticMethod("DoSizeDeltaY", (RectTransform r, float h, float time) => TweenEx.DoSizeDeltaY(r, h, time))
            .StaticMethod("DoSizeScaleAnimation", (Transform t, float factor, float time) => TweenEx.DoSizeScaleAnimation(t, factor, time))
            .StaticMethod("RectTransformDoAnchorMove", (RectTransform r, float x, float y, float z, float time) => TweenEx.RectTransformDoAnchorMove(r, x, y, z, time))
            .StaticMethod("RectTransformDoAnchorMoveX", (RectTransform r, float x, float time) => TweenEx.RectTransformDoAnchorMoveX(r, x, time))
            .StaticMethod("RectTransformDoAnchorMoveY", (RectTransform r, float y, float time) => TweenEx.RectTransformDoAnchorMoveY(r, y, time))
            .Build();

        env.RegisterClass<CameraHelperHandle>(core, "CameraHelper")
            .StaticProperty("Anchor", () => CameraHelper.Anchor, v => CameraHelper.Anchor = v)
            .StaticProperty("UseRigAnchor", () => CameraHelper.UseRigAnchor, v => CameraHelper.UseRigAnchor = v)
            .StaticProperty("RigAnchor", () => CameraHelper.RigAnchor, v => CameraHelper.RigAnchor = v)
            .StaticProperty("IsZoomEnabled", () => CameraHelper.IsZoomEnabled, v => CameraHelper.IsZoomEnabled = v)
            .StaticMethod("SetAnchorPosition", (float x, float y, float z) => CameraHelper.SetAnchorPosition(x, y, z))
            .StaticMethod("GetAnchorPosition", () =>
            {
                CameraHelper.GetAnchorPosition(out float x, out float y, out float z);
                return (x, y, z);
            })
            .StaticMethod("GetAnchorOffset", () => CameraHelper.GetAnchorOffset())
            .StaticMethod("SetAnchorOffset", (Vector3 v) => CameraHelper.SetAnchorOffset(v))
            .StaticMethod("RotateAnchorOffset", (bool on) => CameraHelper.RotateAnchorOffset(on))
            .StaticMethod("GetCamera", () => CameraHelper.GetCamera())
            .StaticMethod("GetCameraTransform", () => CameraHelper.GetCameraTransform())
            .StaticMethod("GetFieldOfView", () => CameraHelper.GetFieldOfView())
            .StaticMethod("SetFieldOfView", (float v) => CameraHelper.SetFieldOfView(v))
            .StaticMethod("GetRotation", () => CameraHelper.GetRotation())
            .StaticMethod("SetRotation", (Vector3 v) => CameraHelper.SetRotation(v))
            .StaticMethod("GetEulerAnglesY", () => CameraHelper.GetEulerAnglesY())
            .StaticMethod("GetPosition", () =>
            {
                CameraHelper.GetPosition(out float x, out float y, out float z);
                return (x, y, z);
            })
            .StaticMethod("SetPosition", (float x, float y, float z) => CameraHelper.SetPosition(x, y, z))
            .StaticMethod("SetLocalPosition", (float x, float y, float z) => CameraHelper.SetLocalPosition(x, y, z))
            .StaticMethod("SetLocalRatation", (Vector3 v) => CameraHelper.SetLocalRatation(v))
            .StaticMethod("GetActivateMotor", () => CameraHelper.GetActivateMotor())
            .StaticMethod("SetActivateMotor", (int i) => CameraHelper.SetActivateMotor(i))
            .StaticMethod("GetDistance", () => CameraHelper.GetDistance())
            .StaticMethod("SetDistance", (float d) => CameraHelper.SetDistance(d))
            .StaticMethod("GetOrbitRadius", () => CameraHelper.GetOrbitRadius())
            .StaticMethod("SetOrbitRadius", (float r) => CameraHelper.SetOrbitRadius(r))
            .StaticMethod("InitZoomScale", (float min, float max, float current) => CameraHelper.InitZoomScale(min, max, current))
            .StaticMethod("SetZoomScale", (float v) => CameraHelper.SetZoomScale(v))
            .StaticMethod("GetZoomScale", () => CameraHelper.GetZoomScale())
            .StaticMethod("GetMaxZoomScale", () => CameraHelper.GetMaxZoomScale())
            .StaticMethod("GetMinZoomScale", () => CameraHelper.GetMinZoomScale())
            .StaticMethod("Shake", (float ts, float d, float range, Vector3 strength, AnimationCurve? curve) => CameraHelper.Shake(ts, d, range, strength, curve))
            .StaticMethod("Shake", (float ts, float d, float range, Vector3 strength, int curveId) => CameraHelper.Shake(ts, d, range, strength, curveId))
            .StaticMethod("SetShakeTimeScale", (float v) => CameraHelper.SetShakeTimeScale(v))
            .StaticMethod("StopShake", (int id) => CameraHelper.StopShake(id))
            .StaticMethod("SetPostProcessEnable", (bool on) => CameraHelper.SetPostProcessEnable(on))
            .StaticMethod("SetMSAAEnable", (bool on) => CameraHelper.SetMSAAEnable(on))
            .StaticMethod("SetVolumeMask", (int mask) => CameraHelper.SetVolumeMask(mask))
            .StaticMethod("SetCullingMask", (int mask) => CameraHelper.SetCullingMask(mask))
            .Build();
    }

    private sealed class TweenExHandle
    {
    }

    private sealed class CameraHelperHandle
    {
    }
}
