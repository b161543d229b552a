using Platform.Core;
using Platform.Scene;
using Platform.Threading;
using ZnEngine.Rendering;
using QualitySettings = Platform.Rendering.Pipeline.QualitySettings;
using Shader = Platform.Rendering.Shader;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

/// <summary>
/// The client's start-up sequencer and, afterwards, the holder of the loaded configuration, the patch setting and
/// the persistent global module.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Init"/> runs the numbered stages in the fixed order 3, 0, 1, 2, 4, 5, 6, 8 to 16 and
/// then reports (17, 1); each stage reports (stage, 0) when it begins and (stage, 1) when it has succeeded, followed by
/// one frame when a stage callback is set.
/// </remarks>
public static partial class Main
{
    /// <summary>Address of the text package's settings asset.</summary>
    public const string k_TextSettingAddress = "TextSettings";

    /// <summary>Name of the (empty) cloth-physics manager object created at stage 11.</summary>
    public const string k_ClothPhysicsManagerName = "ClothPhysicsManager";

    public static SceneObject? s_GlobalModule;
    public static GameConfig? s_GameConfig;

    /// <summary>The stage reporter; set by the boot loader before it calls <see cref="Init"/>.</summary>
    public static Action<InitGameStage, float>? InitGameStageCallback;

    public static GameLoaderConfig? GameLoaderConfig { get; set; }

    public static BrimPatchSetting? PatchSetting { get; set; }

    public static SceneObject? GlobalModule => s_GlobalModule;

    public static GameConfig? GameConfig => s_GameConfig;

    public static HurtHighlightConfig? HurtHighlightConfig => s_GameConfig?.hurtHighlightConfig;

    public static DeadDissolveConfig? DeadDissolveConfig => s_GameConfig?.deadDissolveConfig;

    public static FaceMakeupConfig? FaceMakeupConfig => s_GameConfig?.faceMakeupConfig;

    public static RoleWetConfig? RoleWetConfig => s_GameConfig?.roleWetConfig;

    public static bool IsUseNetwork => s_GameConfig?.useNetwork ?? false;

    /// <summary>Runs the start-up stages; completes after the final report, or faults on the first failure.</summary>
    public static async Task Init(GameLoaderConfig gameLoaderConfig, BrimPatchSetting patchSetting)
    {
        GameLoaderConfig = gameLoaderConfig;
        PatchSetting = patchSetting;
        Logger.LogInfo("[Main](Init)Begin");

        Callback(InitGameStage.InitZnResourceManager, 0);
        await ZnResourceManager.Init();
        await CallbackAndYield(InitGameStage.InitZnResourceManager, 1);

        await LoadTextSetting();
        await LoadGameConfig();
        await LoadQualityConfig();
        await LoadLuaAssetBundle(s_LoadLuaAssetBundleSplitCount);
        await InitLogger();
        await LoadGlobalModule();
        await InitFPS();
        await InitRendering();
        await InitSleepTimeout();
        await InitPhysics();
        await WarmUpShader();
        await AddInputSource();
        await InitAndroidMessage();

        Callback(InitGameStage.InitShaderManager, 0);
        await ShaderManager.Instance.Init();
        await CallbackAndYield(InitGameStage.InitShaderManager, 1);

        await StartGameLoop();
        Callback(InitGameStage.InitGameStageMax, 1);
    }

    /// <summary>Calls the stage reporter when one is set.</summary>
    public static void Callback(InitGameStage stage, float percent) => InitGameStageCallback?.Invoke(stage, percent);

    /// <summary>With a reporter: reports, then resumes on a later frame. Without: completes at once.</summary>
    public static Task CallbackAndYield(InitGameStage stage, float percent)
    {
        Action<InitGameStage, float>? callback = InitGameStageCallback;
        if (callback is null)
        {
            return Task.CompletedTask;
        }

        callback(stage, percent);
        return YieldOnce();

        static async Task YieldOnce() => await Frame.NextFrame();
    }

