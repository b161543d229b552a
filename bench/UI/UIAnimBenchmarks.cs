using BenchmarkDotNet.Attributes;
using Marlo;
using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Bench.UI;

/// <summary>
/// A frame of a window animating: a track clip player with 50 running looping clips, and an animation-clip player
/// with one looping clip on its playback graph (each frame is the whole host frame, so the graph and animator
/// steps are inside); and one replay of a loaded UI effect (shown again at once, with its completion timer).
/// </summary>
[MemoryDiagnoser]
public class UIAnimBenchmarks
{
    private HeadlessHost _host = null!;
    private UIEffectPlayer _effects = null!;

    [Params("tracks", "graph")]
    public string Player { get; set; } = "tracks";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var window = new SceneObject("Window");
        window.AddComponent<RectTransform>();
        if (Player == "tracks")
        {
            UIAnimPlayer player = window.AddComponent<UIAnimPlayer>();
            for (int i = 0; i < 50; i++)
            {
                var item = new SceneObject("Item" + i);
                item.AddComponent<RectTransform>();
                item.Transform.SetParent(window.Transform, false);
                player.AnimDatas.Add(new UIAnimClipData
                {
                    V_RootObj = window,
                    V_AnimName = "a" + i,
                    V_Duration = 1000,
                    V_Loop = true,
                    V_AnimCurveList =
                    [
                        new UIAnimCurve { V_AniObjPath = "Item" + i, V_ScriptType = EM_ScriptType.RectTransform, V_AnimType = EM_AnimType.PositionY, V_AnimCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 50)) },
                    ],
                });
                player.Play("a" + i);
            }
        }
        else
        {
            window.AddComponent<Animator>();
            UIAnimPlayerPro pro = window.AddComponent<UIAnimPlayerPro>();
            var clip = new AnimationClip { Name = "pulse", length = 1, loop = true };
            clip.SetCurve("", "localScale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 1.1f), new Keyframe(1, 1)));
            pro.m_ClipDatasList.Add(new UIAnimClipDataPro { m_AnimName = "pulse", m_AnimationClip = clip, m_Duration = 1000, m_Loop = true });
            pro.Play("pulse");
        }

        var fx = new SceneObject("fx");
        fx.Transform.SetParent(window.Transform, false);
        _effects = window.AddComponent<UIEffectPlayer>();
        _effects.EffectDatas.Add(new UIEffectData { effectName = "fx", tran = window.Transform, duration = 1500 });
        _effects.Play("fx");
        for (int i = 0; i < 120; i++)
        {
            _host.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [Benchmark]
    public int EffectReplay() => _effects.Play("fx", null, true);
}
