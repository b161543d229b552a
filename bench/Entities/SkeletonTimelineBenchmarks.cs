using BenchmarkDotNet.Attributes;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Skeletal;
using Platform.Timeline;

namespace Bench.Entities;

/// <summary>
/// Per-frame cost and garbage in steady state of the sample hero's skeleton ×100 (state update, apply, world
/// transforms and mesh), and of a 10-track timeline of animation clips evaluated at a moving time.
/// </summary>
[MemoryDiagnoser]
public class SkeletonTimelineBenchmarks
{
    private readonly SkeletonAnimation[] _skeletons = new SkeletonAnimation[100];
    private HeadlessHost _host = null!;
    private PlayableDirector _director = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        SkeletonData data = SkeletonJson.Parse("Hero", File.ReadAllBytes(FindContent("Skeletons/Hero.skeleton.json")));
        var material = new Material(Shader.Find("Unlit/Color"));
        for (int i = 0; i < _skeletons.Length; i++)
        {
            var go = new SceneObject("Figure" + i);
            SkeletonAnimation sa = go.AddComponent<SkeletonAnimation>();
            sa.Material = material;
            sa.SkeletonDataAsset = data;
            sa.AnimationName = i % 2 == 0 ? "run" : "idle";
            sa.Initialize(true);
            sa.Enabled = false;
            _skeletons[i] = sa;
        }

        var timeline = new TimelineAsset { Name = "Bench" };
        var owner = new SceneObject("Director");
        _director = owner.AddComponent<PlayableDirector>();
        var bindings = new List<(TrackAsset, SceneObject)>();
        for (int t = 0; t < 10; t++)
        {
            var clip = new AnimationClip { length = 4 };
            clip.SetCurve(string.Empty, "localPosition.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(4, 10)));
            clip.SetCurve(string.Empty, "localEulerAngles.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(4, 90)));
            AnimationTrack track = timeline.CreateTrack<AnimationTrack>("Track" + t);
            track.CreateClip(0, 2, "A", new AnimationPlayableAsset { clip = clip });
            track.CreateClip(2, 2, "B", new AnimationPlayableAsset { clip = clip });
            var target = new SceneObject("Target" + t);
            target.AddComponent<Animator>();
            bindings.Add((track, target));
        }

        _director.PlayableAsset = timeline;
        _director.TimeUpdateMode = DirectorUpdateMode.Manual;
        foreach ((TrackAsset track, SceneObject target) in bindings)
        {
            _director.SetGenericBinding(track, target);
        }

        _director.Play();
        for (int i = 0; i < 120; i++)
        {
            SkeletonFrame();
            TimelineFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SkeletonFrame()
    {
        for (int i = 0; i < _skeletons.Length; i++)
        {
            _skeletons[i].Update(1f / 60f);
            _skeletons[i].LateUpdateMesh();
        }
    }

    [Benchmark]
    public void TimelineFrame()
    {
        _time = (_time + (1.0 / 60.0)) % 4.0;
        _director.Time = _time;
        _director.Evaluate();
    }

    private static string FindContent(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException(relative);
    }
}
