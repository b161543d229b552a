using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.ResourceManagement;

// Per-tag silent downloads with one button per tag, and the custom-download test mode that collects the bundles
// itself and downloads them group by group.
public sealed partial class Patch
{
    /// <summary>Group key of every bundle that is not silent in the custom-download test mode.</summary>
    public const int k_ForceGroupKey = -128;

    private const float k_TagSpacing = 85f;

    private readonly List<SilentDownloadTagObject> m_SilentDownloadTagObjects = new();
    private SilentDownloadTagObject? m_CurrentSilentDownloadTagObject;
    private Dictionary<int, List<IResourceLocation>>? m_CustomDownloadMap;

    // Tags whose group reported success: never picked again, shown or not (the view may be gone by then).
    private readonly HashSet<int> m_FinishedTags = new();

    public IReadOnlyList<SilentDownloadTagObject> SilentDownloadTagObjects => m_SilentDownloadTagObjects;

    public SilentDownloadTagObject? CurrentSilentDownloadTagObject => m_CurrentSilentDownloadTagObject;

    public IReadOnlyDictionary<int, List<IResourceLocation>>? CustomDownloadMap => m_CustomDownloadMap;

    /// <summary>A tag button: a copy of the template with its size, progress and a start / stop click.</summary>
    public sealed class SilentDownloadTagObject
    {
        private SceneObject? m_GO;
        private Button? m_Button;
        private Image? m_Image;
        private Text? m_Text;
        private bool m_IsDownloading;

        public float Percent { get; private set; }

        public long TotalBytes { get; private set; }

        public int CustomDownloadID { get; set; } = -1;

        public sbyte TagIndex { get; private set; }

        public SceneObject? GameObject => m_GO;

        public string Label => m_Text?.TextValue ?? string.Empty;

        public bool IsDone => MathF.Abs(Percent - 1f) < float.Epsilon || Finished;

        /// <summary>Marked done when its group reported success, whatever its last shown progress.</summary>
        internal bool Finished { get; set; }

        public void Init(Patch patch, SceneObject? template, sbyte tagIndex)
        {
            TagIndex = tagIndex;
            if (template is not null)
            {
                m_GO = SceneObject.Instantiate(template, template.Transform.Parent);
                m_GO.SetActive(true);
                m_Button = m_GO.GetComponentInChildren<Button>();
                m_Image = m_GO.Transform.Find("Progress")?.SceneObject.GetComponent<Image>()
                    ?? m_Button?.Transform.Find("Progress")?.SceneObject.GetComponent<Image>();
                m_Text = m_GO.GetComponentInChildren<Text>();
                m_Button?.OnClick.AddListener(() => patch.OnSilentDownloadTagObjectClick(this));
                if (m_Image is not null)
                {
                    m_Image.FillAmount = 0;
                }
            }
        }

        public void UpdateProgress(float percent, long totalBytes)
        {
            Percent = percent;
            TotalBytes = totalBytes;
            if (IsAlive(m_Image))
            {
                m_Image!.FillAmount = percent;
            }

            if (IsDone)
            {
                IsDownloading = false;
                if (IsAlive(m_Button))
                {
                    m_Button!.SceneObject.SetActive(false);
                }
            }

            if (IsAlive(m_Text))
            {
                string text = StringUtility.Format(k_SilentDownloadTagInfoFormat, TagIndex, totalBytes / 1048576,
                    (percent * 100).ToString("N1", System.Globalization.CultureInfo.InvariantCulture));
                m_Text!.TextValue = CustomDownloadID > 0 ? StringUtility.Format("ID:{0}\n", CustomDownloadID) + text : text;
            }
        }

        public void ResetPosition(int index, int totalCount)
        {
            if (!IsAlive(m_GO))
            {
                return;
            }

            Transform t = m_GO!.Transform;
            float dx = (2 * index - (totalCount - 1)) * k_TagSpacing;
            if (m_GO.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition += new Vector2(dx, 0);
            }
            else
            {
                t.LocalPosition += new Vector3(dx, 0, 0);
            }
        }

        public bool IsDownloading
        {
            get => m_IsDownloading;
            set
            {
                m_IsDownloading = value;
                if (m_Button is not null && IsAlive(m_Button) && m_Button.GetComponentInChildren<Text>() is { } label)
                {
                    label.TextValue = value ? "停止下载" : "开始下载";
                }
            }
        }

        internal void Destroy()
        {
            if (IsAlive(m_GO))
            {
                SceneObject.Destroy(m_GO);
            }

            m_GO = null;
        }

        private static bool IsAlive(EngineObject? obj) => EngineObject.IsAlive(obj);

        public override string ToString() => "Tag " + TagIndex;
    }

    public SilentDownloadTagObject AddSilentDownloadTagObject(long downloadedBytes, long totalBytes, sbyte tagIndex)
    {
        var tag = new SilentDownloadTagObject();
        tag.Init(this, silentDownloadTagGO, tagIndex);
        tag.Finished = m_FinishedTags.Contains(tagIndex);
        tag.UpdateProgress(totalBytes > 0 ? downloadedBytes / (float)totalBytes : 0f, totalBytes);
        m_SilentDownloadTagObjects.Add(tag);
        return tag;
    }

