using Platform.Content;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The patch engine: one component on the persistent scene object "PatchManager", reached through
/// <see cref="Instance"/>. At creation it reads the content system's runtime data (remote mode or not); it then
/// reads the local and remote patch settings, initialises the content system, checks and updates the catalogs and
/// serves the downloads and the finish of a patch run.
/// </summary>
/// <remarks>
/// Main thread only, no locks; its asynchronous steps resume on the main thread. The catalog URL transforms are
/// process-wide and survive a finished patch run.
/// </remarks>
public sealed partial class PatchManager : Behaviour
{
    /// <summary>Field separator of the downloaded-bundle record.</summary>
    public const string k_SplitSeq = "#";

    private static readonly SortedDictionary<int, List<Func<string, string>>> m_CatalogURLTransformFuncPriorityMap = new();

    // The whole state in declaration order. The download phases, the record and the full reset are ticked from
    // the per-frame step as they arrive; until then their members stay at their starting values.
#pragma warning disable CS0169, CS0414, CS0649
    private Dictionary<string, IResourceLocation> m_PackedLocationsMap = new(StringComparer.Ordinal);
    private Dictionary<string, IResourceLocation> m_RemoteLocationsMap = new(StringComparer.Ordinal);
    private List<IResourceLocation> m_ForceDownloadLocationTotalList = new();
    private List<IResourceLocation> m_SilentDownloadLocationTotalList = new();
    private string m_RemoteCatalogHashValue = string.Empty;
    private string m_RemoteCatalogFilePath = string.Empty;
    private string m_RemoteCatalogHashPath = string.Empty;
    private string m_RemoteCatalogNameWithSuffix = string.Empty;
    private string m_LocalCatalogFilePath = string.Empty;
    private string m_LocalCatalogHashPath = string.Empty;
    private string m_LocalCatalogHashValue = string.Empty;
    private string m_CachedCatalogFilePath = string.Empty;
    private string m_CachedCatalogHashPath = string.Empty;
    private string m_CachedCatalogFilePathTemp = string.Empty;
    private string m_OriginRemoteURL = string.Empty;
    private RuntimeCatalogLocation? m_PackedCatalogLocation;
    private RuntimeCatalogLocation? m_CacheCatalogLocation;
    private RuntimeCatalogLocation? m_RemoteCatalogLocation;
    private Action<long, long>? m_CatalogUpdateCallback;
    private bool m_PackedLocationListInit;
    private long m_SilentDownloadTotalBytes;
    private long m_ForceDownloadTotalBytes;
    private long m_ForceDownloadedBytes;
    private bool m_HasUpdateCatalogs;
    private List<IResourceLocation> m_NeedDownloadLocations = new();
    private Dictionary<string, DownloadedBundleInfo> m_DownloadedBundles = new(StringComparer.Ordinal);
    private Queue<string> m_UnusedBundleFiles = new();
    private bool m_IsDeletingUnusedBundleFiles;

    // A finish waits for the deletion it started; the run's last deletion completes it.
    private bool m_IsPatchFinishPending;
    private List<DownloadLocation> m_CurrentDownloadLocationList = new();
    private HashSet<IResourceLocation> m_DownloadSuccessLocations = new();
    private long m_AutoClearBundleLimitSize;
    private TextWriter? m_DownloadedBundlesWriter;
    private int m_CurrentFrameAddIndex;
    private bool m_IsForceDownloading;
    private float m_ForceDownloadAddTaskFrameTime = 0.5f;
    private Action<ForceDownloadStage, float, long>? m_ForceDownLoadProgressCallback;
    private ForceDownloadStage m_CurrentForceDownloadStage;
    private Dictionary<sbyte, SilentDownloadData> m_SilentDownloadLocationTagMap = new();
    private SilentDownloadData m_DefaultSilentDownloadData = new() { silentDownloadTagIndex = SilentDownloadData.k_DefaultTag };
    private SilentDownloadData? m_CurrentSilentDownloadData;
    private List<IResourceLocation> m_SilentDownloadLocationList = new();
    private float m_SilentDownloadIntervalTime;
    private float m_CurrentDownloadIntervalTime;
    private int m_SilentDownloadCount;
    private long m_SilentDownloadBatchSize;
    private Action<SilentDownloadStage, float, long>? m_SilentDownLoadProgressCallback;
    private SilentDownloadStage m_CurrentSilentDownloadStage;
    private bool m_PauseSilentDownload;
    private int m_CustomDownloadIDCounter;
    private Dictionary<int, CustomDownloadData> m_CustomDownloadMap = new();
    private static readonly List<int> s_TempRemoveList = new();
    private static readonly Dictionary<int, CustomDownloadData> s_TempUpdateMap = new();
    private IPatchSettingProvider? m_PatchSettingProvider;
    private PatchSettingBase? m_RemotePatchSetting;
    private bool m_EnableRemoteMode;
    private bool m_LoadRuntimeDataSuccess;
    private bool m_IsInitialize;
    private bool m_DecompressPackedResourceCompleted;
    private bool m_IsDecompressingPackedResource;
    private bool m_IsClearingAllPatch;
    private Action? m_ClearAllPatchFinishCall;
    private readonly Dictionary<Platform.Web.WebRequestAsyncOperation, TextDataRequestObject> m_Operation2RequestObjectMap = new();
#pragma warning restore CS0169, CS0414, CS0649

