using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Marlo;

/// <summary>Which component a UI clip track drives.</summary>
public enum EM_ScriptType
{
    SceneObject = 0,
    RectTransform = 1,
    Transform = 2,
    CanvasGroup = 3,
    Graphic = 4,
    Renderer = 5,
}

/// <summary>Which property a UI clip track drives.</summary>
public enum EM_AnimType
{
    PositionX = 0,
    PositionY = 1,
    PositionZ = 2,
    RotationX = 3,
    RotationY = 4,
    RotationZ = 5,
    ScaleX = 6,
    ScaleY = 7,
    ScaleZ = 8,
    SizeDeltaX = 9,
    SizeDeltaY = 10,
    ColorR = 11,
    ColorG = 12,
    ColorB = 13,
    ColorA = 14,
    CanvasGroupAlpha = 15,
    Active = 16,
    FillAmount = 17,
    AnchorMaxX = 18,
    AnchorMaxY = 19,
    AnchorMinX = 20,
    AnchorMinY = 21,
    PivotX = 22,
    PivotY = 23,
    MatColorR = 24,
    MatColorG = 25,
    MatColorB = 26,
    MatColorA = 27,
}

/// <summary>One track of a UI clip: a curve of time driving one property of one object below the clip's root.</summary>
/// <remarks>A value record: copies carry what the track has resolved, so a play resolves into its own copy.</remarks>
public struct UIAnimCurve
{
    public string V_AniObjPath;
    public EM_AnimType V_AnimType;
    public EM_ScriptType V_ScriptType;
    public AnimationCurve? V_AnimCurve;
    public SceneObject? V_AnimObj;
    public RectTransform? V_RectTransform;
    public Transform? V_Transform;
    public CanvasGroup? V_CanvasGroup;
    public Graphic? V_Graphic;
    public Renderer? V_Renderer;

    /// <summary>Forgets the remembered components (the object stays).</summary>
    public void ResetScript()
    {
        V_RectTransform = null;
        V_Transform = null;
        V_CanvasGroup = null;
        V_Graphic = null;
        V_Renderer = null;
    }
}

/// <summary>One UI clip: its tracks, timing (milliseconds), loop flag and group.</summary>
public struct UIAnimClipData
{
    public SceneObject? V_RootObj;
    public string V_AnimName;
    public string V_AnimStateName;
    public UIAnimCurve[]? V_AnimCurveList;
    public int V_Delay;
    public int V_Duration;
    public bool V_Loop;
    public string V_GroupID;
    public bool V_IsChangeBySpeed;

    /// <summary>A copy with its own track array, so a play can resolve objects without touching the configuration.</summary>
    public readonly UIAnimClipData F_GetConfig()
    {
        UIAnimClipData copy = this;
        copy.V_AnimCurveList = V_AnimCurveList is null ? null : (UIAnimCurve[])V_AnimCurveList.Clone();
        return copy;
    }

    public void F_Reset()
    {
        V_RootObj = null;
        V_AnimName = string.Empty;
        V_AnimStateName = string.Empty;
        V_GroupID = string.Empty;
        V_AnimCurveList = null;
        V_Delay = 0;
        V_Loop = false;
        V_IsChangeBySpeed = false;
    }
}

/// <summary>The playback record of one running UI clip: its copy of the clip, callbacks, times and speed.</summary>
public sealed class UIAnimPlayDataHandler
{
    public UIAnimClipData V_AnimData;
    public Action? V_Callback;
    public Action? V_PlayingCallback;

    /// <summary>Clip time, seconds.</summary>
    public float V_AnimTime;

    /// <summary>Delay elapsed, seconds; below zero while a caller's extra delay runs.</summary>
    public float V_DelayTime;
    public bool V_IsPlaying;
    public bool V_PauseWhenDisable;
    public float V_PlaySpeed = 1f;

    public void F_Play(bool isDestroy) => UIAnimTrackApplier.Apply(ref V_AnimData, V_AnimTime, isDestroy);

    public void F_PlayFirst(bool isDestroy)
    {
        V_AnimTime = 0;
        F_Play(isDestroy);
    }

    /// <summary>Applies at twice the clip's length, so curves that hold after their last key show their end values.</summary>
    public void F_PlayLast(bool isDestroy)
    {
        V_AnimTime = V_AnimData.V_Duration * 0.002f;
        F_Play(isDestroy);
    }

    public void F_Reset()
    {
        V_AnimData.F_Reset();
        V_Callback = null;
        V_PlayingCallback = null;
        V_AnimTime = 0;
        V_DelayTime = 0;
        V_IsPlaying = false;
    }
}
