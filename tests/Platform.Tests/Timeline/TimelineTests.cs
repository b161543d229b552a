using System.Text;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.Timeline;

namespace Platform.Tests.Timeline;

public class TimelineTests
{
    /// <summary>Records what the graph tells it, with the local time and bound object it saw.</summary>
    public sealed class Probe : PlayableBehaviour
    {
        public List<string> Log { get; } = new();

        public double LastTime { get; private set; } = -1;

        public object? LastBound { get; private set; }

        public override void OnBehaviourPlay(Playable playable, FrameData info) => Log.Add("play");

        public override void OnBehaviourPause(Playable playable, FrameData info) => Log.Add("pause");

        public override void OnPlayableDestroy(Playable playable) => Log.Add("destroy");

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            LastTime = playable.Time;
            LastBound = playerData;
        }
    }

    public sealed class ProbeAsset : PlayableAsset
    {
        public Probe Probe { get; } = new();

        public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => ScriptPlayable<Probe>.Create(graph, Probe);
    }

    private static (TimelineAsset Timeline, TrackAsset Track, ProbeAsset A, ProbeAsset B) Make()
    {
        var timeline = new TimelineAsset { Name = "T" };
        TrackAsset track = timeline.CreateTrack<TrackAsset>("Script");
        var a = new ProbeAsset();
        var b = new ProbeAsset();
        track.CreateClip(0.5, 1, "A", a);
        track.CreateClip(2, 1, "B", b);
        return (timeline, track, a, b);
    }

    private static PlayableDirector Director(HeadlessHost host, TimelineAsset timeline)
    {
        var go = new SceneObject("Player");
        PlayableDirector d = go.AddComponent<PlayableDirector>();
        d.PlayableAsset = timeline;
        host.RunFrame();
        return d;
    }

    [Fact]
    public void ClipWindows_LocalTimes_Bindings_AndHooks()
    {
        using var host = new HeadlessHost();
        host.Start();
        (TimelineAsset timeline, TrackAsset track, ProbeAsset a, ProbeAsset b) = Make();
        PlayableDirector d = Director(host, timeline);
        var bound = new SceneObject("Bound");
        d.SetGenericBinding(track, bound);
        d.Play();

        d.Time = 0.75;
        d.Evaluate();
        Assert.Equal("play", string.Join(",", a.Probe.Log));
        Assert.Equal(0.25, a.Probe.LastTime, 6);
        Assert.Same(bound, a.Probe.LastBound);
        Assert.Empty(b.Probe.Log);

        d.Time = 2.5;
        d.Evaluate();
        Assert.Equal("play,pause", string.Join(",", a.Probe.Log));
        Assert.Equal("play", string.Join(",", b.Probe.Log));
        Assert.Equal(0.5, b.Probe.LastTime, 6);

        // A binding set while playing reaches the clips at once; a destroyed one reads as none.
        var other = new SceneObject("Other");
        d.SetGenericBinding(track, other);
        d.Evaluate();
        Assert.Same(other, b.Probe.LastBound);
        SceneObject.DestroyImmediate(other);
        Assert.Null(d.GetGenericBinding(track));

        d.Stop();
        Assert.Equal(0, d.Time);
        Assert.Null(d.PlayableGraph);
        Assert.Equal("destroy", a.Probe.Log[^1]);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 3.0, true)]
    [InlineData(DirectorWrapMode.Loop, 0.15, true)]
    [InlineData(DirectorWrapMode.None, 0.0, false)]
    public void End_HoldsLoopsOrStops(DirectorWrapMode mode, double time, bool graphKept)
    {
        using var host = new HeadlessHost();
        host.Start();
        (TimelineAsset timeline, _, _, _) = Make();
        PlayableDirector d = Director(host, timeline);
        d.ExtrapolationMode = mode;
        int stopped = 0;
        d.Stopped += _ => stopped++;
        d.Play();
        d.Time = 2.9;
        host.ManualClock.Step = 0.25;
        host.RunFrame();
        Assert.Equal(time, d.Time, 3);
        Assert.Equal(graphKept, d.PlayableGraph is not null);
        Assert.Equal(graphKept ? 0 : 1, stopped);
    }

    [Fact]
    public void Pause_HoldsTimeAndPausesTheClipsOn_ResumeGoesOn()
    {
        using var host = new HeadlessHost();
        host.Start();
        (TimelineAsset timeline, _, ProbeAsset a, _) = Make();
        PlayableDirector d = Director(host, timeline);
        d.Play();
        d.Time = 0.6;
        d.Evaluate();
        d.Pause();
        double held = d.Time;
        host.RunFrames(3);
        Assert.Equal(held, d.Time);
        Assert.Equal("play,pause", string.Join(",", a.Probe.Log));
        d.Resume();
        host.RunFrame();
        Assert.True(d.Time > held);
        Assert.Equal("play,pause,play", string.Join(",", a.Probe.Log));
    }

    [Fact]
    public void AnimationTrack_WritesTheBoundAnimatorsObject_ByWeight_NotWhenDisabled()
    {
        using var host = new HeadlessHost();
        host.Start();
        var clip = new AnimationClip { length = 2 };
        clip.SetCurve("", "localPosition.x", new AnimationCurve(new Keyframe(0, 0, 5, 5), new Keyframe(2, 10, 5, 5)));
        var timeline = new TimelineAsset();
        AnimationTrack track = timeline.CreateTrack<AnimationTrack>("Move");
        track.CreateClip(1, 2, "Slide", new AnimationPlayableAsset { clip = clip });
        var target = new SceneObject("Target");
        Animator animator = target.AddComponent<Animator>();
        PlayableDirector d = Director(host, timeline);
        d.SetGenericBinding(track, target);
        d.Play();
        d.Time = 2;
        d.Evaluate();
        Assert.Equal(5f, target.Transform.LocalPosition.X, 3);

        animator.Enabled = false;
        d.Time = 2.5;
        d.Evaluate();
        Assert.Equal(5f, target.Transform.LocalPosition.X, 3);

        animator.Enabled = true;
        target.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        animator.SampleClip(clip, 1, false, 0.5f);
        Assert.Equal(2.5f, target.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Graph_WeightsMultiplyDownTheTree_ManualTimeOnlyByEvaluate_DestroyedRefuses()
    {
        using var host = new HeadlessHost();
        host.Start();
        PlayableGraph graph = PlayableGraph.Create("G");
        graph.TimeUpdateMode = DirectorUpdateMode.Manual;
        var probe = new Probe();
        ScriptPlayable<Probe> leaf = ScriptPlayable<Probe>.Create(graph, probe);
        Playable mixer = Playable.Create(graph, 0);
        mixer.AddInput(leaf, 0.5f);
        ScriptPlayableOutput output = ScriptPlayableOutput.Create(graph, "Out");
        output.Source = mixer;
        output.UserData = "target";
        output.Weight = 0.5f;
        var weights = new List<float>();
        var recorder = new WeightRecorder(weights);
        mixer.AddInput(ScriptPlayable<WeightRecorder>.Create(graph, recorder), 0.8f);
        graph.Play();
        host.RunFrames(2);
        Assert.Equal(-1, probe.LastTime);

        graph.Evaluate(0.25f);
        Assert.Equal(0.25, probe.LastTime, 6);
        Assert.Equal("target", probe.LastBound);
        Assert.Equal(0.4f, weights[^1], 4);

        mixer.SetInputWeight(0, 0);
        leaf.Time = 0;
        graph.Evaluate(0.25f);
        Assert.Equal(0.25, probe.LastTime, 6);

        graph.Destroy();
        Assert.Contains("destroy", probe.Log);
        Assert.Throws<InvalidOperationException>(() => graph.Evaluate());
    }

    public sealed class WeightRecorder : PlayableBehaviour
    {
        private readonly List<float> _weights;

        public WeightRecorder()
            : this(new List<float>())
        {
        }

        public WeightRecorder(List<float> weights) => _weights = weights;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => _weights.Add(info.Weight);
    }

    [Fact]
    public void Document_RegisteredTypes_UnknownOnesKeepTheirNames()
    {
        TimelineTypes.RegisterClip<ProbeAsset>("Probe");
        string json = """
            { "tracks": [
              { "type": "ActivationTrack", "name": "Show", "clips": [ { "start": 0, "duration": 1, "displayName": "On", "asset": { "type": "ActivationPlayableAsset" } } ] },
              { "type": "NoSuchTrack", "name": "Mystery", "clips": [ { "start": 1, "duration": 2.5, "displayName": "X", "asset": { "type": "NoSuchClip" } } ] },
              { "type": "TrackAsset", "name": "Script", "clips": [ { "start": 0, "duration": 1, "asset": { "type": "Probe" } } ] } ] }
            """;
        var logs = new List<string>();
        void Capture(string m, string s, LogType t) => logs.Add(m);
        EngineConsole.LogMessageReceived += Capture;
        TimelineAsset? t;
        try
        {
            t = TimelineJson.Load("Doc", Encoding.UTF8.GetBytes(json));
        }
        finally
        {
            EngineConsole.LogMessageReceived -= Capture;
        }

        Assert.NotNull(t);
        Assert.Equal("Show,Mystery,Script", string.Join(",", t!.Outputs.Select(o => o.StreamName)));
        Assert.IsType<ActivationTrack>(t.Tracks[0]);
        Assert.Null(t.Tracks[1].Clips[0].Asset);
        Assert.IsType<ProbeAsset>(t.Tracks[2].Clips[0].Asset);
        Assert.Equal(3.5, t.Duration);
        Assert.Contains(logs, l => l.Contains("unknown track type:[NoSuchTrack]", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("unknown clip type:[NoSuchClip]", StringComparison.Ordinal));
        Assert.Null(TimelineJson.Load("Bad", Encoding.UTF8.GetBytes("""{ "tracks": [ { "type": "TrackAsset", "name": "x", "clips": [ { "start": 0, "duration": -1 } ] } ] }""")));
    }
}
