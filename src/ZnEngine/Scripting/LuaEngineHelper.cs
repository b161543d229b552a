using Platform.Audio;
using Platform.Scene;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

/// <summary>Sound objects and the speed mixer group for the scripts. Main thread only.</summary>
public static class LuaEngineHelper
{
    public const string k_SpeedMixerAddress = "speedMixer";

    /// <summary>A scene object that survives scene changes, with an audio source, under the parent keeping its local placement.</summary>
    public static SceneObject CreateSoundObject(string? name, Transform? parent, out AudioSource source)
    {
        var go = new SceneObject(name ?? "Sound");
        SceneObject.DontDestroyOnLoad(go);
        source = go.AddComponent<AudioSource>();
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>Loads the mixer group "speedMixer" and hands it to the callback (none when it does not load).</summary>
    public static void CreateAudioMixerGroup(Action<AudioMixerGroup?, object?>? callback) =>
        ZnResourceManager.LoadAssetAsync<AudioMixerGroup>(k_SpeedMixerAddress, (group, param) => callback?.Invoke(group, param), null);
}
