using System.Runtime.CompilerServices;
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

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host or content look-up can ask for them.")]
    internal static void RegisterWithHosts() => HostSubsystems.Register(Instance);

    public void Install(Host host) => host.AddHook(FramePhase.PreUpdate, this);

    public void Uninstall(Host host) => host.RemoveHook(this);

    /// <summary>Unloads every bundle and forgets locators, handles, cached properties and the resource manager.</summary>
    public void Reset()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        RuntimeProperties.ClearCachedPropertyValues();
        ContentStore.Reset();
    }

    public void OnFrame() => ContentStore.ResourceManager.Update(Time.UnscaledDeltaTime);
}
