using Platform.Animation;
using Platform.Audio;
using Platform.Content;
using Platform.Rendering;
using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using Sprite = Platform.Rendering.Sprite;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.Core;

// Registration of the configuration classes and the typed load wrappers, one entry per member.
public static partial class LuaBinder
{
    private static void RegisterAssetDelegates()
    {
        DelegateFactory.Register<Action<Sprite?, object?>>(f => (a, p) => f.Call(a, p));
        DelegateFactory.Register<Action<Texture?, object?>>(f => (a, p) => f.Call(a, p));
        DelegateFactory.Register<Action<RawImage?, object?>>(f => (a, p) => f.Call(a, p));
        DelegateFactory.Register<Action<AudioClip?, object?>>(f => (a, p) => f.Call(a, p));
        DelegateFactory.Register<Action<DataAsset?, object?>>(f => (a, p) => f.Call(a, p));
        DelegateFactory.Register<Action<Material?, object?>>(f => (a, p) => f.Call(a, p));
        DelegateFactory.Register<Action<AnimationClip?, object?>>(f => (a, p) => f.Call(a, p));
    }

    private static void BindConfig(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        const string res = "ZnEngine.ResourceManagement";
        BindEffectConfig(env);
        env.RegisterClass<GameConfig>(core)
            .Constructor(() => new GameConfig())
            .Field("targetFrameRate", c => c.targetFrameRate, (c, v) => c.targetFrameRate = v)
            .Field("cameraMode", c => c.cameraMode, (c, v) => c.cameraMode = v)
            .Field("neverSleep", c => c.neverSleep, (c, v) => c.neverSleep = v)
            .Field("machineCode", c => c.machineCode, (c, v) => c.machineCode = v)
            .Field("enableDebug", c => c.enableDebug, (c, v) => c.enableDebug = v)
            .Field("renderQuality", c => c.renderQuality, (c, v) => c.renderQuality = v)
            .Field("streamingMipmapsActive", c => c.streamingMipmapsActive, (c, v) => c.streamingMipmapsActive = v)
            .Field("streamingMipmapsMemoryBudget", c => c.streamingMipmapsMemoryBudget, (c, v) => c.streamingMipmapsMemoryBudget = v)
            .Field("streamingMipmapsMaxLevelReduction", c => c.streamingMipmapsMaxLevelReduction, (c, v) => c.streamingMipmapsMaxLevelReduction = v)
            .Field("smaa", c => c.smaa, (c, v) => c.smaa = v)
            .Field("smaaQuality", c => c.smaaQuality, (c, v) => c.smaaQuality = v)
            .Field("useEnginePhysics", c => c.useEnginePhysics, (c, v) => c.useEnginePhysics = v)
            .Field("useClothPhysics", c => c.useClothPhysics, (c, v) => c.useClothPhysics = v)
            .Field("autoSyncTransform", c => c.autoSyncTransform, (c, v) => c.autoSyncTransform = v)
            .Field("clothPhysicsPredictionRate", c => c.clothPhysicsPredictionRate, (c, v) => c.clothPhysicsPredictionRate = v)
            .Field("useBundleMode", c => c.useBundleMode, (c, v) => c.useBundleMode = v)
            .Field("luaBundleLabel", c => c.luaBundleLabel, (c, v) => c.luaBundleLabel = v)
            .Field("lua64BundleLabel", c => c.lua64BundleLabel, (c, v) => c.lua64BundleLabel = v)
            .Field("logHelper", c => c.logHelper, (c, v) => c.logHelper = v)
            .Field("openLog", c => c.openLog, (c, v) => c.openLog = v)
            .Field("logLevel", c => c.logLevel, (c, v) => c.logLevel = v)
            .Field("openCrashReport", c => c.openCrashReport, (c, v) => c.openCrashReport = v)
            .Field("openCrashReportDebugMode", c => c.openCrashReportDebugMode, (c, v) => c.openCrashReportDebugMode = v)
            .Field("crashReportAppidIOS", c => c.crashReportAppidIOS, (c, v) => c.crashReportAppidIOS = v)
            .Field("crashReportAppidAndroid", c => c.crashReportAppidAndroid, (c, v) => c.crashReportAppidAndroid = v)
            .Field("referenceResolution", c => c.referenceResolution, (c, v) => c.referenceResolution = v)
            .Field("uiScaleMode", c => c.uiScaleMode, (c, v) => c.uiScaleMode = v)
            .Field("screenMatchMode", c => c.screenMatchMode, (c, v) => c.screenMatchMode = v)
            .Field("matchWidthOrHeight", c => c.matchWidthOrHeight, (c, v) => c.matchWidthOrHeight = v)
            .Field("isSupportLandscapeLeft", c => c.isSupportLandscapeLeft, (c, v) => c.isSupportLandscapeLeft = v)
            .Field("isSupportLandscapeRight", c => c.isSupportLandscapeRight, (c, v) => c.isSupportLandscapeRight = v)
            .Field("isSupportPortait", c => c.isSupportPortait, (c, v) => c.isSupportPortait = v)
            .Field("isSupportPortaitUpsideDown", c => c.isSupportPortaitUpsideDown, (c, v) => c.isSupportPortaitUpsideDown = v)
            .Field("mobileShaderVariantCollection", c => c.mobileShaderVariantCollection, (c, v) => c.mobileShaderVariantCollection = v)
            .Field("pcShaderVariantCollection", c => c.pcShaderVariantCollection, (c, v) => c.pcShaderVariantCollection = v)
            .Field("warmUpShaderOnStart", c => c.warmUpShaderOnStart, (c, v) => c.warmUpShaderOnStart = v)
            .Field("logWhenShaderIsCompiled", c => c.logWhenShaderIsCompiled, (c, v) => c.logWhenShaderIsCompiled = v)
            .Field("useNetwork", c => c.useNetwork, (c, v) => c.useNetwork = v)
            .Field("remoteIP", c => c.remoteIP, (c, v) => c.remoteIP = v)
            .Field("remotePort", c => c.remotePort, (c, v) => c.remotePort = v)
            .Field("useLocalServer", c => c.useLocalServer, (c, v) => c.useLocalServer = v)
            .Field("pingStep", c => c.pingStep, (c, v) => c.pingStep = v)
            .Field("isEncrypt", c => c.isEncrypt, (c, v) => c.isEncrypt = v)
            .Field("netLoopFPS", c => c.netLoopFPS, (c, v) => c.netLoopFPS = v)
            .Field("outerSdkURL", c => c.outerSdkURL, (c, v) => c.outerSdkURL = v)
            .Field("innerSdkURL", c => c.innerSdkURL, (c, v) => c.innerSdkURL = v)
            .Field("battleRecordURL", c => c.battleRecordURL, (c, v) => c.battleRecordURL = v)
            .Field("moveByNavimesh", c => c.moveByNavimesh, (c, v) => c.moveByNavimesh = v)
            .Field("hurtHighlightConfig", c => c.hurtHighlightConfig, (c, v) => c.hurtHighlightConfig = v)
            .Field("deadDissolveConfig", c => c.deadDissolveConfig, (c, v) => c.deadDissolveConfig = v)
            .Field("roleWetConfig", c => c.roleWetConfig, (c, v) => c.roleWetConfig = v)
            .Field("faceMakeupConfig", c => c.faceMakeupConfig, (c, v) => c.faceMakeupConfig = v)
            .Field("bornSceneName", c => c.bornSceneName, (c, v) => c.bornSceneName = v)
            .Field("playerResourceID", c => c.playerResourceID, (c, v) => c.playerResourceID = v)
            .Field("bornSceneID", c => c.bornSceneID, (c, v) => c.bornSceneID = v)
            .Field("bornPosition", c => c.bornPosition, (c, v) => c.bornPosition = v)
            .Build();

        env.RegisterEnum<PADType>(core);
        env.RegisterClass<GameLoaderConfig.AssetPackConfig>(core, "GameLoaderConfig_AssetPackConfig")
            .Constructor(() => new GameLoaderConfig.AssetPackConfig())
            .Field("name", c => c.name, (c, v) => c.name = v)
            .Field("type", c => c.type, (c, v) => c.type = v)
            .Build();
        RegisterList<GameLoaderConfig.AssetPackConfig>(env, "System.Collections.Generic", "List_AssetPackConfig");
        env.RegisterClass<GameLoaderConfig>(core)
            .Constructor(() => new GameLoaderConfig())
            .Method("GetPADType", (GameLoaderConfig c, string? name) => c.GetPADType(name))
            .Method("GetInstallTimeName", (GameLoaderConfig c) => c.GetInstallTimeName())
            .Field("patchUIAddress", c => c.patchUIAddress, (c, v) => c.patchUIAddress = v)
            .Field("hostName", c => c.hostName, (c, v) => c.hostName = v)
            .Field("backupHostNameList", c => c.backupHostNameList, (c, v) => c.backupHostNameList = v)
            .Field("patchSettingPath", c => c.patchSettingPath, (c, v) => c.patchSettingPath = v)
            .Field("isAAB", c => c.isAAB, (c, v) => c.isAAB = v)
            .Field("enableSDK", c => c.enableSDK, (c, v) => c.enableSDK = v)
            .Field("imeiReportURL", c => c.imeiReportURL, (c, v) => c.imeiReportURL = v)
            .Field("clickReportURL", c => c.clickReportURL, (c, v) => c.clickReportURL = v)
            .Field("plat", c => c.plat, (c, v) => c.plat = v)
            .Field("pid", c => c.pid, (c, v) => c.pid = v)
            .Field("gameCode", c => c.gameCode, (c, v) => c.gameCode = v)
            .Field("gid", c => c.gid, (c, v) => c.gid = v)
            .Field("assetPackConfigList", c => c.assetPackConfigList, (c, v) => c.assetPackConfigList = v)
            .Field("openCrashReport", c => c.openCrashReport, (c, v) => c.openCrashReport = v)
            .Field("openCrashReportDebugMode", c => c.openCrashReportDebugMode, (c, v) => c.openCrashReportDebugMode = v)
            .Field("crashReportAppidIOS", c => c.crashReportAppidIOS, (c, v) => c.crashReportAppidIOS = v)
            .Field("crashReportAppidAndroid", c => c.crashReportAppidAndroid, (c, v) => c.crashReportAppidAndroid = v)
            .Build();

        env.RegisterClass<AssetResourceObject<SceneObject>>(res, "AssetResourceObject_SceneObject").Build();
        env.RegisterClass<AssetResourceObject<Sprite>>(res, "AssetResourceObject_Sprite").Build();
        env.RegisterClass<AssetResourceObject<Texture>>(res, "AssetResourceObject_Texture").Build();
        env.RegisterClass<AssetResourceObject<RawImage>>(res, "AssetResourceObject_RawImage").Build();
        env.RegisterClass<AssetResourceObject<AudioClip>>(res, "AssetResourceObject_AudioClip").Build();
        env.RegisterClass<AssetResourceObject<DataAsset>>(res, "AssetResourceObject_DataAsset").Build();
        env.RegisterClass<AssetResourceObject<Material>>(res, "AssetResourceObject_Material").Build();
        env.RegisterClass<AssetResourceObject<AnimationClip>>(res, "AssetResourceObject_AnimationClip").Build();
        env.RegisterClass<ZnResourceManagerExtendHandle>(res, "ZnResourceManagerExtend")
            .StaticMethod("LoadTemplateAsync", (string? key, Action<SceneObject?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadTemplateAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadTemplateByIDAsync", (int id, Action<SceneObject?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadTemplateByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadTemplate", (string? key) => ZnResourceManagerExtend.LoadTemplate(key))
            .StaticMethod("LoadTemplateByID", (int id) => ZnResourceManagerExtend.LoadTemplateByID(id))
            .StaticMethod("ReleaseTemplate", (SceneObject? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseTemplate(asset, delay, force))
            .StaticMethod("ReleaseTemplate", (AssetResourceObject<SceneObject>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseTemplate(handle, delay, force))
            .StaticMethod("LoadSpriteAsync", (string? key, Action<Sprite?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadSpriteAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadSpriteByIDAsync", (int id, Action<Sprite?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadSpriteByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadSprite", (string? key) => ZnResourceManagerExtend.LoadSprite(key))
            .StaticMethod("LoadSpriteByID", (int id) => ZnResourceManagerExtend.LoadSpriteByID(id))
            .StaticMethod("ReleaseSprite", (Sprite? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseSprite(asset, delay, force))
            .StaticMethod("ReleaseSprite", (AssetResourceObject<Sprite>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseSprite(handle, delay, force))
            .StaticMethod("LoadTextureAsync", (string? key, Action<Texture?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadTextureAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadTextureByIDAsync", (int id, Action<Texture?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadTextureByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadTexture", (string? key) => ZnResourceManagerExtend.LoadTexture(key))
            .StaticMethod("LoadTextureByID", (int id) => ZnResourceManagerExtend.LoadTextureByID(id))
            .StaticMethod("ReleaseTexture", (Texture? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseTexture(asset, delay, force))
            .StaticMethod("ReleaseTexture", (AssetResourceObject<Texture>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseTexture(handle, delay, force))
            .StaticMethod("LoadPlainImageAsync", (string? key, Action<RawImage?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadPlainImageAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadPlainImageByIDAsync", (int id, Action<RawImage?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadPlainImageByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadPlainImage", (string? key) => ZnResourceManagerExtend.LoadPlainImage(key))
            .StaticMethod("LoadPlainImageByID", (int id) => ZnResourceManagerExtend.LoadPlainImageByID(id))
            .StaticMethod("ReleasePlainImage", (RawImage? asset, float delay, bool force) => ZnResourceManagerExtend.ReleasePlainImage(asset, delay, force))
            .StaticMethod("ReleasePlainImage", (AssetResourceObject<RawImage>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleasePlainImage(handle, delay, force))
            .StaticMethod("LoadAudioClipAsync", (string? key, Action<AudioClip?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadAudioClipAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadAudioClipByIDAsync", (int id, Action<AudioClip?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadAudioClipByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadAudioClip", (string? key) => ZnResourceManagerExtend.LoadAudioClip(key))
            .StaticMethod("LoadAudioClipByID", (int id) => ZnResourceManagerExtend.LoadAudioClipByID(id))
            .StaticMethod("ReleaseAudioClip", (AudioClip? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseAudioClip(asset, delay, force))
            .StaticMethod("ReleaseAudioClip", (AssetResourceObject<AudioClip>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseAudioClip(handle, delay, force))
            .StaticMethod("LoadDataAssetAsync", (string? key, Action<DataAsset?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadDataAssetAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadDataAssetByIDAsync", (int id, Action<DataAsset?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadDataAssetByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadDataAsset", (string? key) => ZnResourceManagerExtend.LoadDataAsset(key))
            .StaticMethod("LoadDataAssetByID", (int id) => ZnResourceManagerExtend.LoadDataAssetByID(id))
            .StaticMethod("ReleaseDataAsset", (DataAsset? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseDataAsset(asset, delay, force))
            .StaticMethod("ReleaseDataAsset", (AssetResourceObject<DataAsset>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseDataAsset(handle, delay, force))
            .StaticMethod("LoadMaterialAsync", (string? key, Action<Material?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadMaterialAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadMaterialByIDAsync", (int id, Action<Material?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadMaterialByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadMaterial", (string? key) => ZnResourceManagerExtend.LoadMaterial(key))
            .StaticMethod("LoadMaterialByID", (int id) => ZnResourceManagerExtend.LoadMaterialByID(id))
            .StaticMethod("ReleaseMaterial", (Material? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseMaterial(asset, delay, force))
            .StaticMethod("ReleaseMaterial", (AssetResourceObject<Material>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseMaterial(handle, delay, force))
            .StaticMethod("LoadAnimationClipAsync", (string? key, Action<AnimationClip?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadAnimationClipAsync(key, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadAnimationClipByIDAsync", (int id, Action<AnimationClip?, object?>? cb, object? p) => ZnResourceManagerExtend.LoadAnimationClipByIDAsync(id, cb, LuaRef.Keep(p)))
            .StaticMethod("LoadAnimationClip", (string? key) => ZnResourceManagerExtend.LoadAnimationClip(key))
            .StaticMethod("LoadAnimationClipByID", (int id) => ZnResourceManagerExtend.LoadAnimationClipByID(id))
            .StaticMethod("ReleaseAnimationClip", (AnimationClip? asset, float delay, bool force) => ZnResourceManagerExtend.ReleaseAnimationClip(asset, delay, force))
            .StaticMethod("ReleaseAnimationClip", (AssetResourceObject<AnimationClip>? handle, float delay, bool force) => ZnResourceManagerExtend.ReleaseAnimationClip(handle, delay, force))
            .StaticMethod("LoadTextAssetsToBytesAsync", (string? key, Action<byte[]>? cb) => ZnResourceManagerExtend.LoadTextAssetsToBytesAsync(key, cb))
            .Build();
    }

    /// <summary>The effect and character data that <see cref="GameConfig"/> references and <c>Main</c> hands out.</summary>
    private static void BindEffectConfig(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        const string collections = "System.Collections.Generic";
        env.RegisterClass<HurtHighlightData>(core)
            .Constructor(() => new HurtHighlightData())
            .Field("innerColor", d => d.innerColor, (d, v) => d.innerColor = v)
            .Field("outerColor", d => d.outerColor, (d, v) => d.outerColor = v)
            .Field("outerThickness", d => d.outerThickness, (d, v) => d.outerThickness = v)
            .Field("intensity", d => d.intensity, (d, v) => d.intensity = v)
            .Field("intensityCurve", d => d.intensityCurve, (d, v) => d.intensityCurve = v)
            .Field("duration", d => d.duration, (d, v) => d.duration = v)
            .Field("flashColor", d => d.flashColor, (d, v) => d.flashColor = v)
            .Field("flashColorIntensity", d => d.flashColorIntensity, (d, v) => d.flashColorIntensity = v)
            .Field("flashPhaseCurve", d => d.flashPhaseCurve, (d, v) => d.flashPhaseCurve = v)
            .Build();
        env.RegisterClass<DeadDissolveData>(core)
            .Constructor(() => new DeadDissolveData())
            .Field("cutoffCurve", d => d.cutoffCurve, (d, v) => d.cutoffCurve = v)
            .Field("edgeColor", d => d.edgeColor, (d, v) => d.edgeColor = v)
            .Field("edgeColorIntensity", d => d.edgeColorIntensity, (d, v) => d.edgeColorIntensity = v)
            .Field("edgeWidth", d => d.edgeWidth, (d, v) => d.edgeWidth = v)
            .Field("edgeWidthMid", d => d.edgeWidthMid, (d, v) => d.edgeWidthMid = v)
            .Field("edgeWidthInner", d => d.edgeWidthInner, (d, v) => d.edgeWidthInner = v)
            .Field("noiseMap", d => d.noiseMap, (d, v) => d.noiseMap = v)
            .Field("noiseMapTiling", d => d.noiseMapTiling, (d, v) => d.noiseMapTiling = v)
            .Field("duration", d => d.duration, (d, v) => d.duration = v)
            .Build();
        env.RegisterClass<FaceMakeupData>(core)
            .Constructor(() => new FaceMakeupData())
            .Field("faceMainTex", d => d.faceMainTex, (d, v) => d.faceMainTex = v)
            .Field("eyeLinearTex", d => d.eyeLinearTex, (d, v) => d.eyeLinearTex = v)
            .Field("eyeLinearBias", d => d.eyeLinearBias, (d, v) => d.eyeLinearBias = v)
            .Field("eyeLinearColor", d => d.eyeLinearColor, (d, v) => d.eyeLinearColor = v)
            .Field("eyeLinearAlpha", d => d.eyeLinearAlpha, (d, v) => d.eyeLinearAlpha = v)
            .Field("tattooTex", d => d.tattooTex, (d, v) => d.tattooTex = v)
            .Field("tattooBias", d => d.tattooBias, (d, v) => d.tattooBias = v)
            .Field("tattooColor", d => d.tattooColor, (d, v) => d.tattooColor = v)
            .Field("tattooAlpha", d => d.tattooAlpha, (d, v) => d.tattooAlpha = v)
            .Field("tattooAngle", d => d.tattooAngle, (d, v) => d.tattooAngle = v)
            .Field("contourTex", d => d.contourTex, (d, v) => d.contourTex = v)
            .Field("contourBias", d => d.contourBias, (d, v) => d.contourBias = v)
            .Field("contourAlpha", d => d.contourAlpha, (d, v) => d.contourAlpha = v)
            .Field("blushTex", d => d.blushTex, (d, v) => d.blushTex = v)
            .Field("blushBias", d => d.blushBias, (d, v) => d.blushBias = v)
            .Field("blushColor", d => d.blushColor, (d, v) => d.blushColor = v)
            .Field("blushAlpha", d => d.blushAlpha, (d, v) => d.blushAlpha = v)
            .Field("lipsTex", d => d.lipsTex, (d, v) => d.lipsTex = v)
            .Field("lipsBias", d => d.lipsBias, (d, v) => d.lipsBias = v)
            .Field("lipsColor", d => d.lipsColor, (d, v) => d.lipsColor = v)
            .Field("lipsAlpha", d => d.lipsAlpha, (d, v) => d.lipsAlpha = v)
            .Field("eyelidTex", d => d.eyelidTex, (d, v) => d.eyelidTex = v)
            .Field("eyelidBias", d => d.eyelidBias, (d, v) => d.eyelidBias = v)
            .Field("eyelidAlpha", d => d.eyelidAlpha, (d, v) => d.eyelidAlpha = v)
            .Field("eyeshadowTex", d => d.eyeshadowTex, (d, v) => d.eyeshadowTex = v)
            .Field("eyeshadowBias", d => d.eyeshadowBias, (d, v) => d.eyeshadowBias = v)
            .Field("eyeshadowColor", d => d.eyeshadowColor, (d, v) => d.eyeshadowColor = v)
            .Field("eyeshadowAlpha", d => d.eyeshadowAlpha, (d, v) => d.eyeshadowAlpha = v)
            .Field("eyebrowTex", d => d.eyebrowTex, (d, v) => d.eyebrowTex = v)
            .Field("eyebrowBias", d => d.eyebrowBias, (d, v) => d.eyebrowBias = v)
            .Field("eyebrowColor", d => d.eyebrowColor, (d, v) => d.eyebrowColor = v)
            .Field("eyebrowAlpha", d => d.eyebrowAlpha, (d, v) => d.eyebrowAlpha = v)
            .Field("spotTex", d => d.spotTex, (d, v) => d.spotTex = v)
            .Field("spotBias", d => d.spotBias, (d, v) => d.spotBias = v)
            .Field("spotColor", d => d.spotColor, (d, v) => d.spotColor = v)
            .Field("spotAlpha", d => d.spotAlpha, (d, v) => d.spotAlpha = v)
            .Field("irisTex", d => d.irisTex, (d, v) => d.irisTex = v)
            .Field("irisColor", d => d.irisColor, (d, v) => d.irisColor = v)
            .Field("scleraColor", d => d.scleraColor, (d, v) => d.scleraColor = v)
            .Field("irisScale", d => d.irisScale, (d, v) => d.irisScale = v)
            .Field("pupilSize", d => d.pupilSize, (d, v) => d.pupilSize = v)
            .Field("corneaTex", d => d.corneaTex, (d, v) => d.corneaTex = v)
            .Build();
        RegisterList<HurtHighlightData>(env, collections, "List_HurtHighlightData");
        RegisterList<DeadDissolveData>(env, collections, "List_DeadDissolveData");
        RegisterList<FaceMakeupData>(env, collections, "List_FaceMakeupData");
        env.RegisterClass<HurtHighlightConfig>(core)
            .Constructor(() => new HurtHighlightConfig())
            .Field("hurtTypeList", d => d.hurtTypeList, (d, v) => d.hurtTypeList = v)
            .Build();
        env.RegisterClass<DeadDissolveConfig>(core)
            .Constructor(() => new DeadDissolveConfig())
            .Field("dissolveTypeList", d => d.dissolveTypeList, (d, v) => d.dissolveTypeList = v)
            .Build();
        env.RegisterClass<RoleWetConfig>(core)
            .Constructor(() => new RoleWetConfig())
            .Field("roleWetness", d => d.roleWetness, (d, v) => d.roleWetness = v)
            .Field("roleWetFadeinTime", d => d.roleWetFadeinTime, (d, v) => d.roleWetFadeinTime = v)
            .Field("roleWetFadeoutTime", d => d.roleWetFadeoutTime, (d, v) => d.roleWetFadeoutTime = v)
            .Build();
        env.RegisterClass<FaceMakeupConfig>(core)
            .Constructor(() => new FaceMakeupConfig())
            .Field("faceMakeupMat", d => d.faceMakeupMat, (d, v) => d.faceMakeupMat = v)
            .Field("faceMakeupData", d => d.faceMakeupData, (d, v) => d.faceMakeupData = v)
            .Build();
    }

    /// <summary>Type under which the static typed wrappers are registered.</summary>
    private sealed class ZnResourceManagerExtendHandle
    {
    }
}
