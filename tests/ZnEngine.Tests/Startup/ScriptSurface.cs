namespace ZnEngine.Tests.Startup;

/// <summary>
/// The script-facing surface: every member the game's scripts are promised, with its class's module path and, for a
/// member of several forms, the argument kinds of each form (self first for instance methods). Read by
/// <see cref="ScriptSurfaceTests"/>, which reaches each row from Lua.
/// </summary>
/// <remarks>
/// Row: <c>module.Class | kind | member | forms | note</c>. Kinds: <c>method</c> (a function of the class table),
/// <c>static</c> (a static property, field or constant read from the class table), <c>get</c> and <c>rw</c> (an
/// instance member read, and for <c>rw</c> written back, on an instance), <c>instance</c> (how the instances are
/// made: <c>component</c> adds the class to a fresh scene object). Forms are separated by ";". A note starting with
/// "editor" marks a member promised to scripts that nothing in the client calls; it is reached all the same.
/// </remarks>
internal static class ScriptSurface
{
    public const string Table = """
        # Instances the member rows below are read on: "component" adds the class to a fresh scene object.
        ZnEngine.UI.LinkImageText | instance | component
        ZnEngine.UI.UIRichTextLink | instance | component
        ZnEngine.UI.UIImageText | instance | component
        ZnEngine.UI.UITextGradient | instance | component
        ZnEngine.UI.HUDBillBoard | instance | component
        ZnEngine.UI.BillBoard3DUI | instance | component
        ZnEngine.UI.HUDFollowTransform | instance | component
        ZnEngine.UI.UISetGuideArea | instance | component
        ZnEngine.UI.GuideClickPass | instance | component
        ZnEngine.UI.UIButtonEventPass | instance | component
        ZnEngine.UI.UIEventTriggerListener | instance | component
        ZnEngine.UI.UIPlaySound | instance | component
        ZnEngine.UI.UISetting | instance | component
        ZnEngine.UI.UIWebTextureDownload | instance | component
        ZnEngine.UI.ConsecutiveReactButton | instance | component
        Marlo.UIAnimPlayer | instance | component
        Marlo.UIAnimPlayerList | instance | component
        ZnEngine.UI.UIAnimPlayerPro | instance | component
        ZnEngine.UI.UIAnimPlayerListPro | instance | component
        ZnEngine.Rendering.DebugRenderFeature | instance | component

        # Singletons and pools.
        ZnEngine.Core.ObjectPoolManager | method | GetAllPoolCount
        ZnEngine.Core.ObjectPoolManager | method | ClearAllPool
        ZnEngine.Core.ObjectPoolManager | method | New
        ZnEngine.Core.Singleton_ZnEngine_Core_BattleRecordManager | static | Instance
        ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager | static | Instance
        ZnEngine.Core.Singleton_ZnEngine_Core_SceneManager | static | Instance
        ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager | static | Instance
        ZnEngine.Core.Singleton_ZnEngine_UI_UIManager | static | Instance
        ZnEngine.Core.Singleton_UIGrabPass | static | Instance

        # Script utility library.
        ZnEngine.Core.ForLuaUtility | method | New
        ZnEngine.Core.ForLuaUtility | method | GetCurrentTime
        ZnEngine.Core.ForLuaUtility | method | GetDeltaTime
        ZnEngine.Core.ForLuaUtility | method | GetOrAddComponent
        ZnEngine.Core.ForLuaUtility | method | GetParticleComponent
        ZnEngine.Core.ForLuaUtility | method | GetSkeletonGraphicComponentInChildren
        ZnEngine.Core.ForLuaUtility | method | GetFloatLerp
        ZnEngine.Core.ForLuaUtility | method | GetVector3Lerp
        ZnEngine.Core.ForLuaUtility | method | GetColorLerp
        ZnEngine.Core.ForLuaUtility | method | DoMove
        ZnEngine.Core.ForLuaUtility | method | DoBezierMove
        ZnEngine.Core.ForLuaUtility | method | DoBezierLocalMove
        ZnEngine.Core.ForLuaUtility | method | BezierVector3
        ZnEngine.Core.ForLuaUtility | method | GetColor
        ZnEngine.Core.ForLuaUtility | method | SetPosition
        ZnEngine.Core.ForLuaUtility | method | SetRotation
        ZnEngine.Core.ForLuaUtility | method | SetPositionAndRotation
        ZnEngine.Core.ForLuaUtility | method | SetPositionWithOffset
        ZnEngine.Core.ForLuaUtility | method | SetRotationWithOffset
        ZnEngine.Core.ForLuaUtility | method | SetPositionAndRotationWithOffset
        ZnEngine.Core.ForLuaUtility | method | SetLocalScale
        ZnEngine.Core.ForLuaUtility | method | SetComponentLocalScale
        ZnEngine.Core.ForLuaUtility | method | SetLocalPosition
        ZnEngine.Core.ForLuaUtility | method | SetLocalRotation
        ZnEngine.Core.ForLuaUtility | method | SetLocalPositionAndRotation
        ZnEngine.Core.ForLuaUtility | method | ResetTransform
        ZnEngine.Core.ForLuaUtility | method | RotateSceneObject
        ZnEngine.Core.ForLuaUtility | method | SetMaterialFloat
        ZnEngine.Core.ForLuaUtility | method | SetSiblingIndexUnderTheTarget
        ZnEngine.Core.ForLuaUtility | method | SetSiblingIndex
        ZnEngine.Core.ForLuaUtility | method | SetParent | (Platform.Scene.Transform, Platform.Scene.Transform, boolean); (Platform.Scene.SceneObject, Platform.Scene.SceneObject, boolean)
        ZnEngine.Core.ForLuaUtility | method | SetChildCount
        ZnEngine.Core.ForLuaUtility | method | SetUIRectSize
        ZnEngine.Core.ForLuaUtility | method | SetRectTransformSize
        ZnEngine.Core.ForLuaUtility | method | SetRectTransform2RTAndOffset
        ZnEngine.Core.ForLuaUtility | method | SetRectTransformPivot
        ZnEngine.Core.ForLuaUtility | method | SetOutlineColor | (Platform.UI.Text, string); (Platform.UI.Outline, string)
        ZnEngine.Core.ForLuaUtility | method | SetSplitString
        ZnEngine.Core.ForLuaUtility | method | StringFormat
        ZnEngine.Core.ForLuaUtility | method | StringFormat2
        ZnEngine.Core.ForLuaUtility | method | GetStringLength
        ZnEngine.Core.ForLuaUtility | method | RemoveRichText
        ZnEngine.Core.ForLuaUtility | method | IsClickUI
        ZnEngine.Core.ForLuaUtility | method | GetClickColliderTarget
        ZnEngine.Core.ForLuaUtility | method | GetBattleViewObjsScreenPos
        ZnEngine.Core.ForLuaUtility | method | WorldPoint2UILocalPoint
        ZnEngine.Core.ForLuaUtility | method | IsDebugBuild
        ZnEngine.Core.ForLuaUtility | method | SetUILayer
        ZnEngine.Core.ForLuaUtility | method | CheckIsWifi
        ZnEngine.Core.Utility | method | SetLayer | (Platform.Scene.SceneObject, number); (Platform.Scene.SceneObject, string)
        ZnEngine.Core.Utility | method | RestSceneObject
        ZnEngine.Core.Utility | method | GetClipLength
        ZnEngine.Core.Utility | method | SetActive | (Platform.Scene.SceneObject, boolean); (Platform.Scene.Component, boolean)
        ZnEngine.Core.Utility | method | V3Rotate
        ZnEngine.Core.Utility | method | AnimationCurveEvaluate | (Platform.Core.AnimationCurve, number); (number, number); (number, number, number); (number, number, number, number)
        ZnEngine.Core.Utility | method | FixPos
        ZnEngine.Core.Utility | method | HasBit
        ZnEngine.Core.Utility | method | SetBit
        ZnEngine.Core.Utility | method | RemoveBit
        ZnEngine.Core.Utility | method | GetChildTransform
        ZnEngine.Core.Utility | method | Input2Angle
        ZnEngine.Core.Utility | method | Angle2Dir
        ZnEngine.Core.Utility | method | Dir2Angle
        ZnEngine.Core.NavMeshUtility | method | InNavMesh
        ZnEngine.Core.NavMeshUtility | method | ClampPoint
        ZnEngine.Core.NavMeshUtility | method | ClampPosition
        ZnEngine.Core.NavMeshUtility | method | TryGetNearestPosition
        ZnEngine.Core.NavMeshUtility | method | FindPath
        ZnEngine.Core.NavMeshUtility | method | RandomPointOnNavMesh
        ZnEngine.Core.LuaEngineHelper | method | CreateSoundObject
        ZnEngine.Core.LuaEngineHelper | method | CreateAudioMixerGroup

        # UI clip players.
        Marlo.UIAnimPlayer | method | Play | (Marlo.UIAnimPlayer, string, System.Action, number, boolean, number, System.Action); (Marlo.UIAnimPlayer, Platform.Scene.SceneObject, string, System.Action, number, boolean, number, System.Action)
        Marlo.UIAnimPlayer | method | PlayGroup
        Marlo.UIAnimPlayer | method | StopGroup
        Marlo.UIAnimPlayer | method | Reset
        Marlo.UIAnimPlayer | method | Stop | (Marlo.UIAnimPlayer, string); (Marlo.UIAnimPlayer, Platform.Scene.SceneObject, string)
        Marlo.UIAnimPlayer | method | Skip | (Marlo.UIAnimPlayer, string); (Marlo.UIAnimPlayer, Platform.Scene.SceneObject, string)
        Marlo.UIAnimPlayer | method | SkipAll
        Marlo.UIAnimPlayer | rw | AnimDatas
        Marlo.UIAnimPlayerList | method | Play | (Marlo.UIAnimPlayerList, string, System.Action, number, boolean, number); (Marlo.UIAnimPlayerList, Platform.Scene.SceneObject, string, System.Action, number, boolean, number, System.Action)
        Marlo.UIAnimPlayerList | method | PlayByName
        Marlo.UIAnimPlayerList | method | PlayGroup
        Marlo.UIAnimPlayerList | method | StopGroup
        Marlo.UIAnimPlayerList | method | Reset
        Marlo.UIAnimPlayerList | method | Stop | (Marlo.UIAnimPlayerList, string); (Marlo.UIAnimPlayerList, Platform.Scene.SceneObject, string)
        Marlo.UIAnimPlayerList | method | Skip | (Marlo.UIAnimPlayerList, string); (Marlo.UIAnimPlayerList, Platform.Scene.SceneObject, string)
        Marlo.UIAnimPlayerList | method | SkipAll
        Marlo.UIAnimPlayerList | method | HasAnimByName
        Marlo.UIAnimPlayerList | method | HasAnimByGroup
        Marlo.UIAnimPlayerList | method | GetUIAnimPlayerListByName
        Marlo.UIAnimPlayerList | method | GetUIAnimPlayerListByGroup
        Marlo.UIAnimPlayerList | rw | V_PlayerList
        ZnEngine.UI.UIAnimPlayerPro | method | Play
        ZnEngine.UI.UIAnimPlayerPro | method | Reset
        ZnEngine.UI.UIAnimPlayerPro | method | Skip
        ZnEngine.UI.UIAnimPlayerPro | method | SetSpeed
        ZnEngine.UI.UIAnimPlayerPro | method | SetAnimTime
        ZnEngine.UI.UIAnimPlayerPro | method | GetAnimTime | (ZnEngine.UI.UIAnimPlayerPro); (ZnEngine.UI.UIAnimPlayerPro, string)
        ZnEngine.UI.UIAnimPlayerPro | method | Destroy
        ZnEngine.UI.UIAnimPlayerPro | rw | m_ClipDatasList
        ZnEngine.UI.UIAnimPlayerListPro | method | Play
        ZnEngine.UI.UIAnimPlayerListPro | method | PlayGroup
        ZnEngine.UI.UIAnimPlayerListPro | method | Reset
        ZnEngine.UI.UIAnimPlayerListPro | method | ResetGroup
        ZnEngine.UI.UIAnimPlayerListPro | method | ResetAll
        ZnEngine.UI.UIAnimPlayerListPro | method | Skip
        ZnEngine.UI.UIAnimPlayerListPro | method | SkipGroup
        ZnEngine.UI.UIAnimPlayerListPro | method | SkipAll
        ZnEngine.UI.UIAnimPlayerListPro | method | SetSpeed
        ZnEngine.UI.UIAnimPlayerListPro | method | SetGroupSpeed
        ZnEngine.UI.UIAnimPlayerListPro | method | SetSpeedAll
        ZnEngine.UI.UIAnimPlayerListPro | method | Destroy
        ZnEngine.UI.UIAnimPlayerListPro | rw | m_PlayerList

        # Head-up plates.
        ZnEngine.UI.HUDBillBoard | method | SetUnitDistance
        ZnEngine.UI.HUDBillBoard | method | SetUIScale
        ZnEngine.UI.HUDBillBoard | rw | unitDistance
        ZnEngine.UI.HUDBillBoard | rw | minScale
        ZnEngine.UI.HUDBillBoard | rw | maxScale
        ZnEngine.UI.HUDBillBoard | rw | uiScale
        ZnEngine.UI.BillBoard3DUI | rw | unitDistance
        ZnEngine.UI.BillBoard3DUI | rw | minScale
        ZnEngine.UI.BillBoard3DUI | rw | MaxScale
        ZnEngine.UI.HUDFollowTransform | method | SetTarget
        ZnEngine.UI.HUDFollowTransform | method | SetTargetPos
        ZnEngine.UI.HUDFollowTransform | method | TestFOVPoint
        ZnEngine.UI.HUDFollowTransform | method | ResetOriginScale
        ZnEngine.UI.HUDFollowTransform | method | IsInfinity
        ZnEngine.UI.HUDFollowTransform | method | CompareTo
        ZnEngine.UI.HUDFollowTransform | rw | screenPos
        ZnEngine.UI.HUDFollowTransform | rw | startLocalPos
        ZnEngine.UI.HUDFollowTransform | rw | ScreenGapHorizontal
        ZnEngine.UI.HUDFollowTransform | rw | ScreenGapVertical
        ZnEngine.UI.HUDFollowTransform | get | OuterScreenRect

        # Rich text and text widgets.
        ZnEngine.UI.LinkImageText | method | SetText
        ZnEngine.UI.LinkImageText | method | SetVerticesDirty
        ZnEngine.UI.LinkImageText | method | OnPointerClick
        ZnEngine.UI.LinkImageText | method | SetLinkColor
        ZnEngine.UI.LinkImageText | method | ClearPool
        ZnEngine.UI.LinkImageText | method | ClearTemplateList
        ZnEngine.UI.LinkImageText | rw | onClickLink
        ZnEngine.UI.LinkImageText | static | funLoadSprite
        ZnEngine.UI.LinkImageText | static | customLinkColor
        ZnEngine.UI.LinkImageText | static | FunLoadSprite
        ZnEngine.UI.UIRichTextLink | method | OnPointerClick
        ZnEngine.UI.UIRichTextLink | rw | LinkAction
        ZnEngine.UI.RichTextExtend | method | AddLinkCallBack
        ZnEngine.UI.RichTextExtend | method | GetTextSize
        ZnEngine.UI.UIImageText | get | TextWidth
        ZnEngine.UI.UIImageText | get | TextHeight
        ZnEngine.UI.UIImageText | get | Font
        ZnEngine.UI.UIImageText | rw | Text
        ZnEngine.UI.UIImageText | get | mainTexture
        ZnEngine.UI.UIImageText | rw | charSpace
        ZnEngine.UI.UITextGradient | method | ModifyMesh
        ZnEngine.UI.UITextGradient | rw | gradientDirection
        ZnEngine.UI.UITextGradient | rw | firstColor
        ZnEngine.UI.UITextGradient | rw | secondColor
        ZnEngine.UI.UITextGradient | rw | isOverall
        ZnEngine.UI.UITextGradient | rw | proportion
        ZnEngine.UI.UITextGradient | static | k_DefautlVertexNumPerFont

        # Pointer pass-through, guide mask and pointer listeners.
        ZnEngine.UI.GuideClickPass | method | OnPointerClick
        ZnEngine.UI.GuideClickPass | method | OnPointerDown
        ZnEngine.UI.GuideClickPass | method | OnPointerUp
        ZnEngine.UI.GuideClickPass | method | IsRaycastLocationValid
        ZnEngine.UI.GuideClickPass | method | SetIsForceGuide
        ZnEngine.UI.GuideClickPass | method | AddHitClick
        ZnEngine.UI.GuideClickPass | method | RemoveHitClick
        ZnEngine.UI.GuideClickPass | method | SetSceneClick
        ZnEngine.UI.GuideClickPass | method | SetClickType
        ZnEngine.UI.GuideClickPass | method | SetTargetRectTransform
        ZnEngine.UI.GuideClickPass | method | GuideAutoClick
        ZnEngine.UI.GuideClickPass | rw | targetGo
        ZnEngine.UI.UISetGuideArea | method | Init
        ZnEngine.UI.UISetGuideArea | method | SetSceneObjectArea | (ZnEngine.UI.UISetGuideArea, System.Numerics.Vector3, boolean, number, number, number, number); (ZnEngine.UI.UISetGuideArea, Platform.Scene.SceneObject, boolean, number, number, number, number)
        ZnEngine.UI.UISetGuideArea | method | SetRectTransformClipArea
        ZnEngine.UI.UISetGuideArea | method | SetClipAreaByLocalPos
        ZnEngine.UI.UISetGuideArea | method | ClearArea
        ZnEngine.UI.UISetGuideArea | method | MouseInClipArea
        ZnEngine.UI.UISetGuideArea | method | HitAreaCenterPosition
        ZnEngine.UI.UISetGuideArea | rw | isEnableTest
        ZnEngine.UI.UISetGuideArea | rw | targetObj
        ZnEngine.UI.UISetGuideArea | rw | targetTrans
        ZnEngine.UI.UISetGuideArea | rw | canvas
        ZnEngine.UI.UISetGuideArea | rw | image
        ZnEngine.UI.UISetGuideArea | rw | material
        ZnEngine.UI.UIButtonEventPass | method | OnPointerClick
        ZnEngine.UI.UIButtonEventPass | method | OnPointerDown
        ZnEngine.UI.UIButtonEventPass | method | OnPointerUp
        ZnEngine.UI.UIButtonEventPass | method | AddClick
        ZnEngine.UI.UIButtonEventPass | method | RemoveClick
        ZnEngine.UI.UIButtonEventPass | rw | onClick
        ZnEngine.UI.UIEventTriggerListener | method | OnPointerClick
        ZnEngine.UI.UIEventTriggerListener | method | OnPointerEnter
        ZnEngine.UI.UIEventTriggerListener | method | OnPointerExit
        ZnEngine.UI.UIEventTriggerListener | method | OnPointerDown
        ZnEngine.UI.UIEventTriggerListener | method | OnPointerUp
        ZnEngine.UI.UIEventTriggerListener | method | OnBeginDrag
        ZnEngine.UI.UIEventTriggerListener | method | OnDrag
        ZnEngine.UI.UIEventTriggerListener | rw | onClick
        ZnEngine.UI.UIEventTriggerListener | rw | onDown
        ZnEngine.UI.UIEventTriggerListener | rw | onEnter
        ZnEngine.UI.UIEventTriggerListener | rw | onExit
        ZnEngine.UI.UIEventTriggerListener | rw | onUp
        ZnEngine.UI.UIEventTriggerListener | rw | onDrag
        ZnEngine.UI.UIEventTriggerListener | rw | onBeginDrag
        ZnEngine.UI.UIEventTriggerListener | rw | onPress
        ZnEngine.UI.UIEventTriggerListener | rw | enterPressTime
        ZnEngine.UI.UIEventTriggerListener | rw | dragRangeRect
        ZnEngine.UI.UITouchButton | method | Update
        ZnEngine.UI.UITouchButton | method | OnPointerDown
        ZnEngine.UI.UITouchButton | method | OnPointerUp
        ZnEngine.UI.UITouchButton | method | SetOnClickDownCallback
        ZnEngine.UI.UITouchButton | method | SetOnClickUpCallback
        ZnEngine.UI.UITouchButton | method | SetUpdateCallback
        ZnEngine.UI.UITouchButton | method | SetOnDisableCallback

        # Small display widgets.
        ZnEngine.UI.UISetting | method | SetBloom
        ZnEngine.UI.UISetting | rw | rendererData | | editor: set by scripts and the editor, read by nothing
        ZnEngine.UI.UIWebTextureDownload | method | SetUrl
        ZnEngine.UI.UIWebTextureDownload | rw | target
        ZnEngine.UI.UIPlaySound | rw | audioId
        ZnEngine.UI.ConsecutiveReactButton | method | AddPointerDownEvent
        ZnEngine.UI.ConsecutiveReactButton | method | AddPointerUpEvent
        ZnEngine.UI.ConsecutiveReactButton | method | AddPointerExitEvent
        ZnEngine.UI.ConsecutiveReactButton | method | AddPointerConsecutiveEvent
        ZnEngine.UI.ConsecutiveReactButton | method | RemovePointerDownEvent
        ZnEngine.UI.ConsecutiveReactButton | method | RemovePointerUpEvent
        ZnEngine.UI.ConsecutiveReactButton | method | RemovePointerExitEvent
        ZnEngine.UI.ConsecutiveReactButton | method | RemovePointerConsecutiveEvent
        ZnEngine.UI.ConsecutiveReactButton | method | OnPointerDown
        ZnEngine.UI.ConsecutiveReactButton | method | OnPointerUp
        ZnEngine.UI.ConsecutiveReactButton | method | OnPointerExit
        ZnEngine.UI.ConsecutiveReactButton | method | OnPointerClick
        ZnEngine.UI.ConsecutiveReactButton | method | PauseLongPress
        ZnEngine.UI.ConsecutiveReactButton | method | ResumeLongPress
        ZnEngine.UI.ConsecutiveReactButton | rw | onPointerDown
        ZnEngine.UI.ConsecutiveReactButton | rw | onPointerUp
        ZnEngine.UI.ConsecutiveReactButton | rw | onPointerExit
        ZnEngine.UI.ConsecutiveReactButton | rw | reactOnce
        ZnEngine.UI.ConsecutiveReactButton | rw | reactInterval
        ZnEngine.UI.ConsecutiveReactButton | rw | reactDelay

        # UI capture and the render debug panel.
        ZnEngine.Rendering.UIGrabPass | method | New
        ZnEngine.Rendering.UIGrabPass | method | OpenUIRT
        ZnEngine.Rendering.UIGrabPass | method | CloseUIRT
        ZnEngine.Rendering.DebugRenderFeature | method | GetCurrentDebugRenderFeature
        ZnEngine.Rendering.DebugRenderFeature | method | OpenDebuguUI
        ZnEngine.Rendering.DebugRenderFeature | method | CloseDebugUI
        ZnEngine.Rendering.DebugRenderFeature | method | OpenOrCloseDebugUI
        ZnEngine.Rendering.DebugRenderFeature | method | SetVisibileActive
        ZnEngine.Rendering.DebugRenderFeature | method | SetVolumeComponentActive
        ZnEngine.Rendering.DebugRenderFeature | method | SetGrassOpen
        ZnEngine.Rendering.DebugRenderFeature | method | SetGrassDebugDrawMeshOpen
        ZnEngine.Rendering.DebugRenderFeature | method | IsGrassDebugDrawMeshOpen
        ZnEngine.Rendering.DebugRenderFeature | method | SetOcclusionCulling
        ZnEngine.Rendering.DebugRenderFeature | method | SetOtherRoleMeshRenderActive
        ZnEngine.Rendering.DebugRenderFeature | method | OnLayerSelected
        ZnEngine.Rendering.DebugRenderFeature | method | OnLayerDropDownLoadFinish
        ZnEngine.Rendering.DebugRenderFeature | method | OnRenderQualitySelected
        ZnEngine.Rendering.DebugRenderFeature | method | OnRenderQualityDropDownLoadFinish
        ZnEngine.Rendering.DebugRenderFeature | method | SetRoleLitQuality
        ZnEngine.Rendering.DebugRenderFeature | rw | uiCamera
        ZnEngine.Rendering.DebugRenderFeature | rw | toggleVolumeTemplate
        ZnEngine.Rendering.DebugRenderFeature | rw | toggleSceneTemplate
        ZnEngine.Rendering.DebugRenderFeature | rw | toggleWithSliderTemplate
        ZnEngine.Rendering.DebugRenderFeature | rw | sliderSceneTemplate
        ZnEngine.Rendering.DebugRenderFeature | rw | toggleWithDropDown
        ZnEngine.Rendering.DebugRenderFeature | rw | dropDownTemplate
        ZnEngine.Rendering.DebugRenderFeature | rw | contentSizeFitter
        ZnEngine.Rendering.DebugRenderFeature | rw | txtSceneInfo
        ZnEngine.Rendering.DebugRenderFeature | rw | toggleVolume
        ZnEngine.Rendering.DebugRenderFeature | rw | volumeTogglesWithSliders
        ZnEngine.Rendering.DebugRenderFeature | rw | modelVisibileContent
        ZnEngine.Rendering.DebugRenderFeature | rw | shadowVisibileContent
        """;

    public readonly record struct Row(string Path, string Kind, string Member, string[] Forms, string Note);

    public static IEnumerable<Row> Rows()
    {
        foreach (string raw in Table.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            string[] cells = line.Split('|', StringSplitOptions.TrimEntries);
            string[] forms = cells.Length > 3 && cells[3].Length > 0 ? cells[3].Split(';', StringSplitOptions.TrimEntries) : [];
            yield return new Row(cells[0], cells[1], cells[2], forms, cells.Length > 4 ? cells[4] : string.Empty);
        }
    }
}