    public static async Task LoadTextSetting()
    {
        Callback(InitGameStage.LoadTextSetting, 0);
        Platform.UI.Typography.TextSettings settings = await LoadRequired<Platform.UI.Typography.TextSettings>(
            k_TextSettingAddress,
            StringUtility.Format("[Main](LoadTextSetting)Load {0} failed, Check Address {0} in DefaultResources Group", k_TextSettingAddress));
        System.Reflection.FieldInfo? field = typeof(Platform.UI.Typography.TextSettings).GetField(
            "s_Instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        if (field is null)
        {
            Logger.LogError("[Main](LoadTextSetting)TextSettings instance field not found");
            return;
        }

        field.SetValue(null, settings);
        await CallbackAndYield(InitGameStage.LoadTextSetting, 1);
    }

    public static async Task LoadGameConfig()
    {
        Callback(InitGameStage.LoadGameConfig, 0);
        s_GameConfig = await LoadRequired<GameConfig>(
            "GameConfig", "[Main](LoadGameConfig)Load GameConfig failed, Check Address GameConfig in Settings Group");
        s_GameConfig.useBundleMode = true;
        await CallbackAndYield(InitGameStage.LoadGameConfig, 1);
    }

    public static async Task LoadQualityConfig()
    {
        Callback(InitGameStage.LoadQualityConfig, 0);
        QualityConfigList list = await LoadRequired<QualityConfigList>(
            "QualityConfigList", "[Main](LoadQualityConfig)Load QualityConfig failed, Check Address QualityConfig in Settings Group",
            static l => ZnQualitySettings.InitData(l));
        _ = list;
        await CallbackAndYield(InitGameStage.LoadQualityConfig, 1);
    }

    public static async Task InitLogger()
    {
        Callback(InitGameStage.InitLogger, 0);
        GameConfig? config = s_GameConfig;
        if (config is null)
        {
            KeepDefaultLogger("[Main](InitLogger)GameConfig Null!!");
            return;
        }

        Type? type = ReflectionUtility.GetType(config.logHelper ?? string.Empty);
        if (type is null)
        {
            KeepDefaultLogger(StringUtility.Format("[Main](InitLogger)Invalid LogHelper Type Name:[{0}]", config.logHelper));
            return;
        }

        // Only a log sink may be created from a configured name: anything else is refused before it is constructed.
        if (!typeof(ILogHelper).IsAssignableFrom(type))
        {
            throw new InvalidOperationException(StringUtility.Format("[Main](InitLogger)LogHelper Type is not an ILogHelper:[{0}]", config.logHelper));
        }

        if (ReflectionUtility.CreateInstanceOf<ILogHelper>(config.logHelper!) is not { } helper)
        {
            KeepDefaultLogger(StringUtility.Format("[Main](InitLogger)CreateInstance LogHelper Failed, Type Name:[{0}]", config.logHelper));
            return;
        }

        // The boot's log file closes first: the configured sink may open the same file.
        BootLoaderBehaviour.EndLoggerHandOver(null);
        Logger.SetLogHelper(helper);
        Logger.SetLogLevel(config.enableDebug ? (ZnEngineLogLevel)config.logLevel : ZnEngineLogLevel.Error);
        Logger.LogInfoFormat("[Main](InitLogger)Init Logger Success:[{0}]", config.logHelper);
        await CallbackAndYield(InitGameStage.InitLogger, 1);
    }

    /// <summary>No configured sink: the console sink takes over from the boot's log file (logging never goes silent), and says why.</summary>
    private static void KeepDefaultLogger(string error)
    {
        BootLoaderBehaviour.EndLoggerHandOver(new DefaultLogHelper());
        Logger.s_LogHelper ??= new DefaultLogHelper();
        Logger.LogError(error);
    }

    public static async Task LoadGlobalModule()
    {
        Callback(InitGameStage.LoadGlobalModule, 0);
        var done = new TaskCompletionSource<SceneObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        ZnResourceManager.InstantiateAsync("GlobalModule", (instance, _) =>
        {
            if (instance is null)
            {
                const string message = "[Main](LoadGlobalModule)Load GlobalModule failed, Check Address GlobalModule in Common Group";
                Logger.LogError(message);
                done.TrySetException(new InvalidOperationException(message));
                return;
            }

            s_GlobalModule = instance;
            SceneObject.DontDestroyOnLoad(instance);
            InitGlobalModule();
            done.TrySetResult(instance);
        }, -1, null);
        await done.Task;
        await CallbackAndYield(InitGameStage.LoadGlobalModule, 1);
    }

    /// <summary>Removes the direct children named "Art" of the global module (editor-only decoration).</summary>
    public static void InitGlobalModule()
    {
        if (s_GlobalModule is null)
        {
            return;
        }

        Transform root = s_GlobalModule.Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            Transform child = root.GetChild(i);
            if (string.Equals(child.Name, "Art", StringComparison.Ordinal))
            {
                SceneObject.DestroyImmediate(child.SceneObject);
            }
        }
    }

