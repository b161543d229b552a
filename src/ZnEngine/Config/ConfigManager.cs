using Platform.Content;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>A scene component that loads the settings assets named by <see cref="ConfigDefine"/> and keeps them by name.</summary>
/// <remarks>The client itself never creates one. Main thread only.</remarks>
public sealed class ConfigManager : Behaviour
{
    public Dictionary<string, DataAsset> m_AllCSharpConfig = new(StringComparer.Ordinal);

    public void Init() => ConfigDefine.Init();

    /// <summary>
    /// Loads every name of <see cref="ConfigDefine.defines"/> in order, straight through the content system; the
    /// first failure is written to the engine console and stops the walk. The assets stay loaded.
    /// </summary>
    public async Task LoadAllConfig()
    {
        m_AllCSharpConfig.Clear();
        foreach (string name in ConfigDefine.defines.ToArray())
        {
            if (m_AllCSharpConfig.ContainsKey(name))
            {
                continue;
            }

            AsyncOperationHandle handle = Load(name);
            await handle.Task;
            if (!handle.IsValid() || handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not DataAsset asset)
            {
                EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ConfigManager](LoadAllConfig)Load {0} failed, Check Address {1} in Settings Group", name, name));
                return;
            }

            m_AllCSharpConfig.Add(name, asset);
        }
    }

    /// <summary>The asset stored under <paramref name="configName"/>; null when missing, destroyed or of another type.</summary>
    public T? GetConfig<T>(string configName)
        where T : DataAsset
    {
        if (configName is null || !m_AllCSharpConfig.TryGetValue(configName, out DataAsset? asset) || asset.IsDestroyed)
        {
            return null;
        }

        return asset as T;
    }

    // The content system builds a settings asset as the class it is asked for, so each known name loads as its own class.
    private static AsyncOperationHandle Load(string name) => name switch
    {
        ConfigDefine.GameConfig => ContentStore.LoadAssetAsync<GameConfig>(name),
        ConfigDefine.HurtHighlightConfig => ContentStore.LoadAssetAsync<HurtHighlightConfig>(name),
        ConfigDefine.DeadDissolveConfig => ContentStore.LoadAssetAsync<DeadDissolveConfig>(name),
        ConfigDefine.RoleWetConfig => ContentStore.LoadAssetAsync<RoleWetConfig>(name),
        _ => ContentStore.LoadAssetAsync<DataAsset>(name),
    };
}
