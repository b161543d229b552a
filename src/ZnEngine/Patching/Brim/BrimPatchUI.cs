using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The patch view "BrimPatchView": one progress line with a percentage, a filled bar with a marker, a version
/// label and a modal message box with a confirm and a cancel button. The front-end changes stages when the bar
/// has visibly arrived, through the finish callback.
/// </summary>
public sealed class BrimPatchUI : Behaviour
{
    public const float k_BarLength = BootProgressBar.k_BarLength;
    public const float k_SmoothlyTimeLv1 = 1.5f;
    public const float k_SmoothlyTimeLv2 = 1.0f;
    public const float k_SmoothlyTimeLv3 = 0.5f;

    public Text? txtProgressTitle;
    public Image? imgProgressSlider;
    public Text? txtProgressDesc;
    public Button? btnEnterGame;
    public SceneObject? MessageBoxGo;
    public Button? btnMsgBoxConfirm;
    public Button? btnMsgBoxCancel;
    public Text? txtMsgBoxContent;
    public Text? txtVersion;
    public RectTransform? loadingPeople;

    private readonly BootProgressBar m_Bar = new();

    public string m_LoadDesc => m_Bar.LoadDesc;

    public float m_CurrentPercent => m_Bar.CurrentPercent;

    public float m_TargetPercent => m_Bar.TargetPercent;

    public float m_SmoothTime => m_Bar.SmoothTime;

    public void SetLoadDesc(string desc)
    {
        m_Bar.LoadDesc = desc ?? string.Empty;
        if (txtProgressTitle is not null)
        {
            txtProgressTitle.TextValue = BootProgressBar.Title(m_Bar.LoadDesc, m_Bar.CurrentPercent);
        }
    }

    /// <summary>
    /// A smooth move with a callback while the bar already stands at or past the target calls the callback once on
    /// the next frame, so a stage waiting for it cannot hang; an immediate set refreshes at once and calls nothing.
    /// </summary>
    public void SetProgress(float targetPercent, bool isRestart, bool smooth, float smoothTime, Action? progressBarFinishCallback)
    {
        if (m_Bar.Set(targetPercent, isRestart, smooth, smoothTime, progressBarFinishCallback, arriveLate: true))
        {
            m_Bar.Refresh(txtProgressTitle, imgProgressSlider, loadingPeople);
        }
    }

    /// <summary>Shows the box; each button is visible only with its action, and earlier handlers are dropped.</summary>
    public void ShowMessageBox(string desc, Action? confirm, Action? cancel)
    {
        MessageBoxGo?.SetActive(true);
        if (txtMsgBoxContent is not null)
        {
            txtMsgBoxContent.TextValue = desc ?? string.Empty;
        }

        Wire(btnMsgBoxConfirm, confirm);
        Wire(btnMsgBoxCancel, cancel);
    }

    private void Wire(Button? button, Action? action)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.SceneObject.SetActive(action is not null);
        if (action is not null)
        {
            button.OnClick.AddListener(() =>
            {
                MessageBoxGo?.SetActive(false);
                action();
            });
        }
    }

    protected override void Update()
    {
        if (m_Bar.Step(Time.DeltaTime))
        {
            m_Bar.Refresh(txtProgressTitle, imgProgressSlider, loadingPeople);
        }
    }
}
