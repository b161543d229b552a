using Platform.Animation;
using Platform.Audio;
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Sprite = Platform.Rendering.Sprite;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Typed load wrappers for the scripts, which cannot call the generic operations of <see cref="ZnResourceManager"/>:
/// one fixed family per asset type. Each forwards with its type filled in and adds nothing.
/// </summary>
/// <remarks>Main thread only. A script keeps the returned handle or asset and hands it back to the matching release.</remarks>
public static class ZnResourceManagerExtend
{
    // ---------------------------------------------------------------- Template: the scene-object template that instantiation copies

    public static AssetResourceObject<SceneObject>? LoadTemplateAsync(string? key, Action<SceneObject?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<SceneObject>? LoadTemplateByIDAsync(int id, Action<SceneObject?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static SceneObject? LoadTemplate(string? key) => ZnResourceManager.LoadAsset<SceneObject>(key);

    public static SceneObject? LoadTemplateByID(int id) => ZnResourceManager.LoadAssetByID<SceneObject>(id);

    public static void ReleaseTemplate(SceneObject? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseTemplate(AssetResourceObject<SceneObject>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- Sprite: sprites

    public static AssetResourceObject<Sprite>? LoadSpriteAsync(string? key, Action<Sprite?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<Sprite>? LoadSpriteByIDAsync(int id, Action<Sprite?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static Sprite? LoadSprite(string? key) => ZnResourceManager.LoadAsset<Sprite>(key);

    public static Sprite? LoadSpriteByID(int id) => ZnResourceManager.LoadAssetByID<Sprite>(id);

    public static void ReleaseSprite(Sprite? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseSprite(AssetResourceObject<Sprite>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- Texture: textures

    public static AssetResourceObject<Texture>? LoadTextureAsync(string? key, Action<Texture?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<Texture>? LoadTextureByIDAsync(int id, Action<Texture?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static Texture? LoadTexture(string? key) => ZnResourceManager.LoadAsset<Texture>(key);

    public static Texture? LoadTextureByID(int id) => ZnResourceManager.LoadAssetByID<Texture>(id);

    public static void ReleaseTexture(Texture? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseTexture(AssetResourceObject<Texture>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- PlainImage: raw-image UI components

    public static AssetResourceObject<RawImage>? LoadPlainImageAsync(string? key, Action<RawImage?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<RawImage>? LoadPlainImageByIDAsync(int id, Action<RawImage?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static RawImage? LoadPlainImage(string? key) => ZnResourceManager.LoadAsset<RawImage>(key);

    public static RawImage? LoadPlainImageByID(int id) => ZnResourceManager.LoadAssetByID<RawImage>(id);

    public static void ReleasePlainImage(RawImage? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleasePlainImage(AssetResourceObject<RawImage>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- AudioClip: sound clips

    public static AssetResourceObject<AudioClip>? LoadAudioClipAsync(string? key, Action<AudioClip?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<AudioClip>? LoadAudioClipByIDAsync(int id, Action<AudioClip?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static AudioClip? LoadAudioClip(string? key) => ZnResourceManager.LoadAsset<AudioClip>(key);

    public static AudioClip? LoadAudioClipByID(int id) => ZnResourceManager.LoadAssetByID<AudioClip>(id);

    public static void ReleaseAudioClip(AudioClip? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseAudioClip(AssetResourceObject<AudioClip>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- DataAsset: data assets

    public static AssetResourceObject<DataAsset>? LoadDataAssetAsync(string? key, Action<DataAsset?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<DataAsset>? LoadDataAssetByIDAsync(int id, Action<DataAsset?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static DataAsset? LoadDataAsset(string? key) => ZnResourceManager.LoadAsset<DataAsset>(key);

    public static DataAsset? LoadDataAssetByID(int id) => ZnResourceManager.LoadAssetByID<DataAsset>(id);

    public static void ReleaseDataAsset(DataAsset? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseDataAsset(AssetResourceObject<DataAsset>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- Material: materials

    public static AssetResourceObject<Material>? LoadMaterialAsync(string? key, Action<Material?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<Material>? LoadMaterialByIDAsync(int id, Action<Material?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static Material? LoadMaterial(string? key) => ZnResourceManager.LoadAsset<Material>(key);

    public static Material? LoadMaterialByID(int id) => ZnResourceManager.LoadAssetByID<Material>(id);

    public static void ReleaseMaterial(Material? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseMaterial(AssetResourceObject<Material>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    // ---------------------------------------------------------------- AnimationClip: animation clips

    public static AssetResourceObject<AnimationClip>? LoadAnimationClipAsync(string? key, Action<AnimationClip?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetAsync(key, callback, customParam);

    public static AssetResourceObject<AnimationClip>? LoadAnimationClipByIDAsync(int id, Action<AnimationClip?, object?>? callback, object? customParam) =>
        ZnResourceManager.LoadAssetByIDAsync(id, callback, customParam);

    public static AnimationClip? LoadAnimationClip(string? key) => ZnResourceManager.LoadAsset<AnimationClip>(key);

    public static AnimationClip? LoadAnimationClipByID(int id) => ZnResourceManager.LoadAssetByID<AnimationClip>(id);

    public static void ReleaseAnimationClip(AnimationClip? asset, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    public static void ReleaseAnimationClip(AssetResourceObject<AnimationClip>? resourceObject, float delayRelease, bool forceReleaseOnChangeScene) =>
        ZnResourceManager.ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    /// <summary>
    /// Loads every text asset under <paramref name="key"/> (a label) and hands each one's bytes to the callback; the
    /// whole load is released as soon as it completes, and nothing is recorded (a second call loads again).
    /// </summary>
    public static void LoadTextAssetsToBytesAsync(string? key, Action<byte[]>? callback)
    {
        if (string.IsNullOrEmpty(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{0}]", key);
            return;
        }

        AsyncOperationHandle<IList<TextAsset>> handle = ContentStore.LoadAssetsAsync<TextAsset>(key, callback is null ? null : t => callback(t.Bytes));
        handle.Completed += static h => h.Release();
    }
}
