using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>
/// The boot progress view "BrimGameInitView": a title with a percentage, a filled bar, a figure walking along it
/// and a version text. The boot loader drives it from the start-up stage reports; the scripts may drive it later.
/// </summary>
public sealed class BrimGameInitUI : Behaviour
{
    public const float k_BarLength = BootProgressBar.k_BarLength;
    public const float k_SmoothlyTime = 1.0f;

    public Text? txtProgressTitle;
    public Image? imgProgressSlider;
    public Text? txtProgressDesc;
    public Text? txtVersion;
    public RectTransform? loadingPeople;

    private readonly BootProgressBar m_Bar = new();

    public string m_LoadDesc => m_Bar.LoadDesc;

    public float m_CurrentPercent => m_Bar.CurrentPercent;

    public float m_TargetPercent => m_Bar.TargetPercent;

    public float m_SmoothTime => m_Bar.SmoothTime;

    /// <summary>Shows the new description with the current percentage at once.</summary>
    public void SetLoadDesc(string desc)
    {
        m_Bar.LoadDesc = desc ?? string.Empty;
        if (txtProgressTitle is not null)
        {
            txtProgressTitle.TextValue = BootProgressBar.Title(m_Bar.LoadDesc, m_Bar.CurrentPercent);
        }
    }

    /// <summary>
    /// Restart puts the bar at 0; smooth sets the speed (fractions of the bar per second), else the bar jumps to
    /// the target without refreshing the display; the finish callback is replaced by the given one.
    /// </summary>
    public void SetProgress(float targetPercent, bool isRestart, bool smooth, float smoothTime, Action? progressBarFinishCallback) =>
        m_Bar.Set(targetPercent, isRestart, smooth, smoothTime, progressBarFinishCallback, arriveLate: false);

    protected override void Update()
    {
        if (m_Bar.Step(Time.DeltaTime))
        {
            m_Bar.Refresh(txtProgressTitle, imgProgressSlider, loadingPeople);
        }
    }
}
