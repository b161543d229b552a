using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.CameraRig;
using Platform.Hosting;
using Platform.Scene;
using Platform.Tweening;
using ZnEngine.Core;

namespace Bench.CameraRig;

/// <summary>One frame of 1,000 running tweens (looping forever, so the set stays the same), and one rig frame with the follow motor.</summary>
[MemoryDiagnoser]
public class BenchmarkTweensAndRig
{
    private HeadlessHost _host = null!;
    private CameraRigController _rig = null!;
    private Transform _anchor = null!;
    private float _t;

    [Params(1000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var targets = new Transform[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            targets[i] = new SceneObject("T" + i).Transform;
            targets[i].DOMove(new Vector3(i, 1, 2), 1f).SetLoops(-1, LoopType.Yoyo);
        }

        var rigGo = new SceneObject("Rig");
        _rig = rigGo.AddComponent<CameraRigController>();
        _rig.Camera = new SceneObject("Cam").AddComponent<Platform.Rendering.Camera>();
        _rig.AddMotor(new ZnEngineFixedMotor { Distance = 6.5f, orbitRadius = 7.5f });
        _anchor = new SceneObject("Hero").Transform;
        _rig.Anchor = _anchor;
        _rig.ActivateMotor(0);
        _rig.Transform.Rotation = Platform.Core.MathQ.Euler(22, 60, 0);
        _rig.Tick(0.016f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TweenFrame() => TweenManager.Update(0.016f, 0.016f);

    [Benchmark]
    public void RigFrame()
    {
        _t += 0.016f;
        _anchor.Position = new Vector3(MathF.Sin(_t), 0, MathF.Cos(_t));
        _rig.Tick(0.016f);
    }
}
