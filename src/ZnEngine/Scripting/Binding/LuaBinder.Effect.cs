using Platform.Lua;
using ZnEngine.Effect;

namespace ZnEngine.Core;

// Registration of the effect components the scripts drive.
public static partial class LuaBinder
{
    private static void BindEffect(LuaEnv env)
    {
        const string effect = "ZnEngine.Effect";
        env.RegisterEnum<EffectCGLayer>(effect);
        env.RegisterEnum<EffectScaleType>(effect);
        env.RegisterEnum<MirrorType>(effect);
        env.RegisterEnum<DirectionState>(effect);
        env.RegisterClass<EffectBehaviour>(effect)
            .Constant("k_GlobalBrightnessKeyword", EffectBehaviour.k_GlobalBrightnessKeyword)
            .StaticField("s_IsLowEffect", () => EffectBehaviour.s_IsLowEffect, v => EffectBehaviour.s_IsLowEffect = v)
            .StaticField("s_CGLayerName", () => EffectBehaviour.s_CGLayerName, v => EffectBehaviour.s_CGLayerName = v)
            .StaticField("s_ReferenceWidth", () => EffectBehaviour.s_ReferenceWidth, v => EffectBehaviour.s_ReferenceWidth = v)
            .StaticField("s_ReferenceHeight", () => EffectBehaviour.s_ReferenceHeight, v => EffectBehaviour.s_ReferenceHeight = v)
            .Field("isCG", e => e.isCG, (e, v) => e.isCG = v)
            .Field("hideSceneObjects", e => e.hideSceneObjects, (e, v) => e.hideSceneObjects = v ?? new())
            .Field("startPlayAnimation", e => e.startPlayAnimation, (e, v) => e.startPlayAnimation = v)
            .Field("endPlayAnimation", e => e.endPlayAnimation, (e, v) => e.endPlayAnimation = v)
            .Field("isSharedMaterial", e => e.isSharedMaterial, (e, v) => e.isSharedMaterial = v)
            .Field("isScale", e => e.isScale, (e, v) => e.isScale = v)
            .Field("isScaleWithScreen", e => e.isScaleWithScreen, (e, v) => e.isScaleWithScreen = v)
            .Field("unitDistance", e => e.unitDistance, (e, v) => e.unitDistance = v)
            .Field("curDistance", e => e.curDistance, (e, v) => e.curDistance = v)
            .Field("minScale", e => e.minScale, (e, v) => e.minScale = v)
            .Field("maxScale", e => e.maxScale, (e, v) => e.maxScale = v)
            .Field("curScale", e => e.curScale, (e, v) => e.curScale = v)
            .Field("mirrorScale", e => e.mirrorScale, (e, v) => e.mirrorScale = v)
            .Field("scaleIntensity", e => e.scaleIntensity, (e, v) => e.scaleIntensity = v)
            .Field("scaleType", e => e.scaleType, (e, v) => e.scaleType = v)
            .Field("isScaleWithFov", e => e.isScaleWithFov, (e, v) => e.isScaleWithFov = v)
            .Field("normalizeFov", e => e.normalizeFov, (e, v) => e.normalizeFov = v)
            .Field("cgLayer", e => e.cgLayer, (e, v) => e.cgLayer = v)
            .Field("isNeedShowEffectDisppear", e => e.isNeedShowEffectDisppear, (e, v) => e.isNeedShowEffectDisppear = v)
            .Field("startPlayAnimationName", e => e.startPlayAnimationName, (e, v) => e.startPlayAnimationName = v ?? string.Empty)
            .Field("endPlayAnimationName", e => e.endPlayAnimationName, (e, v) => e.endPlayAnimationName = v ?? string.Empty)
            .Field("mirrorType", e => e.mirrorType, (e, v) => e.mirrorType = v)
            .Method("FreshRenderer", (EffectBehaviour e, Platform.Scene.SceneObject? o) => e.FreshRenderer(o))
            .Method("SetEffectQuality", (EffectBehaviour e, bool v) => e.SetEffectQuality(v))
            .Method("SetPlaySpeed", (EffectBehaviour e, float v) => e.SetPlaySpeed(v))
            .Method("SetAnimatorPlaySpeed", (EffectBehaviour e, float v) => e.SetAnimatorPlaySpeed(v))
            .Method("SetParticlePlaySpeed", (EffectBehaviour e, float v) => e.SetParticlePlaySpeed(v))
            .Method("PlayStartAnimation", (EffectBehaviour e) => e.PlayStartAnimation())
            .Method("PlayLastAnimation", (EffectBehaviour e) => e.PlayLastAnimation())
            .Method("PlayAnimation", (EffectBehaviour e, string name) => e.PlayAnimation(name))
            .Method("GetStartPlayAniamtionLenght", (EffectBehaviour e) => e.GetStartPlayAniamtionLenght())
            .Method("GetEndPlayAniamtionLenght", (EffectBehaviour e) => e.GetEndPlayAniamtionLenght())
            .Method("UpdateAnimatorAtTime", (EffectBehaviour e, float t) => e.UpdateAnimatorAtTime(t))
            .Method("UpdateParticalAtTime", (EffectBehaviour e, float t) => e.UpdateParticalAtTime(t))
            .Method("ResetAnimation", (EffectBehaviour e) => e.ResetAnimation())
            .Method("ResetParticle", (EffectBehaviour e) => e.ResetParticle())
            .Method("StartParticleFadeOut", (EffectBehaviour e, float t) => e.StartParticleFadeOut(t))
            .Method("StopParticleFadeOut", (EffectBehaviour e) => e.StopParticleFadeOut())
            .Method("SetParticleSystemPlayAwake", (EffectBehaviour e, bool v) => e.SetParticleSystemPlayAwake(v))
            .Method("SetAlpha", (EffectBehaviour e, float a) => e.SetAlpha(a))
            .Method("SetRevertRotation", (EffectBehaviour e, bool v) => e.SetRevertRotation(v))
            .Method("SetRevertScale", (EffectBehaviour e, bool v) => e.SetRevertScale(v))
            .Method("SetRevertDirection", (EffectBehaviour e) => e.SetRevertDirection())
            .Method("SetForwardDirection", (EffectBehaviour e) => e.SetForwardDirection())
            .Method("FreshStrectchedObjectsDirection", (EffectBehaviour e) => e.FreshStrectchedObjectsDirection())
            .Method("SetDepthTest", (EffectBehaviour e, bool v) => e.SetDepthTest(v))
            .Method("SetGloballBrightness", (EffectBehaviour e, bool v) => e.SetGloballBrightness(v))
            .Method("SetCGSate", (EffectBehaviour e, bool v) => e.SetCGSate(v))
            .Method("GetSortingOrder", (EffectBehaviour e) => e.GetSortingOrder())
            .Method("SetSortingLayerIDAndOrder", (EffectBehaviour e, int id, int order) => e.SetSortingLayerIDAndOrder(id, order))
            .Method("SetSortingLayerID", (EffectBehaviour e, int id) => e.SetSortingLayerID(id))
            .Method("SetSortingOrder", (EffectBehaviour e, int order) => e.SetSortingOrder(order))
            .Build();
        env.RegisterClass<AlphaEffect>(effect)
            .Field("alpha", e => e.alpha, (e, v) => e.alpha = v)
            .Field("isStartAnimationAlpha", e => e.isStartAnimationAlpha, (e, v) => e.isStartAnimationAlpha = v)
            .Method("SetAlphaToOne", (AlphaEffect e) => e.SetAlphaToOne())
            .Build();
        env.RegisterEnum<BillBoardAxisType>(effect);
        env.RegisterEnum<FaceType>(effect);
        env.RegisterClass<BillboardEffect>(effect)
            .Field("rotAxis", b => b.rotAxis, (b, v) => b.rotAxis = v)
            .Field("bIsBillBoard", b => b.bIsBillBoard, (b, v) => b.bIsBillBoard = v)
            .Field("bIsScale", b => b.bIsScale, (b, v) => b.bIsScale = v)
            .Field("unitDistance", b => b.unitDistance, (b, v) => b.unitDistance = v)
            .Field("minScale", b => b.minScale, (b, v) => b.minScale = v)
            .Field("maxScale", b => b.maxScale, (b, v) => b.maxScale = v)
            .Field("curDistance", b => b.curDistance)
            .Field("curScale", b => b.curScale)
            .Method("SetCamera", (BillboardEffect b, Platform.Rendering.Camera? c) => b.SetCamera(c))
            .Method("SetScaleState", (BillboardEffect b, bool v, float s) => b.SetScaleState(v, s))
            .Build();
        env.RegisterClass<CameraLightEffect>(effect)
            .Method("SetCamera", (CameraLightEffect e, Platform.Rendering.Camera? c) => e.SetCamera(c))
            .Method("GetCamera", (CameraLightEffect e) => e.GetCamera())
            .Method("GetActiveCamera", (CameraLightEffect e, bool g) => e.GetActiveCamera(g))
            .Build();
        env.RegisterClass<RotateEffect>(effect)
            .Field("XRotateSpeed", r => r.XRotateSpeed, (r, v) => r.XRotateSpeed = v)
            .Field("YRotateSpeed", r => r.YRotateSpeed, (r, v) => r.YRotateSpeed = v)
            .Field("ZRotateSpeed", r => r.ZRotateSpeed, (r, v) => r.ZRotateSpeed = v)
            .Field("upDown", r => r.upDown, (r, v) => r.upDown = v)
            .Build();
        env.RegisterEnum<DelayShowMode>(effect);
        env.RegisterClass<DelayShow>(effect)
            .Field("m_HideMe", d => d.m_HideMe, (d, v) => d.m_HideMe = v)
            .Field("m_EnableRun", d => d.m_EnableRun, (d, v) => d.m_EnableRun = v)
            .Method("Show", (DelayShow d, bool v) => d.Show(v))
            .Method("ShowMe", (DelayShow d, bool v) => d.ShowMe(v))
            .Build();
        env.RegisterEnum<ZnEngine.Core.DelayShowMode>("ZnEngine.Core");
        env.RegisterClass<DelayShowEffect>("ZnEngine.Core")
            .Field("hideMe", d => d.hideMe, (d, v) => d.hideMe = v)
            .Field("enableRun", d => d.enableRun, (d, v) => d.enableRun = v)
            .Method("Show", (DelayShowEffect d, bool v) => d.Show(v))
            .Method("ShowMe", (DelayShowEffect d, bool v) => d.ShowMe(v))
            .Build();
        env.RegisterClass<GrayEffect>(effect)
            .Field("brightness", g => g.brightness, (g, v) => g.brightness = v)
            .Field("gray", g => g.gray, (g, v) => g.gray = v)
            .Field("power", g => g.power, (g, v) => g.power = v)
            .Method("Init", (GrayEffect g) => g.Init())
            .Method("SetGray", (GrayEffect g, float i, float gr, float p) => g.SetGray(i, gr, p))
            .Build();
        env.RegisterClass<EffectRoot>(effect)
            .Field("m_HideObjList", e => e.m_HideObjList)
            .Method("Restart", (EffectRoot e) => e.Restart())
            .Method("SetSpeed", (EffectRoot e, float v) => e.SetSpeed(v))
            .Method("Stop", (EffectRoot e) => e.Stop())
            .Method("SetAlpha", (EffectRoot e, float a) => e.SetAlpha(a))
            .Build();
        env.RegisterClass<WaterRippleEffect>(effect)
            .Field("speed", w => w.speed, (w, v) => w.speed = v)
            .Field("duration", w => w.duration, (w, v) => w.duration = v)
            .Method("Play", (WaterRippleEffect w, float t, Action? cb, Platform.Rendering.Camera? cam) => w.Play(t, cb, cam))
            .Method("Stop", (WaterRippleEffect w) => w.Stop())
            .Build();
        env.RegisterClass<GhostEffect>(effect)
            .Field("lODModelTemplate", g => g.lODModelTemplate, (g, v) => g.lODModelTemplate = v)
            .Field("fresnelMaterial", g => g.fresnelMaterial, (g, v) => g.fresnelMaterial = v)
            .Field("mainColor", g => g.mainColor, (g, v) => g.mainColor = v ?? new())
            .Field("fresnelColor", g => g.fresnelColor, (g, v) => g.fresnelColor = v ?? new())
            .Field("avoidMeshObjectList", g => g.avoidMeshObjectList, (g, v) => g.avoidMeshObjectList = v ?? new())
            .Field("isStartAwake", g => g.isStartAwake, (g, v) => g.isStartAwake = v)
            .Field("isLodModel", g => g.isLodModel, (g, v) => g.isLodModel = v)
            .Field("isAutoSpawn", g => g.isAutoSpawn, (g, v) => g.isAutoSpawn = v)
            .Field("duration", g => g.duration, (g, v) => g.duration = v)
            .Field("maxGhostObjects", g => g.maxGhostObjects, (g, v) => g.maxGhostObjects = v)
            .Field("updateInterval", g => g.updateInterval, (g, v) => g.updateInterval = v)
            .Field("ghostObjectLiftTime", g => g.ghostObjectLiftTime, (g, v) => g.ghostObjectLiftTime = v)
            .Method("CreateGhostEffectObject", (GhostEffect g, float s) => g.CreateGhostEffectObject(s))
            .Method("Play", (GhostEffect g) => g.Play())
            .Method("Play", (GhostEffect g, Platform.Scene.SceneObject? m) => g.Play(m))
            .Method("SetOriginalModel", (GhostEffect g, Platform.Scene.SceneObject? m) => g.SetOriginalModel(m))
            .Method("SetLodModel", (GhostEffect g, Platform.Animation.Animator? a, Platform.Scene.SceneObject? t, Platform.Scene.Transform? p) => g.SetLodModel(a, t, p))
            .Method("Stop", (GhostEffect g) => g.Stop())
            .Method("Clear", (GhostEffect g) => g.Clear())
            .Build();
        BindEffectUI(env, effect);
    }

