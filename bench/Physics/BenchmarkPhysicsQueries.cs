using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;

namespace Bench.Physics;

/// <summary>
/// Ray and sphere casts against 500 boxes, spheres and capsules scattered over a 100-unit square, with the broad
/// phase and by testing every collider (the same answers), in steady state.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkPhysicsQueries
{
    private readonly HeadlessHost _host = new();
    private readonly Vector3[] _origins = new Vector3[64];
    private readonly Vector3[] _directions = new Vector3[64];
    private int _next;

    [Params(true, false)]
    public bool BroadPhase { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.Quiet = true;
        _host.Start();
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var go = new SceneObject("C" + i);
            go.Transform.Position = new Vector3((rng.NextSingle() * 100) - 50, rng.NextSingle() * 4, (rng.NextSingle() * 100) - 50);
            go.Transform.Rotation = MathQ.Euler(0, rng.NextSingle() * 360, 0);
            switch (i % 3)
            {
                case 0:
                    go.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.NextSingle(), 1 + rng.NextSingle(), 1 + rng.NextSingle());
                    break;
                case 1:
                    go.AddComponent<SphereCollider>().Radius = 0.5f + rng.NextSingle();
                    break;
                default:
                    go.AddComponent<CapsuleCollider>().Radius = 0.3f + (rng.NextSingle() * 0.5f);
                    break;
            }
        }

        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3((rng.NextSingle() * 100) - 50, 1, (rng.NextSingle() * 100) - 50);
            _directions[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.2f, rng.NextSingle() - 0.5f));
        }

        Platform.Physics.Internal.PhysicsScene.UseBroadPhase = BroadPhase;
        Platform.Physics.Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Platform.Physics.Internal.PhysicsScene.UseBroadPhase = true;
        _host.Dispose();
    }

    [Benchmark]
    public bool Raycast()
    {
        int i = _next++ & 63;
        return Platform.Physics.Physics.Raycast(_origins[i], _directions[i], out _, 30f);
    }

    [Benchmark]
    public bool SphereCast()
    {
        int i = _next++ & 63;
        return Platform.Physics.Physics.SphereCast(_origins[i], 0.4f, _directions[i], out _, 30f);
    }
}
