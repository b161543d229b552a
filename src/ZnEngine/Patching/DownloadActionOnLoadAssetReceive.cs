using System.Text;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Records every bundle a load had to wait for while it downloaded: the primary keys go to "downloadBundle.bytes"
/// in the persistent folder, one line each as the download completes with its file in place, until the patch
/// engine reports the run finished.
/// </summary>
/// <remarks>
/// The file is written from its start without being emptied, so an earlier, longer list keeps its tail.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The file is closed when the component is destroyed or the patch run finishes.")]
public sealed class DownloadActionOnLoadAssetReceive : Behaviour
{
    public const string k_FileName = "downloadBundle.bytes";

    private static DownloadActionOnLoadAssetReceive? s_Instance;
    private static readonly UTF8Encoding s_Encoding = new(false);

    private FileStream? m_FileStream;
    private StreamWriter? m_StreamWriter;
    private readonly HashSet<ZnAssetBundleResource> m_DownloadResources = new();
    private readonly List<ZnAssetBundleResource> m_TempList = new();
    private Action<ZnAssetBundleResource>? m_Hook;
    private PatchManager? m_SubscribedManager;

    /// <summary>The one recorder; the first use creates its persistent scene object.</summary>
    public static DownloadActionOnLoadAssetReceive Instance
    {
        get
        {
            if (s_Instance is null || s_Instance.IsDestroyed)
            {
                var go = new SceneObject("DownloadActionOnLoadAssetReceive");
                SceneObject.DontDestroyOnLoad(go);
                s_Instance = go.AddComponent<DownloadActionOnLoadAssetReceive>();
            }

            return s_Instance;
        }
    }

    protected override void Awake()
    {
        string path = Path.Combine(AppPaths.PersistentDataPath, k_FileName);
        try
        {
            m_FileStream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            m_StreamWriter = new StreamWriter(m_FileStream, s_Encoding) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[DownloadActionOnLoadAssetReceive](Awake)Open Failed:[{0}]", e.Message);
        }

        m_Hook = OnDownloadAction;
        ZnAssetBundleProvider.DownloadActionOnLoadAsset = m_Hook;
        if (PatchManager.Instance is { } manager)
        {
            m_SubscribedManager = manager;
            manager.PatchFinishCallback += OnPatchFinished;
        }
    }

    /// <summary>The provider reports a bundle whose download a load is waiting for.</summary>
    private void OnDownloadAction(ZnAssetBundleResource resource)
    {
        if (resource is not null)
        {
            m_DownloadResources.Add(resource);
        }
    }

    protected override void Update()
    {
        if (m_DownloadResources.Count == 0)
        {
            return;
        }

        foreach (ZnAssetBundleResource resource in m_DownloadResources)
        {
            if (resource.IsCompleted)
            {
                m_TempList.Add(resource);
                continue;
            }

            Logger.LogDebugFormat("[DownloadActionOnLoadAssetReceive](Update)info:[{0}][{1}][{2}]", resource.Location?.PrimaryKey, resource.PercentComplete(), resource.GetDownloadedBytes());
        }

        foreach (ZnAssetBundleResource resource in m_TempList)
        {
            m_DownloadResources.Remove(resource);

            // Only a bundle whose verified file arrived is recorded: a failed or stopped one still lacks it, and one
            // found complete on disk was never waited for.
            if (resource.CurrentState == ZnAssetBundleResource.State.Success && !resource.FoundCompleteFile && resource.Options is { ShouldDownload: false } && resource.Location is { } location)
            {
                WriteLine(location.PrimaryKey);
            }
        }

        m_TempList.Clear();
    }

    private void WriteLine(string primaryKey)
    {
        if (m_StreamWriter is null)
        {
            return;
        }

        try
        {
            m_StreamWriter.WriteLine(primaryKey);
            m_StreamWriter.Flush();
            m_FileStream!.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Logger.LogErrorFormat("[DownloadActionOnLoadAssetReceive](Record)Write Failed:[{0}]", e.Message);
        }
    }

    private void OnPatchFinished()
    {
        SceneObject.Destroy(SceneObject);
        Clear();
    }

    protected override void OnDestroy()
    {
        Clear();
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    private void Clear()
    {
        try
        {
            m_StreamWriter?.Dispose();
            m_FileStream?.Dispose();
        }
        catch (IOException e)
        {
            Logger.LogErrorFormat("[DownloadActionOnLoadAssetReceive](Clear)Close Failed:[{0}]", e.Message);
        }

        m_StreamWriter = null;
        m_FileStream = null;
        m_DownloadResources.Clear();
        if (m_Hook is not null)
        {
            if (m_SubscribedManager is { IsDestroyed: false } manager)
            {
                manager.PatchFinishCallback -= OnPatchFinished;
            }

            if (ZnAssetBundleProvider.DownloadActionOnLoadAsset == m_Hook)
            {
                ZnAssetBundleProvider.DownloadActionOnLoadAsset = null;
            }

            m_Hook = null;
            m_SubscribedManager = null;
        }
    }

    internal static void ResetStatics() => s_Instance = null;
}