    public bool OnSilentDownloadTagObjectClick(SilentDownloadTagObject tag) => TestCustomDownload ? OnCustomTagClick(tag) : OnDefaultTagClick(tag);

    // Rebuilding the list removes the earlier copies so no stale button can be clicked.
    private void ClearTagObjects()
    {
        foreach (SilentDownloadTagObject tag in m_SilentDownloadTagObjects)
        {
            tag.Destroy();
        }

        m_SilentDownloadTagObjects.Clear();
        m_CurrentSilentDownloadTagObject = null;
    }

    private SilentDownloadTagObject? PlaceTagsAndPickCurrent()
    {
        for (int i = 0; i < m_SilentDownloadTagObjects.Count; i++)
        {
            m_SilentDownloadTagObjects[i].ResetPosition(i, m_SilentDownloadTagObjects.Count);
        }

        m_CurrentSilentDownloadTagObject = NextUnfinishedTag();
        return m_CurrentSilentDownloadTagObject;
    }

    private SilentDownloadTagObject? NextUnfinishedTag() => m_SilentDownloadTagObjects.FirstOrDefault(t => !t.IsDone);

    private void StartSilentDownloadByTags()
    {
        ClearTagObjects();
        if (Manager is not { } manager)
        {
            return;
        }

        foreach (sbyte tagIndex in manager.SilentDownloadTagIndexList)
        {
            SilentDownloadStatus info = manager.QuerySilentDownloadInfo(tagIndex);
            if (info.totalDownloadBytes > 0)
            {
                AddSilentDownloadTagObject(info.downloadedBytes, info.totalDownloadBytes, tagIndex);
            }
        }

        if (PlaceTagsAndPickCurrent() is { } current)
        {
            StartTag(current);
        }
        else
        {
            Logger.LogError("[Patch](StartSilentDownload)Find no silent downloads");
        }
    }

    private void StartTag(SilentDownloadTagObject tag)
    {
        tag.IsDownloading = true;
        ResetSpeed();
        GetSilentDownloadParams(out int count, out long size, out float interval);
        Manager?.StartSilentDownloadWithTag(SilentDownloadCallback, tag.TagIndex, count, size, interval);
    }

    // The current tag's group succeeded: it is done for good; the next one starts. False when none is left.
    private bool OnTagFinished()
    {
        if (m_CurrentSilentDownloadTagObject is { } finished)
        {
            finished.Finished = true;
            m_FinishedTags.Add(finished.TagIndex);
            finished.UpdateProgress(1f, finished.TotalBytes);
        }

        m_CurrentSilentDownloadTagObject = NextUnfinishedTag();
        if (m_CurrentSilentDownloadTagObject is { } next)
        {
            StartTag(next);
            return true;
        }

        return false;
    }

    private bool OnDefaultTagClick(SilentDownloadTagObject tag)
    {
        if (m_CurrentSilentDownloadTagObject is { IsDone: false } current)
        {
            if (Manager is not { } manager || !manager.StopSilentDownload(current.TagIndex))
            {
                return false;
            }

            current.IsDownloading = false;
        }

        if (ReferenceEquals(tag, m_CurrentSilentDownloadTagObject))
        {
            m_CurrentSilentDownloadTagObject = null;
            return true;
        }

        m_CurrentSilentDownloadTagObject = tag;
        tag.IsDownloading = true;
        Manager?.StartSilentDownloadWithTag(SilentDownloadCallback, tag.TagIndex, 0, 0, 0);
        return true;
    }

    private void CollectCustomDownload(IResourceLocation location)
    {
        m_CustomDownloadMap ??= new Dictionary<int, List<IResourceLocation>>();
        int key = location.Data is ZnAssetBundleRequestOptions { IsSilentDownload: true } options ? options.SilentDownloadTagIndex : k_ForceGroupKey;
        if (!m_CustomDownloadMap.TryGetValue(key, out List<IResourceLocation>? list))
        {
            list = new List<IResourceLocation>();
            m_CustomDownloadMap[key] = list;
        }

        list.Add(location);
    }

    private void StartCustomDownload()
    {
        ResetSpeed();
        noWifiNoticeGO?.SetActive(false);
        SetProgressBarActive(true);
        SetNotice("正在进行更新下载");
        if (m_CustomDownloadMap is { } map && map.ContainsKey(k_ForceGroupKey))
        {
            StartCustomForceDownload(null);
        }
        else if (m_CustomDownloadMap is null || m_CustomDownloadMap.Count == 0)
        {
            EnterGame(false);
        }
        else
        {
            StartCustomSilentDownload();
        }
    }

