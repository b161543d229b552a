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
    }
}