    public static async Task InitFPS()
    {
        Callback(InitGameStage.InitFPS, 0);
        Time.VSyncCount = 0;
        Time.TargetFrameRate = s_GameConfig!.targetFrameRate;
        await CallbackAndYield(InitGameStage.InitFPS, 1);
        Logger.LogInfoFormat("[Main](InitFPS)Application.targetFrameRate: {0}", Time.TargetFrameRate);
    }

    public static async Task InitRendering()
    {
        Callback(InitGameStage.InitRendering, 0);
        GameConfig config = s_GameConfig!;
        QualitySettings.StreamingMipmapsActive = config.streamingMipmapsActive;
        if (QualitySettings.StreamingMipmapsActive)
        {
            QualitySettings.StreamingMipmapsAddAllCameras = true;
            QualitySettings.StreamingMipmapsMemoryBudget = config.streamingMipmapsMemoryBudget;
            QualitySettings.StreamingMipmapsMaxLevelReduction = config.streamingMipmapsMaxLevelReduction;
        }

        RenderSetting.SetSMAA(config.smaa, config.smaaQuality);
        await CallbackAndYield(InitGameStage.InitRendering, 1);
    }

    public static async Task InitSleepTimeout()
    {
        Callback(InitGameStage.InitSleepTimeout, 0);
        Screen.SleepTimeout = s_GameConfig!.neverSleep ? Screen.NeverSleep : Screen.SystemSetting;
        await CallbackAndYield(InitGameStage.InitSleepTimeout, 1);
    }

    public static async Task InitPhysics()
    {
        Callback(InitGameStage.InitPhysics, 0);
        GameConfig config = s_GameConfig!;
        PhysicsSettings.AutoSimulation = config.useEnginePhysics;
        PhysicsSettings.AutoSyncTransforms = config.autoSyncTransform;
        if (!config.useEnginePhysics)
        {
            Time.FixedDeltaTime = float.MaxValue;
        }

        CreateChild(k_ClothPhysicsManagerName);
        await CallbackAndYield(InitGameStage.InitPhysics, 1);
    }

    public static async Task WarmUpShader()
    {
        Callback(InitGameStage.WarmUpShader, 0);
        float start = Time.RealtimeSinceStartup;
        GameConfig config = s_GameConfig!;
        if (config.mobileShaderVariantCollection is Platform.Rendering.ShaderVariantCollection collection && config.warmUpShaderOnStart)
        {
            collection.WarmUp();
        }

        Shader.LogWhenShaderIsCompiled = config.logWhenShaderIsCompiled;
        await CallbackAndYield(InitGameStage.WarmUpShader, 1);
        Logger.LogInfoFormat("[Main](WarmUpShader)Cost:[{0}]", Time.RealtimeSinceStartup - start);
    }

    public static async Task AddInputSource()
    {
        Callback(InitGameStage.AddInputSource, 0);
        await ZnInputSource.LoadInputSettings();
        SceneObject input = CreateChild("InputSource");
        ZnInputSource source = input.AddComponent<ZnInputSource>();
        source.m_ViewActivator = 1;
        CameraRigSetup.HandInputSource(source);
        await CallbackAndYield(InitGameStage.AddInputSource, 1);
    }

    public static async Task InitAndroidMessage()
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            return;
        }

        Callback(InitGameStage.InitAndroidMessage, 0);
        AndroidMessageManager.Instance.Init();
        await CallbackAndYield(InitGameStage.InitAndroidMessage, 1);
    }

    public static async Task StartGameLoop()
    {
        Callback(InitGameStage.StartGameLoop, 0);
        CreateChild("GameLoop").AddComponent<GameLoop>();
        await CallbackAndYield(InitGameStage.StartGameLoop, 1);
    }

    private static SceneObject CreateChild(string name)
    {
        var obj = new SceneObject(name);
        if (s_GlobalModule is not null)
        {
            obj.Transform.SetParent(s_GlobalModule.Transform, false);
        }
        else
        {
            SceneObject.DontDestroyOnLoad(obj);
        }

        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        return obj;
    }

    /// <summary>Loads a settings asset by address; a missing one logs <paramref name="error"/> and fails the stage.</summary>
    private static async Task<T> LoadRequired<T>(string address, string error, Action<T>? onLoaded = null) where T : class
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        ZnResourceManager.LoadAssetAsync<T>(address, (asset, _) =>
        {
            if (asset is null)
            {
                Logger.LogError(error);
                done.TrySetException(new InvalidOperationException(error));
                return;
            }

            onLoaded?.Invoke(asset);
            done.TrySetResult(asset);
        }, null);
        return await done.Task;
    }
}