    private void StartCustomForceDownload(IList<IResourceLocation>? locations)
    {
        locations ??= m_CustomDownloadMap is { } map && map.TryGetValue(k_ForceGroupKey, out List<IResourceLocation>? forced) ? forced : null;
        if (Manager is not { } manager || manager.StartCustomDownload(locations, CustomForceDownloadCallback, null) == -1)
        {
            return;
        }

        SetStage(EPatchStage.CustomForceDownloading);
        SetProgressBarActive(true);
        forceDownloadNoticeGO?.SetActive(true);
    }

    private void CustomForceDownloadCallback(float percent, long totalBytes, bool success)
    {
        if (percent < 1.0f)
        {
            ShowDownloadProgress((long)(totalBytes * (double)percent), totalBytes, percent);
            return;
        }

        if (!success)
        {
            DownloadFailed(EPatchStage.CustomForceDownloading.ToString());
            return;
        }

        Logger.LogInfo("[Patch](CustomForceDownloadCallback)complete");
        forceDownloadNoticeGO?.SetActive(false);
        ReleaseProgressBar();
        int groups = m_CustomDownloadMap?.Count ?? 0;
        if (groups > 1 && m_TaloPatchSettingProvider is not null && !(RemoteTalo?.m_DisableAutoSilentDownload ?? false))
        {
            SetNotice("正在下载资源(边玩边下可能会有卡顿感)");
            StartCustomSilentDownload();
        }
        else if (groups > 1)
        {
            SetNotice("关闭边玩边下，正在进入游戏");
            EnterGame(false);
        }
        else
        {
            SetNotice("下载完毕，正在进入游戏");
            EnterGame(false);
        }
    }

    private void StartCustomSilentDownload()
    {
        Logger.LogInfo("[Patch](StartCustomSilentDownload)");
        SetStage(EPatchStage.CustomSilentDownloading);
        if (!m_EnterGame)
        {
            silentDownloadNoticeGO?.SetActive(true);
            noWifiNoticeGO?.SetActive(false);
            LoadProgressBar(active: true);
        }

        ClearTagObjects();
        foreach ((int key, List<IResourceLocation> locations) in m_CustomDownloadMap ?? new Dictionary<int, List<IResourceLocation>>())
        {
            if (key == k_ForceGroupKey)
            {
                continue;
            }

            long size = 0;
            foreach (IResourceLocation location in locations)
            {
                if (location.Data is ZnAssetBundleRequestOptions { ShouldDownload: true } options)
                {
                    size += options.BundleSize;
                }
            }

            if (size > 0)
            {
                AddSilentDownloadTagObject(0, size, (sbyte)key);
            }
        }

        if (PlaceTagsAndPickCurrent() is { } current)
        {
            StartCustomTag(current);
        }
        else
        {
            Logger.LogError("[Patch](StartCustomSilentDownload)Find no silent downloads");
        }
    }

    private void StartCustomTag(SilentDownloadTagObject tag)
    {
        tag.IsDownloading = true;
        ResetSpeed();
        List<IResourceLocation>? locations = m_CustomDownloadMap is { } map && map.TryGetValue(tag.TagIndex, out List<IResourceLocation>? group) ? group : null;
        tag.CustomDownloadID = Manager?.StartCustomDownload(locations, CustomSilentDownloadCallback, null) ?? -1;
    }

    private void CustomSilentDownloadCallback(float percent, long totalBytes, bool success)
    {
        if (!m_EnterGame)
        {
            ShowSilentProgress(percent, totalBytes);
        }

        if (percent < 1.0f)
        {
            return;
        }

        if (!success)
        {
            if (m_EnterGame)
            {
                RestartAfterEntering();
            }
            else
            {
                DownloadFailed(EPatchStage.CustomSilentDownloading.ToString());
            }

            return;
        }

        SilentDownloadTagObject? finished = m_CurrentSilentDownloadTagObject;
        Logger.LogInfoFormat("[Patch](CustomSilentDownloadCallback)Success:[{0}][{1}]", finished?.CustomDownloadID, finished?.TagIndex);
        if (finished is not null)
        {
            finished.Finished = true;
            m_FinishedTags.Add(finished.TagIndex);
        }

        m_CurrentSilentDownloadTagObject = NextUnfinishedTag();
        if (m_CurrentSilentDownloadTagObject is { } next)
        {
            StartCustomTag(next);
            return;
        }

        AllSilentSuccess("[Patch](CustomSilentDownloadCallback)All Success:");
    }

    private bool OnCustomTagClick(SilentDownloadTagObject tag)
    {
        if (m_CurrentSilentDownloadTagObject is { IsDone: false } current)
        {
            if (Manager is not { } manager || !manager.StopCustomDownload(current.CustomDownloadID))
            {
                return false;
            }

            current.IsDownloading = false;
        }

        if (ReferenceEquals(tag, m_CurrentSilentDownloadTagObject))
        {
            m_CurrentSilentDownloadTagObject = null;
            return true;
        }

        m_CurrentSilentDownloadTagObject = tag;
        StartCustomTag(tag);
        return true;
    }
}
