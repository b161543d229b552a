using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Color = Platform.Rendering.Color;

namespace Marlo;

/// <summary>Writes a clip's track values at a time onto the objects below its root.</summary>
internal static class UIAnimTrackApplier
{
    public static void Apply(ref UIAnimClipData clip, float time, bool isDestroy)
    {
        UIAnimCurve[]? tracks = clip.V_AnimCurveList;
        if (tracks is null || clip.V_RootObj is not { IsDestroyed: false } root)
        {
            return;
        }

        for (int i = 0; i < tracks.Length; i++)
        {
            UIAnimCurve track = tracks[i];
            if (track.V_AnimObj is not { IsDestroyed: false } && !string.IsNullOrEmpty(track.V_AniObjPath) &&
                root.Transform.Find(track.V_AniObjPath) is { } found)
            {
                track.V_AnimObj = found.SceneObject;
            }

            if (track.V_AnimObj is not { IsDestroyed: false } obj)
            {
                continue;
            }

            float v = track.V_AnimCurve?.Evaluate(time) ?? 0f;
            switch (track.V_ScriptType)
            {
                case EM_ScriptType.SceneObject:
                    if (!isDestroy)
                    {
                        // Exactly 1 shows the object; a curve that eases towards 1 keeps it hidden until it lands.
                        obj.SetActive(v == 1f);
                    }

                    break;
                case EM_ScriptType.RectTransform:
                    track.V_RectTransform ??= obj.GetComponent<RectTransform>();
                    if (track.V_RectTransform is { } rt)
                    {
                        ApplyRect(rt, track.V_AnimType, v);
                    }

                    break;
                case EM_ScriptType.Transform:
                    track.V_Transform ??= obj.Transform;
                    ApplyTransform(track.V_Transform, track.V_AnimType, v);
                    break;
                case EM_ScriptType.CanvasGroup:
                    track.V_CanvasGroup ??= obj.GetComponent<CanvasGroup>();
                    if (track.V_CanvasGroup is { } group)
                    {
                        group.Alpha = v;
                    }

                    break;
                case EM_ScriptType.Graphic:
                    track.V_Graphic ??= obj.GetComponent<Graphic>();
                    if (track.V_Graphic is { } graphic)
                    {
                        ApplyGraphic(graphic, track.V_AnimType, v);
                    }

                    break;
                case EM_ScriptType.Renderer:
                    track.V_Renderer ??= obj.GetComponent<Renderer>();
                    if (track.V_Renderer is { } renderer && renderer.Material is { } material)
                    {
                        material.Color = WithChannel(material.Color, track.V_AnimType - EM_AnimType.MatColorR, v);
                    }

                    break;
                default:
                    continue;
            }

            tracks[i] = track;
        }
    }

    private static void ApplyRect(RectTransform rt, EM_AnimType type, float v)
    {
        switch (type)
        {
            case EM_AnimType.PositionX: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
            case EM_AnimType.PositionY: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
            case EM_AnimType.SizeDeltaX: rt.SizeDelta = rt.SizeDelta with { X = v }; break;
            case EM_AnimType.SizeDeltaY: rt.SizeDelta = rt.SizeDelta with { Y = v }; break;
            case EM_AnimType.AnchorMaxX: rt.AnchorMax = rt.AnchorMax with { X = v }; break;
            case EM_AnimType.AnchorMaxY: rt.AnchorMax = rt.AnchorMax with { Y = v }; break;
            case EM_AnimType.AnchorMinX: rt.AnchorMin = rt.AnchorMin with { X = v }; break;
            case EM_AnimType.AnchorMinY: rt.AnchorMin = rt.AnchorMin with { Y = v }; break;
            case EM_AnimType.PivotX: rt.Pivot = rt.Pivot with { X = v }; break;
            case EM_AnimType.PivotY: rt.Pivot = rt.Pivot with { Y = v }; break;
            default: ApplyRotationScale(rt, type, v); break;
        }
    }

    private static void ApplyTransform(Transform t, EM_AnimType type, float v)
    {
        switch (type)
        {
            case EM_AnimType.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case EM_AnimType.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case EM_AnimType.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            default: ApplyRotationScale(t, type, v); break;
        }
    }

    private static void ApplyRotationScale(Transform t, EM_AnimType type, float v)
    {
        Vector3 e;
        switch (type)
        {
            case EM_AnimType.RotationX: e = t.LocalEulerAngles; t.LocalEulerAngles = e with { X = v }; break;
            case EM_AnimType.RotationY: e = t.LocalEulerAngles; t.LocalEulerAngles = e with { Y = v }; break;
            case EM_AnimType.RotationZ: e = t.LocalEulerAngles; t.LocalEulerAngles = e with { Z = v }; break;
            case EM_AnimType.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case EM_AnimType.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case EM_AnimType.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
        }
    }

    private static void ApplyGraphic(Graphic graphic, EM_AnimType type, float v)
    {
        Color c = graphic.Color;
        if (type is >= EM_AnimType.ColorR and <= EM_AnimType.ColorA)
        {
            c = WithChannel(c, type - EM_AnimType.ColorR, v);
        }
        else if (type == EM_AnimType.FillAmount && graphic is Image image)
        {
            image.FillAmount = v;
        }

        graphic.Color = c;
    }

    private static Color WithChannel(Color c, int channel, float v) => channel switch
    {
        0 => c with { R = v },
        1 => c with { G = v },
        2 => c with { B = v },
        3 => c with { A = v },
        _ => c,
    };
}
