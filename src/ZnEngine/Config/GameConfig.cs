using System.Numerics;
using Platform.Content;
using Platform.Rendering;
using Platform.UI;
using ZnEngine.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.Core;

/// <summary>
/// The client's tunable values, loaded by the address "GameConfig" at start-up. Every field is readable and
/// writable by the scripts, also those that no client code reads.
/// </summary>
public sealed class GameConfig : DataAsset
{
    public int targetFrameRate = 30;
    public int cameraMode;
    public bool neverSleep = true;
    public string machineCode = string.Empty;
    public bool enableDebug = true;
    public RenderSetting.Quality renderQuality = RenderSetting.Quality.High;
    public bool streamingMipmapsActive = true;

    /// <summary>Megabytes.</summary>
    public float streamingMipmapsMemoryBudget = 128;
    public int streamingMipmapsMaxLevelReduction = 2;
    public bool smaa;
    public AntialiasingQuality smaaQuality = AntialiasingQuality.Medium;
    public bool useEnginePhysics = true;
    public bool useClothPhysics = true;
    public bool autoSyncTransform = true;
    public float clothPhysicsPredictionRate = 1.0f;
    public bool useBundleMode;
    public string luaBundleLabel = "Lua";
    public string lua64BundleLabel = "Lua64";

    /// <summary>Type name of the log sink installed at start-up; null keeps the default.</summary>
    public string? logHelper;
    public bool openLog = true;
    public int logLevel;
    public bool openCrashReport;
    public bool openCrashReportDebugMode;
    public string crashReportAppidIOS = string.Empty;
    public string crashReportAppidAndroid = string.Empty;
    public Vector2 referenceResolution = new(720, 1560);
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 1.0f;
    public bool isSupportLandscapeLeft = true;
    public bool isSupportLandscapeRight;
    public bool isSupportPortait;
    public bool isSupportPortaitUpsideDown;

    /// <summary>Shader variants warmed up at start-up.</summary>
    public ShaderVariantCollection? mobileShaderVariantCollection;
    public ShaderVariantCollection? pcShaderVariantCollection;
    public bool warmUpShaderOnStart = true;
    public bool logWhenShaderIsCompiled;
    public bool useNetwork = true;
    public string remoteIP = "127.0.0.1";
    public int remotePort = 6001;
    public bool useLocalServer;
    public float pingStep = 5.0f;
    public bool isEncrypt;
    public int netLoopFPS = 60;

    // Deployment settings: the shipped asset names the real hosts; these defaults point at this machine.
    public string outerSdkURL = "http://127.0.0.1/inc_login.php";
    public string innerSdkURL = "http://127.0.0.1:8088/inc_login.php";
    public string battleRecordURL = "http://127.0.0.1:8081/report/";
    public bool moveByNavimesh;
    public HurtHighlightConfig? hurtHighlightConfig;
    public DeadDissolveConfig? deadDissolveConfig;
    public RoleWetConfig? roleWetConfig;
    public FaceMakeupConfig? faceMakeupConfig;
    public string bornSceneName = "10001";
    public int playerResourceID = 29;
    public int bornSceneID;
    public Vector3 bornPosition = new(169.88f, 30.85f, 93.35f);
}
