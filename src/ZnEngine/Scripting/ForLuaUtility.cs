using System.Numerics;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Input = Platform.Input.Input;

namespace ZnEngine.Core;

/// <summary>Small engine operations behind plain arguments for the scripts: time, placement, hierarchy, UI sizing, texts, clicks, screen mapping.</summary>
/// <remarks>Main thread only. A missing object or component is ignored unless said otherwise.</remarks>
public sealed partial class ForLuaUtility
{
    public static ForLuaUtility New() => new();

    public static float GetCurrentTime() => Time.ElapsedTime;

    public static float GetDeltaTime() => Time.DeltaTime;

    public static Component? GetOrAddComponent(SceneObject? obj, Type type) => obj is null ? null : obj.GetOrAddComponent(type);

    public static ParticleSystem? GetParticleComponent(SceneObject? obj) => obj?.GetComponent<ParticleSystem>();

    /// <summary>The first skeletal-animation UI graphic in the object or its children , or none.</summary>
    public static Platform.Skeletal.SkeletonGraphic? GetSkeletonGraphicComponentInChildren(SceneObject? obj) =>
        obj?.GetComponentInChildren<Platform.Skeletal.SkeletonGraphic>();

    public static float GetFloatLerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 GetVector3Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Color GetColorLerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>A world-position move of the object over <paramref name="time"/> seconds (no snapping).</summary>
    public static Tween? DoMove(SceneObject? obj, Vector3 target, float time) => obj?.Transform.DOMove(target, time);

    public static Tween? DoBezierMove(SceneObject? obj, Vector3 start, Vector3 end, Vector3 control, Action? callback, float duration, int pointCount) =>
        obj is null ? null : obj.Transform.DoBezierMove(start, end, control, callback, duration, pointCount);

    public static Tween? DoBezierLocalMove(SceneObject? obj, Vector3 start, Vector3 end, Vector3 control, Action? callback, float duration, int pointCount) =>
        obj is null ? null : obj.Transform.DoBezierLocalMove(start, end, control, callback, duration, pointCount);

