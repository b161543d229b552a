using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Effect;

namespace Bench.Effects;

/// <summary>
/// Per-frame cost and garbage of effects in steady state: 50 particle systems of 200 live particles stepped and
/// meshed for one camera, and 1,000 effect roots scaled by camera distance.
/// </summary>
[MemoryDiagnoser]
public class EffectBenchmarks
{
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private readonly ParticleSystem[] _systems = new ParticleSystem[50];
    private readonly ParticleSystemRenderer[] _renderers = new ParticleSystemRenderer[50];
    private readonly EffectBehaviour[] _effects = new EffectBehaviour[1000];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 10, -40);
        camGo.Transform.LookAt(Vector3.Zero);
        _camera = camGo.AddComponent<Camera>();
        var material = new Material(Shader.Find("Unlit/Color"));
        for (int i = 0; i < _systems.Length; i++)
        {
            var go = new SceneObject("Fx" + i);
            go.Transform.Position = new Vector3((i % 10) * 3f, 0, (i / 10) * 3f);
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            ps.UseAutoRandomSeed = false;
            ps.RandomSeed = (uint)i;
            ps.MaxParticles = 200;
            ps.StartLifetime = 2f;
            ps.EmissionRate = 100f;
            ps.ColorOverLifetime = new Gradient();
            ps.SizeOverLifetime = new Platform.Core.AnimationCurve(new Platform.Core.Keyframe(0, 1), new Platform.Core.Keyframe(1, 0));
            ps.Simulate(3f);
            ps.Play();
            _systems[i] = ps;
            _renderers[i] = go.AddComponent<ParticleSystemRenderer>();
            _renderers[i].SharedMaterial = material;
        }

        for (int i = 0; i < _effects.Length; i++)
        {
            var go = new SceneObject("Scaled" + i);
            go.Transform.Position = new Vector3(i % 40, 0, i / 40);
            EffectBehaviour fx = go.AddComponent<EffectBehaviour>();
            fx.isScale = true;
            _effects[i] = fx;
        }

        for (int i = 0; i < 3; i++)
        {
            Particles();
            Scaling();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Particles()
    {
        int vertices = 0;
        for (int i = 0; i < _systems.Length; i++)
        {
            _systems[i].Step(1f / 60f);
            _renderers[i].BuildMesh(_camera);
            vertices += _renderers[i].BuiltMesh.VertexCount;
        }

        return vertices;
    }

    [Benchmark]
    public float Scaling()
    {
        float sum = 0;
        for (int i = 0; i < _effects.Length; i++)
        {
            _effects[i].ApplyFrameScale();
            sum += _effects[i].curScale;
        }

        return sum;
    }
}