    /// <summary>The one instance; set when the component is created, cleared when it is destroyed.</summary>
    public static PatchManager? Instance { get; private set; }

    /// <summary>Catalog errors (the front-ends show the code).</summary>
    public Action<ErrorType>? OnError { get; set; }

    /// <summary>Whether downloads may run on the background download thread now.</summary>
    public bool AllowBackgroundDownload { get; set; } = true;

    /// <summary>Called when a patch run has finished.</summary>
    public Action? PatchFinishCallback { get; set; }

    /// <summary>Called once for every bundle the updated catalog needs and the device does not have.</summary>
    public Action<IResourceLocation>? OnResourceLocationUpdateCallback { get; set; }

    /// <summary>True once <see cref="Initialize"/> has finished, whatever its outcome.</summary>
    public bool IsInitialize => m_IsInitialize;

    public bool EnableRemoteMode => m_EnableRemoteMode;

    /// <summary>The remote catalog's folder URL, placeholders unexpanded.</summary>
    public string RemoteURL => m_OriginRemoteURL;

    public bool IsSilentDownloading => m_CurrentSilentDownloadData is not null;

    public bool IsForceDownloading => m_IsForceDownloading;

    /// <summary>The silent tags of the last update: non-negative ascending, then the negative ones.</summary>
    public List<sbyte> SilentDownloadTagIndexList
    {
        get
        {
            var list = new List<sbyte>(m_SilentDownloadLocationTagMap.Keys);
            list.Sort(static (a, b) => (a < 0) != (b < 0) ? (a < 0 ? 1 : -1) : a.CompareTo(b));
            return list;
        }
    }

    /// <summary>The remote patch setting once read.</summary>
    public PatchSettingBase? RemotePatchSetting => m_RemotePatchSetting;

    /// <summary>Bytes of the forced and the silent phase found by the last update.</summary>
    public long ForceDownloadTotalBytes => m_ForceDownloadTotalBytes;

    public long SilentDownloadTotalBytes => m_SilentDownloadTotalBytes;

    internal IReadOnlyList<IResourceLocation> ForceDownloadLocations => m_ForceDownloadLocationTotalList;

    internal IReadOnlyList<IResourceLocation> SilentDownloadLocations => m_SilentDownloadLocationTotalList;

    internal IReadOnlyDictionary<sbyte, SilentDownloadData> SilentDownloadLocationTagMap => m_SilentDownloadLocationTagMap;

    internal SilentDownloadData DefaultSilentDownloadData => m_DefaultSilentDownloadData;

    internal IDictionary<string, DownloadedBundleInfo> DownloadedBundles => m_DownloadedBundles;

    internal string LocalCatalogHashPath => m_LocalCatalogHashPath;

    internal string LocalCatalogFilePath => m_LocalCatalogFilePath;

    internal string CachedCatalogHashPath => m_CachedCatalogHashPath;

    internal string CachedCatalogFilePath => m_CachedCatalogFilePath;

    internal string CachedCatalogFilePathTemp => m_CachedCatalogFilePathTemp;

    internal string RemoteCatalogHashPath => m_RemoteCatalogHashPath;

    internal string RemoteCatalogFilePath => m_RemoteCatalogFilePath;

    internal string RemoteCatalogNameWithSuffix => m_RemoteCatalogNameWithSuffix;

    internal RuntimeCatalogLocation? PackedCatalogLocation => m_PackedCatalogLocation;

    protected override void Awake()
    {
        m_EnableRemoteMode = LoadContentRuntimeData();
        Logger.LogInfoFormat("[PatchManager](Init)LoadContentRuntimeData Finished, RemoteEnabled:[{0}]", m_EnableRemoteMode);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }

        CloseDownloadedBundlesWriter();
        foreach (TextDataRequestObject request in m_Operation2RequestObjectMap.Values)
        {
            request.requestOperation?.WebRequest.Abort();
        }

