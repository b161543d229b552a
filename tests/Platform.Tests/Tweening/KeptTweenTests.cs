using Platform.Hosting;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class KeptTweenTests
{
    [Fact]
    public void KeptTween_StaysAtItsEnd_PlaysBackToTheStart_AndForwardAgain()
    {
        using var host = new HeadlessHost();
        host.Start();
        float value = 0;
        int completions = 0;
        Tween t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++).Pause();
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal(0f, value);

        t.PlayForward();
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal(5f, value, 4);
        t.PlayBackwards();
        TweenManager.Update(0.25f, 0.25f);
        Assert.Equal(2.5f, value, 4);
        TweenManager.Update(1f, 1f);
        Assert.Equal(0f, value);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, completions);

        t.PlayForward();
        TweenManager.Update(2f, 2f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.True(t.IsActive);

        // At its end a further forward play does nothing and does not complete twice.
        t.PlayForward();
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal(1, completions);
        t.PlayBackwards();
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal(5f, value, 4);
    }

    [Fact]
    public void BackwardsBeforeTheFirstStep_DoesNothing_AndAnAutoKilledTweenStillEnds()
    {
        using var host = new HeadlessHost();
        host.Start();
        float value = 3;
        Tween kept = Tweens.To(() => value, v => value = v, 10f, 1f).SetAutoKill(false).Pause();
        kept.PlayBackwards();
        TweenManager.Update(0.5f, 0.5f);
        Assert.Equal(3f, value);

        float other = 0;
        Tween killed = Tweens.To(() => other, v => other = v, 1f, 0.5f);
        TweenManager.Update(1f, 1f);
        Assert.False(killed.IsActive);
    }
}
