using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Hosting;
using Platform.Scene;
using Platform.Timeline;
using hysdk;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.SDK;

namespace ZnEngine;

/// <summary>
/// What the client adds to the platform: its component types for prefab and scene documents, its bundle format
/// for the content builder, and its process-wide state in the hosts' reset list.
/// </summary>
public static class ZnEngineModule
{
    /// <summary>The client's bundle format word in content manifests.</summary>
    public const string BundleFormat = "zn";

    /// <summary>The provider id the client's bundle locations name.</summary>
    public const string BundleProviderId = "ZnEngine.ResourceManagement.ZnAssetBundleProvider";

    /// <summary>The location-data kind of the client's bundle options.</summary>
    public const string BundleOptionsDataKind = "ZnAssetBundleRequestOptions";

    private static int s_Registered;

    /// <summary>Registers everything once; safe to call from every entry point.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_Registered, 1) == 1)
        {
            return;
        }

        Rendering.GrassMeadow.Register();
        ComponentTypeRegistry.RegisterAssembly(typeof(ZnEngineModule).Assembly);
        BundleFormats.Register(new BundleFormat(BundleFormat, BundleProviderId, BundleOptions, AlwaysFromCdn: true));
        ContentTypes.RegisterData(BundleOptionsDataKind, ReadBundleOptions);
        ContentStore.RegisterProviderFactory(static () => new ZnAssetBundleProvider());
        // The client's frame work runs in the behaviours of the Update phase (the game loop drives the managers and
        // timers, the frame updater its receivers); its subsystem only holds state to reset.
        HostSubsystems.Register(new SubsystemSlot(StateReset.Instance));
        Rendering.RenderFeatures.Register();
        TimelineTypes.RegisterTrack<SkeletalTrack>();
        TimelineTypes.RegisterTrack<SkeletalTrackUI>();
        TimelineTypes.RegisterClip<SkeletalAsset>();
        TimelineTypes.RegisterClip<SkeletalAssetUI>();
        CameraRigSetup.RegisterMotors();
        PublisherRuntime.Register();
    }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host or content look-up can ask for them.")]
    internal static void RegisterOnLoad() => Register();

    /// <summary>The client provider's options: int32 size and an option word (flags, position, silent tag).</summary>
    private static JsonElement BundleOptions(BuiltBundle bundle)
    {
        ContentGroup group = bundle.Group;
        if (bundle.Size >= int.MaxValue)
        {
            throw new InvalidDataException($"group '{group.Name}': bundle too large");
        }

        int word = 0;
        if (group.Silent)
        {
            word |= 0x100;
        }

        if (!group.Remote)
        {
            word |= 0x200;
        }

        if (group.LoadAllAssets)
        {
            word |= 0x400;
        }

        word |= (group.SilentTag & 0xFF) << 12;
        word |= group.ResourcePosition & 0xFF;
        byte[] bytes = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, (int)bundle.Size);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), word);
        var o = new JsonObject { ["type"] = BundleOptionsDataKind, ["base64"] = Convert.ToBase64String(bytes) };
        return JsonSerializer.SerializeToElement(o);
    }

    /// <summary>One record per location: every load of the location shares it, so one caller's stop request reaches them all.</summary>
    private static ZnAssetBundleRequestOptions ReadBundleOptions(JsonElement data)
    {
        byte[] bytes = data.TryGetProperty("base64", out JsonElement b64) && b64.ValueKind == JsonValueKind.String
            ? Convert.FromBase64String(b64.GetString()!)
            : throw new InvalidDataException("ZnAssetBundleRequestOptions without \"base64\"");
        var options = ZnAssetBundleRequestOptions.CreateNew();
        options.Deserialize(bytes, 0);
        return options;
    }

    /// <summary>The client's pools, resource records and device bridges, dropped with the platform's state.</summary>
    private sealed class StateReset : IHostSubsystem
    {
        public static StateReset Instance { get; } = new();

        public void Reset()
        {
            ZnResourceManager.Reset();
            ZnAssetBundleProvider.ResetStatics();
            PatchManager.ResetStatics();
            ObjectPoolManager.ClearAllPool();
            PublisherRuntime.Reset();
            HySupportAndroid.Reset();
            SDKBridge.Reset();
            SystemInfoUtility.Reset();
            AndroidMessageManager.Reset();
            UI.UIManager.Reset();
            Rendering.RenderFeatures.Reset();
            ObjectManager.ResetInstance();
        }
    }
}

/// <summary>The content builder tool's entry into the client: registers the client's kinds and formats.</summary>
public sealed class ZnContentBuilderExtension : IContentBuilderExtension
{
    public void Register() => ZnEngineModule.Register();
}
