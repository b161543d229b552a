using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.ResourceManagement;

// The priority-download panel: a key typed by the player, its size queried, its bundles downloaded at once.
public sealed partial class Patch
{
    private PriorityDownloadObject? m_PriorityDownloadObject;

    public PriorityDownloadObject? PriorityDownload => m_PriorityDownloadObject;

    private void InitPriorityDownload()
    {
        if (priorityDownloadGO is null)
        {
            return;
        }

        m_PriorityDownloadObject = new PriorityDownloadObject();
        m_PriorityDownloadObject.Init(priorityDownloadGO);
    }

    /// <summary>The panel's parts and its three steps: query, download, progress.</summary>
    public sealed class PriorityDownloadObject
    {
        private InputField? m_InputField;
        private Button? m_QueryButton;
        private Button? m_DownloadButton;
        private Image? m_FillImage;
        private Text? m_Notice;

        public string NoticeText => m_Notice?.TextValue ?? string.Empty;

        public bool DownloadButtonShown => m_DownloadButton?.SceneObject.ActiveSelf ?? false;

        public float Fill => m_FillImage?.FillAmount ?? 0f;

        public void Init(SceneObject panel)
        {
            ArgumentNullException.ThrowIfNull(panel);
            m_InputField = panel.GetComponentInChildren<InputField>();
            m_QueryButton = panel.Transform.Find("QueryButton")?.SceneObject.GetComponent<Button>();
            m_DownloadButton = panel.Transform.Find("DownloadButton")?.SceneObject.GetComponent<Button>();
            m_FillImage = panel.Transform.Find("Progress/Fill")?.SceneObject.GetComponent<Image>();
            m_Notice = panel.Transform.Find("Notice")?.SceneObject.GetComponent<Text>();
            m_DownloadButton?.SceneObject.SetActive(false);
            if (m_FillImage is not null)
            {
                m_FillImage.FillAmount = 0;
            }

            SetNotice("查询是否需要下载");
            m_QueryButton?.OnClick.AddListener(OnQuery);
            m_DownloadButton?.OnClick.AddListener(OnDownload);
        }

        private string Key => m_InputField?.Text ?? string.Empty;

        private void OnQuery()
        {
            if (PatchManager.Instance is not { } manager)
            {
                return;
            }

            SilentDownloadStatus status = manager.QueryDownloadStatus(Key);
            if (status.totalDownloadBytes < 1)
            {
                SetNotice("无需下载");
                return;
            }

            m_DownloadButton?.SceneObject.SetActive(true);
            SetNotice(StringUtility.Format("需要下载: {0} MB", Mb(status.totalDownloadBytes)));
        }

        private void OnDownload()
        {
            PatchManager.Instance?.StartPriorityDownload(Key, OnProgress);
            m_DownloadButton?.SceneObject.SetActive(false);
        }

        private void OnProgress(float percent, long totalBytes, bool success)
        {
            if (m_FillImage is not null && Platform.Core.EngineObject.IsAlive(m_FillImage))
            {
                m_FillImage.FillAmount = percent;
            }

            if (percent >= 1.0f)
            {
                SetNotice(success ? "下载完成" : "下载失败");
                return;
            }

            SetNotice(StringUtility.Format("正在下载: {0} / {1} MB", Mb((long)(totalBytes * (double)percent)), Mb(totalBytes)));
        }

        private static double Mb(long bytes) => Math.Round(bytes / k_BytesToMB, 2, MidpointRounding.ToEven);

        private void SetNotice(string text)
        {
            if (m_Notice is not null && Platform.Core.EngineObject.IsAlive(m_Notice))
            {
                m_Notice.TextValue = text;
            }
        }
    }
}
