using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.Timeline;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.Tests.Timeline;

/// <summary>A playing graph's animation output poses its animator in place of the controller, frame by frame.</summary>
public class GraphAnimatorOutputTests
{
    private static AnimationClip Slide(float to, bool loop = false) => new()
    {
        Name = "slide" + to,
        length = 1,
        loop = loop,
        bindings = { new AnimationCurveBinding { path = "", property = "anchoredPosition.x", keys = { new[] { 0f, 0f, to, to }, new[] { 1f, to, to, to } } } },
    };

    private static (HeadlessHost Host, RectTransform Rect, Animator Animator) Make()
    {
        var host = new HeadlessHost(new HostOptions { FixedStep = 0.125 });
        host.Start();
        var go = new SceneObject("Window");
        RectTransform rect = go.AddComponent<RectTransform>();
        Animator animator = go.AddComponent<Animator>();
        var hold = new AnimationClip { Name = "hold", length = 1, loop = true };
        hold.SetCurve("", "anchoredPosition.x", new AnimationCurve(new Keyframe(0, -5), new Keyframe(1, -5)));
        var controller = new AnimatorController();
        controller.layers.Add(new AnimatorControllerLayer { states = { new AnimatorState { name = "Hold", clip = hold } } });
        animator.RuntimeAnimatorController = controller;
        host.RunFrame();
        return (host, rect, animator);
    }

    [Theory]
    [InlineData(1f, 4, 50f)]
    [InlineData(2f, 4, 100f)]
    [InlineData(2f, 2, 50f)]
    [InlineData(0f, 4, 0f)]
    public void ClipAdvancesByDeltaTimesSpeed(float speed, int frames, float expectedX)
    {
        (HeadlessHost host, RectTransform rect, Animator animator) = Make();
        using (host)
        {
            Assert.Equal(-5f, rect.AnchoredPosition.X, 3);
            PlayableGraph graph = PlayableGraph.Create("ui");
            var output = AnimationPlayableOutput.Create(graph, "AnimationOutput", animator);
            var clip = AnimationClipPlayable.Create(graph, Slide(100));
            clip.Speed = speed;
            output.Source = clip;
            graph.Play();
            host.RunFrames(frames);
            Assert.Equal(expectedX, rect.AnchoredPosition.X, 3);
            Assert.Equal(1f, clip.Length);
            Assert.False(clip.IsLooping);
            Assert.True(animator.IsPosedByGraph);
        }
    }

    [Fact]
    public void PauseSetTimeSwitchWeightStopAndDestroy()
    {
        (HeadlessHost host, RectTransform rect, Animator animator) = Make();
        using (host)
        {
            PlayableGraph graph = PlayableGraph.Create("ui");
            var output = AnimationPlayableOutput.Create(graph, "AnimationOutput", animator);
            var a = AnimationClipPlayable.Create(graph, Slide(100));
            var b = AnimationClipPlayable.Create(graph, Slide(-100));
            output.Source = a;
            graph.Play();
            host.RunFrames(2);
            Assert.Equal(25f, rect.AnchoredPosition.X, 3);

            a.Pause();
            host.RunFrames(2);
            Assert.Equal(25f, rect.AnchoredPosition.X, 3);
            Assert.Equal(0.25, a.Time, 6);

            // Beyond the length a clip that does not loop holds its end.
            a.Time = 3;
            host.RunFrame();
            Assert.Equal(100f, rect.AnchoredPosition.X, 3);

            // Switched mid-play: the new source poses from its own time.
            a.Play();
            b.Time = 0.5;
            output.Source = b;
            host.RunFrame();
            Assert.Equal(-50f, rect.AnchoredPosition.X, 3);
            host.RunFrame();
            Assert.Equal(-62.5f, rect.AnchoredPosition.X, 3);

            // Weight 0 leaves the controller's pose; one half blends over it.
            output.Weight = 0;
            host.RunFrame();
            Assert.Equal(-5f, rect.AnchoredPosition.X, 3);
            Assert.False(animator.IsPosedByGraph);
            output.Weight = 0.5f;
            b.Time = 1;
            host.RunFrame();
            Assert.Equal(-52.5f, rect.AnchoredPosition.X, 3);

            output.Weight = 1;
            graph.Stop();
            host.RunFrame();
            Assert.Equal(-5f, rect.AnchoredPosition.X, 3);
            Assert.Equal(1.0, b.Time, 6);

            graph.Play();
            host.RunFrame();
            Assert.Equal(-100f, rect.AnchoredPosition.X, 3);
            graph.Destroy();
            Assert.False(graph.IsValid);
            Assert.Null(output.TargetAnimator);
            host.RunFrame();
            Assert.Equal(-5f, rect.AnchoredPosition.X, 3);
            Assert.Throws<InvalidOperationException>(() => graph.Play());
        }
    }
}