        m_Operation2RequestObjectMap.Clear();
    }

    protected override void Update()
    {
        if (m_Operation2RequestObjectMap.Count > 0)
        {
            CheckWebRequestTimeout(Time.DeltaTime);
        }

        if (m_IsClearingAllPatch)
        {
            UpdateClearAllPatch();
        }

        if (!m_IsInitialize)
        {
            return;
        }

        // Custom and priority downloads, then the forced phase or else the current silent group; the deletion of
        // bundle files the catalog no longer uses goes one file a frame.
        if (m_CustomDownloadMap.Count > 0)
        {
            UpdateCustomDownload();
        }

        if (m_IsForceDownloading)
        {
            UpdateForceDownload();
        }
        else if (m_CurrentSilentDownloadData is not null)
        {
            UpdateSilentDownload(Time.DeltaTime);
        }

        if (m_IsDeletingUnusedBundleFiles)
        {
            DeleteNextUnusedBundleFile();
        }
    }

    /// <summary>Creates the persistent "PatchManager" object with its component (the boot loader's first patch step).</summary>
    public static PatchManager Create()
    {
        var go = new SceneObject("PatchManager");
        SceneObject.DontDestroyOnLoad(go);
        return go.AddComponent<PatchManager>();
    }

    // ---------------------------------------------------------------- catalog URL transforms

    /// <summary>Number of priorities in the registry, emptied ones included.</summary>
    internal static int CatalogURLTransformPriorityCount => m_CatalogURLTransformFuncPriorityMap.Count;

    /// <summary>Appends a transform at <paramref name="priority"/>; the same transform may be registered more than once.</summary>
    public static void AddCatalogURLTransformFunc(Func<string, string> catalogURLTransformFunc, int priority)
    {
        ArgumentNullException.ThrowIfNull(catalogURLTransformFunc);
        if (!m_CatalogURLTransformFuncPriorityMap.TryGetValue(priority, out List<Func<string, string>>? list))
        {
            list = new List<Func<string, string>>();
            m_CatalogURLTransformFuncPriorityMap.Add(priority, list);
        }

        list.Add(catalogURLTransformFunc);
    }

    /// <summary>
    /// Removes the first registration equal to <paramref name="catalogURLTransformFunc"/> (same target and method),
    /// lowest priority first; nothing happens when it is not registered. A priority left empty stays in the registry.
    /// </summary>
    public static void RemoveCatalogURLTransformFunc(Func<string, string>? catalogURLTransformFunc)
    {
        if (catalogURLTransformFunc is null)
        {
            return;
        }

        foreach (List<Func<string, string>> list in m_CatalogURLTransformFuncPriorityMap.Values)
        {
            if (list.Remove(catalogURLTransformFunc))
            {
                return;
            }
        }
    }

    /// <summary>Passes <paramref name="url"/> through every transform, lowest priority first, each getting the previous result.</summary>
    public static string TransformCatalogUrl(string url)
    {
        foreach (List<Func<string, string>> list in m_CatalogURLTransformFuncPriorityMap.Values)
        {
            foreach (Func<string, string> transform in list)
            {
                url = transform(url);
            }
        }

        return url;
    }

    /// <summary>Empties the registry (tests, restarts).</summary>
    internal static void ClearCatalogURLTransformFuncs() => m_CatalogURLTransformFuncPriorityMap.Clear();

    /// <summary>The process-wide state of the patch engine back to its start (tests, restarts).</summary>
    internal static void ResetStatics()
    {
        ClearCatalogURLTransformFuncs();
        RecompressAssetBundleQueue.Reset();
        BackgroundDownloadService.MaxConcurrentRequests = 5;
        DownloadActionOnLoadAssetReceive.ResetStatics();
        s_RealTimeSeconds = DefaultRealTimeSeconds;
        Instance = null;
    }

    // Chained to while the hook is in place, and put back afterwards: a transform set on the content system directly survives.
    private Func<IResourceLocation, string>? m_PreviousInternalIdTransform;
    private int m_CatalogHookDepth;

    /// <summary>
    /// The hook in the content system's internal-id transform during the catalog operations: the remote catalog
    /// and its hash go through the registry, everything else through the transform that was in place before.
    /// </summary>
    public string RemoteCatalogURLTransformFunc(IResourceLocation location)
    {
        string id = location.InternalId;
        if (!ContentStore.IsRemotePath(id) || m_RemoteCatalogNameWithSuffix.Length == 0 || !id.Contains(m_RemoteCatalogNameWithSuffix, StringComparison.Ordinal))
        {
            return m_PreviousInternalIdTransform is { } previous ? previous(location) ?? id : id;
        }

        if (id.Contains(".json", StringComparison.Ordinal))
        {
            return TransformCatalogUrl(ContentStore.ResolveInternalId(m_RemoteCatalogFilePath));
        }

        return TransformCatalogUrl(ContentStore.ResolveInternalId(id));
    }

    /// <summary>Installs the hook when any transform is registered; true when it did.</summary>
    private bool InstallCatalogHook()
    {
        if (m_CatalogURLTransformFuncPriorityMap.Count == 0)
        {
            return false;
        }

        if (m_CatalogHookDepth++ == 0)
        {
            m_PreviousInternalIdTransform = ContentStore.InternalIdTransformFunc;
            ContentStore.InternalIdTransformFunc = RemoteCatalogURLTransformFunc;
        }

        return true;
    }

    private void RemoveCatalogHook(bool installed)
    {
        if (!installed || --m_CatalogHookDepth > 0)
        {
            return;
        }

        ContentStore.InternalIdTransformFunc = m_PreviousInternalIdTransform;
        m_PreviousInternalIdTransform = null;
    }
}