    /// <summary>The one-control-point curve (1−t)²·P0 + 2t(1−t)·P1 + t²·P2.</summary>
    public static Vector3 BezierVector3(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    /// <summary>The colour of an HTML-style text (#RGB, #RRGGBB, #RGBA, #RRGGBBAA or a name); (0, 0, 0, 0) when it does not parse.</summary>
    public static Color GetColor(string? text) => ColorUtility.TryParseHtmlString(text, out Color c) ? c : new Color(0, 0, 0, 0);

    public static void SetPosition(SceneObject? obj, float x, float y, float z)
    {
        if (obj is not null)
        {
            obj.Transform.Position = new Vector3(x, y, z);
        }
    }

    public static void SetRotation(SceneObject? obj, float x, float y, float z, float w)
    {
        if (obj is not null)
        {
            obj.Transform.Rotation = new Quaternion(x, y, z, w);
        }
    }

    public static void SetPositionAndRotation(SceneObject? obj, Vector3 position, Quaternion rotation)
    {
        SetRotation(obj, rotation.X, rotation.Y, rotation.Z, rotation.W);
        SetPosition(obj, position.X, position.Y, position.Z);
    }

    /// <summary>The position, then the offset turned by the object's current rotation added to it.</summary>
    public static void SetPositionWithOffset(SceneObject? obj, Vector3 position, Vector3 offset)
    {
        if (obj is null)
        {
            return;
        }

        Quaternion r = obj.Transform.Rotation;
        obj.Transform.Position = position;
        obj.Transform.Position += Vector3.Transform(offset, r);
    }

    /// <summary>The rotation, then turned about the object's own axes by the offset angles (degrees).</summary>
    public static void SetRotationWithOffset(SceneObject? obj, Quaternion rotation, Vector3 offsetEuler)
    {
        if (obj is not null)
        {
            obj.Transform.Rotation = rotation;
            obj.Transform.Rotation *= MathQ.Euler(offsetEuler);
        }
    }

    public static void SetPositionAndRotationWithOffset(SceneObject? obj, Vector3 position, Vector3 positionOffset, Quaternion rotation, Vector3 rotationOffset)
    {
        SetRotationWithOffset(obj, rotation, rotationOffset);
        SetPositionWithOffset(obj, position, positionOffset);
    }

    public static void SetLocalScale(SceneObject? obj, float x, float y, float z)
    {
        if (obj is not null)
        {
            obj.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    public static void SetComponentLocalScale(Component? component, float x, float y, float z)
    {
        if (component is { IsDestroyed: false })
        {
            component.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>The local position becomes (x, y, z) turned by the object's current local rotation.</summary>
    public static void SetLocalPosition(SceneObject? obj, float x, float y, float z)
    {
        if (obj is not null)
        {
            obj.Transform.LocalPosition = Vector3.Transform(new Vector3(x, y, z), obj.Transform.LocalRotation);
        }
    }

    public static void SetLocalRotation(SceneObject? obj, float x, float y, float z)
    {
        if (obj is not null)
        {
            obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>The rotation first, so it applies to the position.</summary>
    public static void SetLocalPositionAndRotation(SceneObject? obj, Vector3 position, Vector3 euler)
    {
        SetLocalRotation(obj, euler.X, euler.Y, euler.Z);
        SetLocalPosition(obj, position.X, position.Y, position.Z);
    }

    public static void ResetTransform(SceneObject? obj, bool resetScale) => obj?.Transform.Reset(resetScale);

    public static void RotateSceneObject(SceneObject? obj, float x, float y, float z) => obj?.Transform.Rotate(new Vector3(x, y, z));

    public static void SetMaterialFloat(Material? material, string name, float value) => material?.SetFloat(name, value);

    public static void SetSiblingIndexUnderTheTarget(Transform? transform, Transform? target)
    {
        if (transform is not null && target is not null)
        {
            transform.SetSiblingIndex(target.GetSiblingIndex());
        }
    }

    public static void SetSiblingIndex(Transform? transform, int index) => transform?.SetSiblingIndex(index);

    public static void SetParent(Transform? transform, Transform? target, bool worldPositionStays)
    {
        if (transform is not null && target is not null)
        {
            transform.SetParent(target, worldPositionStays);
        }
    }

    public static void SetParent(SceneObject? obj, SceneObject? target, bool worldPositionStays) =>
        SetParent(obj?.Transform, target?.Transform, worldPositionStays);

    /// <summary>Activates the first <paramref name="count"/> children and deactivates the rest.</summary>
    public static void SetChildCount(Transform? transform, int count)
    {
        if (transform is null)
        {
            return;
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.SetActive(i < count);
        }
    }

    public static void SetUIRectSize(Graphic? graphic, float x, float y)
    {
        if (graphic is { IsDestroyed: false })
        {
            graphic.RectTransform.SizeDelta = new Vector2(x, y);
        }
    }

    public static void SetRectTransformSize(RectTransform? rect, float x, float y)
    {
        if (rect is not null)
        {
            rect.SizeDelta = new Vector2(x, y);
        }
    }

    /// <summary>Both anchors at the top-right corner, the anchored position at (x, y).</summary>
    public static void SetRectTransform2RTAndOffset(RectTransform? rect, float x, float y)
    {
        if (rect is null)
        {
            return;
        }

        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetRectTransformPivot(RectTransform? rect, float x, float y)
    {
        if (rect is not null)
        {
            rect.Pivot = new Vector2(x, y);
        }
    }

    public static void SetOutlineColor(Text? text, string? colour) => SetOutlineColor(text?.SceneObject.GetComponent<Outline>(), colour);

    public static void SetOutlineColor(Outline? outline, string? colour)
    {
        if (outline is { IsDestroyed: false } && ColorUtility.TryParseHtmlString(colour, out Color c))
        {
            outline.EffectColor = c;
        }
    }

    /// <summary>A text longer than <paramref name="length"/> shows its first characters and "..."; the text component of the same object gets it.</summary>
    public static void SetSplitString(Text? uiText, string? text, int length)
    {
        if (uiText is null)
        {
            return;
        }

        string value = text ?? string.Empty;
        if (value.Length > length)
        {
            value = value[..Math.Max(0, length)] + "...";
        }

        if (uiText.SceneObject.GetComponent<Text>() is { } target)
        {
            target.TextValue = value;
        }
    }

    public static string StringFormat(string? format, string?[]? args) =>
        string.IsNullOrEmpty(format) ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args ?? []);

    public static string StringFormat2(string? format, List<string?>? args) => StringFormat(format, args?.ToArray());

    public static int GetStringLength(string? text) => text?.Length ?? 0;

    public static string RemoveRichText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        text = SizeTag().Replace(text, string.Empty);
        text = ColorTag().Replace(text, string.Empty);
        return LinkTag().Replace(text, string.Empty);
    }

    [GeneratedRegex(@"(<size=(\d+)>|</size>)")]
    private static partial Regex SizeTag();

    [GeneratedRegex(@"(<color=#(\w+)>|</color>)")]
    private static partial Regex ColorTag();

    [GeneratedRegex(@"(<a href=(\w+)>|</a>)")]
    private static partial Regex LinkTag();

    /// <summary>Whether the pointer (the first touch, else the mouse) is over a UI element.</summary>
    public static bool IsClickUI()
    {
        EventSystem? es = EventSystem.Current;
        if (es is null)
        {
            return false;
        }

        return Input.TouchCount > 0 ? es.IsPointerOverGameObject(Input.GetTouch(0).FingerId) : es.IsPointerOverGameObject();
    }

    /// <summary>The ground collider under the mouse; none over the UI when <paramref name="checkUI"/>, or without a hit.</summary>
    public static Collider? GetClickColliderTarget(bool checkUI)
    {
        if (checkUI && IsClickUI())
        {
            return null;
        }

        if (Camera.Main is not { } cam)
        {
            return null;
        }

        Ray ray = cam.ScreenPointToRay(new Vector3(Input.MousePosition, 0));
        return Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, float.PositiveInfinity, Layers.k_GroundMask) ? hit.Collider : null;
    }

    /// <summary>
    /// The index of the first position whose w × h screen rectangle holds the mouse, or -1. Measured on a widened
    /// orthographic view; the camera's culling matrix stays set afterwards.
    /// </summary>
    public static int GetBattleViewObjsScreenPos(float width, float height, Vector3[]? positions)
    {
        if (Camera.Main is not { } cam || positions is null)
        {
            return -1;
        }

        float fov = cam.FieldOfView;
        cam.CullingMatrix = cam.WorldToCameraMatrix * Camera.Perspective(fov * 2, cam.Aspect, 0.1f, 500f);
        cam.Orthographic = true;
        cam.OrthographicSize = MathF.Tan(fov * 0.5f * MathQ.Deg2Rad) * 13.5f;
        Vector2 mouse = Input.MousePosition;
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 s = cam.WorldToScreenPoint(positions[i]);
            if (MathF.Abs(mouse.X - s.X) <= width * 0.5f && MathF.Abs(mouse.Y - s.Y) <= height * 0.5f)
            {
                cam.Orthographic = false;
                return i;
            }
        }

        cam.Orthographic = false;
        return -1;
    }

    /// <summary>The world position seen by the rig's camera, in the rectangle's local coordinates under the UI camera of the type; (0, 0) when that fails.</summary>
    public static Vector2 WorldPoint2UILocalPoint(Vector3 world, RectTransform? rect, UIManager.CameraType cameraType)
    {
        if (rect is null || CameraHelper.GetCamera() is not { } cam)
        {
            return Vector2.Zero;
        }

        Vector3 screen = cam.WorldToScreenPoint(world);
        Camera? uiCamera = UIManager.Instance.GetCameraByType(cameraType);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out Vector2 local) ? local : Vector2.Zero;
    }

    public static bool IsDebugBuild() => Application.IsDevelopmentBuild;

    public static void SetUILayer(SceneObject? obj, string layerName) => CommonUtility.SetLayer(obj, layerName);

    /// <summary>True on a local-area (Wi-Fi) connection; false on a carrier connection or none.</summary>
    public static bool CheckIsWifi() => Platform.Web.InternetReachability.Current == Platform.Web.NetworkReachability.ReachableViaLocalAreaNetwork;
}
