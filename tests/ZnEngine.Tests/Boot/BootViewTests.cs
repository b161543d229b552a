using System.Numerics;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;

namespace ZnEngine.Tests.Boot;

[Collection("Logger")]
public sealed class BootViewTests : IDisposable
{
    private readonly BootViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InitView_MovesForwardOnly_OneBarPerSecond_TitleFillAndFigureFollow()
    {
        BrimGameInitUI view = BootViewFixture.InitView();
        view.SetLoadDesc("启动游戏中");
        view.SetProgress(0.5f, true, true, 1f, null);
        _f.Frames(15);
        Assert.InRange(view.m_CurrentPercent, 0.24f, 0.26f);

        // A lower target (the stage order 3, 0, 1, 2, 4 gives them) holds the bar where it stands.
        view.SetProgress(0.1f, false, true, 1f, null);
        _f.Frames(30);
        float held = view.m_CurrentPercent;
        Assert.InRange(held, 0.24f, 0.26f);
        Assert.Equal(BootProgressBar.Title("启动游戏中", held), view.txtProgressTitle!.TextValue);

        view.SetProgress(0.5f, false, true, 1f, null);
        _f.Frames(60);
        Assert.Equal(0.5f, view.m_CurrentPercent);
        Assert.Equal("启动游戏中, 50%", view.txtProgressTitle.TextValue);
        Assert.Equal(0.5f, view.imgProgressSlider!.FillAmount);
        Assert.Equal(new Vector2(290f, 0f), view.loadingPeople!.AnchoredPosition);

        // Only a restart puts it back.
        view.SetProgress(0.2f, true, true, 1f, null);
        Assert.Equal(0f, view.m_CurrentPercent);
    }

    [Fact]
    public void InitView_ImmediateSet_DoesNotRefresh_DescriptionShowsAtOnce()
    {
        BrimGameInitUI view = BootViewFixture.InitView();
        view.SetLoadDesc("a");
        float fill = view.imgProgressSlider!.FillAmount;
        view.SetProgress(0.7f, false, false, 1f, null);
        _f.Frames(3);
        Assert.Equal(0.7f, view.m_CurrentPercent);
        Assert.Equal(fill, view.imgProgressSlider.FillAmount);
        Assert.Equal("a, 0%", view.txtProgressTitle!.TextValue);

        // The description is written with the current percentage even while the bar stands still.
        view.SetLoadDesc("b");
        Assert.Equal("b, 70%", view.txtProgressTitle.TextValue);
    }

    [Theory]
    [InlineData(0.999f, "d, 99%")]
    [InlineData(0.456f, "d, 45%")]
    [InlineData(1f, "d, 100%")]
    public void Percentage_IsTruncated(float fraction, string title) => Assert.Equal(title, BootProgressBar.Title("d", fraction));

    [Fact]
    public void PatchView_SmoothToOne_TakesAboutASecond_CallsBackOnce_ARestartingCallbackLeavesZero()
    {
        BrimPatchUI view = BootViewFixture.PatchView();
        int calls = 0;
        view.SetProgress(1f, true, true, BrimPatchUI.k_SmoothlyTimeLv2, () =>
        {
            calls++;
            view.SetProgress(0f, true, true, 1f, null);
        });
        _f.Frames(58);
        Assert.Equal(0, calls);
        _f.Frames(4);
        Assert.Equal(1, calls);
        _f.Frames(60);
        Assert.Equal(1, calls);
        Assert.Equal(0f, view.m_CurrentPercent);
        Assert.Equal(0f, view.imgProgressSlider!.FillAmount);
    }

    [Fact]
    public void PatchView_ImmediateSet_RefreshesAndCallsNothing_SmoothCallbackAtTarget_CalledOnceNextFrame()
    {
        BrimPatchUI view = BootViewFixture.PatchView();
        view.SetLoadDesc("x");
        int calls = 0;
        view.SetProgress(0.3f, false, false, 1f, () => calls++);
        Assert.Equal("x, 30%", view.txtProgressTitle!.TextValue);
        Assert.Equal(0.3f, view.imgProgressSlider!.FillAmount);
        Assert.Equal(new Vector2(174f, 0f), view.loadingPeople!.AnchoredPosition);
        _f.Frames(10);
        Assert.Equal(0, calls);

        // A stage that waits for the bar to arrive where it already stands is not left hanging.
        view.SetProgress(0.3f, false, true, 1f, () => calls++);
        view.SetProgress(0.2f, false, true, 1f, () => calls += 10);
        _f.Frames(1);
        Assert.Equal(10, calls);
        _f.Frames(10);
        Assert.Equal(10, calls);
        Assert.Equal(0.3f, view.m_CurrentPercent);
    }

    [Fact]
    public void PatchView_MessageBox_ShowsOnlyGivenButtons_ReplacesHandlers_HidesBeforeTheAction()
    {
        BrimPatchUI view = BootViewFixture.PatchView();
        var log = new List<string>();
        view.ShowMessageBox("first", () => log.Add("first confirm"), () => log.Add("first cancel"));
        Assert.True(view.btnMsgBoxCancel!.SceneObject.ActiveSelf);

        view.ShowMessageBox("second", () => log.Add("second confirm:" + view.MessageBoxGo!.ActiveSelf), null);
        Assert.True(view.MessageBoxGo!.ActiveSelf);
        Assert.Equal("second", view.txtMsgBoxContent!.TextValue);
        Assert.True(view.btnMsgBoxConfirm!.SceneObject.ActiveSelf);
        Assert.False(view.btnMsgBoxCancel.SceneObject.ActiveSelf);

        view.btnMsgBoxConfirm.OnClick.Invoke();
        view.btnMsgBoxCancel.OnClick.Invoke();
        Assert.Equal("second confirm:False", Assert.Single(log));
        Assert.False(view.MessageBoxGo.ActiveSelf);
    }
}