    private static void BindEffectUI(LuaEnv env, string effect)
    {
        env.RegisterClass<EffectUI>(effect)
            .Field("hideSceneObjects", e => e.hideSceneObjects, (e, v) => e.hideSceneObjects = v ?? new())
            .Field("sortOrder", e => e.sortOrder, (e, v) => e.sortOrder = v)
            .Field("sharedMat", e => e.sharedMat, (e, v) => e.sharedMat = v)
            .Field("isUseCanvasGroupAlpha", e => e.isUseCanvasGroupAlpha, (e, v) => e.isUseCanvasGroupAlpha = v)
            .Field("maskable", e => e.maskable, (e, v) => e.maskable = v)
            .Field("isMaskRect", e => e.isMaskRect, (e, v) => e.isMaskRect = v)
            .Property("rectTransform", e => e.rectTransform)
            .Property("Canvas", e => e.Canvas)
            .Property("IsShareMat", e => e.IsShareMat)
            .Method("RecalculateClipping", (EffectUI e) => e.RecalculateClipping())
            .Method("SetEffectQuality", (EffectUI e, bool v) => e.SetEffectQuality(v))
            .Method("UpdateSortOrder", (EffectUI e) => e.UpdateSortOrder())
            .Method("UpdateAlpha", (EffectUI e, float a) => e.UpdateAlpha(a))
            .Method("SetMaskRect", (EffectUI e, bool v) => e.SetMaskRect(v))
            // Scripts pass the rectangle as x, y, width, height in the root canvas's space.
            .Method("SetClipRect", (EffectUI e, float x, float y, float w, float h, bool valid) => e.SetClipRect(new Platform.Core.RectF(x, y, w, h), valid))
            .Method("CloseRect2DClip", (EffectUI e) => e.CloseRect2DClip())
            .Method("SetSoftClipRect", (EffectUI e) => e.SetSoftClipRect())
            .Method("SetClipSoftness", (EffectUI e, System.Numerics.Vector2 v) => e.SetClipSoftness(v))
            .Method("Cull", (EffectUI e, float x, float y, float w, float h, bool valid) => e.Cull(new Platform.Core.RectF(x, y, w, h), valid))
            .Build();
        env.RegisterClass<EffectManager>(effect)
            .StaticProperty("Instance", () => EffectManager.Instance)
            .Property("V_Speed", m => m.V_Speed, (m, v) => m.V_Speed = v)
            .Property("V_PresentationSpeed", m => m.V_PresentationSpeed, (m, v) => m.V_PresentationSpeed = v)
            .Field("V_IsHideInLowPhone", m => m.V_IsHideInLowPhone, (m, v) => m.V_IsHideInLowPhone = v)
            .Build();
    }
}
