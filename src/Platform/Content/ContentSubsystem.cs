using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Content;

/// <summary>The content system's part in frames: the resource manager is ticked in the pre-update phase.</summary>
public sealed class ContentSubsystem : IHostSubsystem, IFrameHook
{
    public static ContentSubsystem Instance { get; } = new();

    private ContentSubsystem()
    {
    }

    /// <summary>Unloads every bundle and forgets locators, handles, cached properties and the resource manager.</summary>
    public void Reset()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        RuntimeProperties.ClearCachedPropertyValues();
        ContentStore.Reset();
    }

    public void OnFrame() => ContentStore.ResourceManager.Update(Time.UnscaledDeltaTime);
}
