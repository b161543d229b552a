using System.Text.Json.Nodes;
using Platform.Core;
using ZnEngine.Core;

namespace Client;

/// <summary>The ways the client can boot.</summary>
internal enum BootRoad
{
    /// <summary>The boot scene with the current boot loader.</summary>
    Default = 0,

    /// <summary>The older loader's scene, its patch view and the asset packs.</summary>
    Older = 1,

    /// <summary>The skill preview runtime, without boot loader or patching.</summary>
    EditorPreview = 2,
}

// The second road: the older loader's boot scene. The same content versions patch through its front-end; its
// patch-setting document lies in the platform folder "Android" with the tag downloads on, and its fast-follow pack
// is a folder of the packed data.
internal static partial class ClientBoot
{
    public const string OlderBootSceneFile = "Older.scene.json";

    /// <summary>The sample's fast-follow pack (the older scene's configuration names it).</summary>
    public const string FastFollowPackName = "fast_follow_pack";

    public static BootRoad Road { get; set; }

    private static bool s_OlderHooked;

    private static GameLoaderConfig OlderLoaderConfig(Platform.Scene.Scene scene)
    {
        GameLoader loader = scene.GetRootObjects().Select(o => o.GetComponentInChildren<GameLoader>()).FirstOrDefault(l => l is not null)
            ?? throw new InvalidOperationException("the boot scene has no GameLoader: " + BootScenePath);
        PublishOlderDocuments();
        GameLoader.GameStartFailed += OnGameStartFailed;
        GameLoader.GameStageReported += OnGameStage;
        GameLoader.BootStepFailed += OnBootStepFailed;
        ZnEngine.ResourceManagement.Patch.OperationFailedNoticeShown += OnBootStepFailed;
        GameLoader.GameStageReported += ReadFromThePack;
        s_OlderHooked = true;
        return loader.gameLoaderConfig ??= new GameLoaderConfig();
    }

    private static void UnhookOlderLoader()
    {
        if (!s_OlderHooked)
        {
            return;
        }

        s_OlderHooked = false;
        GameLoader.GameStartFailed -= OnGameStartFailed;
        GameLoader.GameStageReported -= OnGameStage;
        GameLoader.BootStepFailed -= OnBootStepFailed;
        ZnEngine.ResourceManagement.Patch.OperationFailedNoticeShown -= OnBootStepFailed;
        GameLoader.GameStageReported -= ReadFromThePack;
    }

    /// <summary>The sample text of the fast-follow pack, read through the bundle provider once the game runs.</summary>
    public const string PackSampleAddress = "Packs/FastFollowSample";

    private static void ReadFromThePack(InitGameStage stage, float percent)
    {
        if (stage != InitGameStage.InitGameStageMax)
        {
            return;
        }

        GameLoader.GameStageReported -= ReadFromThePack;
        ZnEngine.ResourceManagement.ZnResourceManager.LoadAssetAsync<Platform.Content.TextAsset>(PackSampleAddress, (text, _) =>
            Logger.LogInfoFormat("[ClientBoot](Older)asset pack text:[{0}]", text?.Text ?? "not loaded"), null);
    }

    /// <summary>
    /// The older road's document next to the built content: the patch setting of the CDN copied into its "Android"
    /// folder with the tag downloads on. (The content build writes the fast-follow pack into the packed data.)
    /// </summary>
    private static void PublishOlderDocuments()
    {
        string cdn = Path.Combine(Path.GetDirectoryName(AppPaths.PackedDataPath)!, Platform.Content.Build.ContentBuilder.CdnFolderName);
        string source = Path.Combine(cdn, "Talo", "PatchSetting", "patchSetting.json");
        if (File.Exists(source) && JsonNode.Parse(File.ReadAllText(source)) is JsonObject document)
        {
            document["m_EnableSilentDownloadTag"] = true;
            string android = Path.Combine(cdn, "Talo", "PatchSetting", GameLoader.k_PlatformFolder);
            Directory.CreateDirectory(android);
            File.WriteAllText(Path.Combine(android, "patchSetting.json"), document.ToJsonString());
        }
    }
}
