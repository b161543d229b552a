using BenchmarkDotNet.Attributes;
using ZnEngine.Core;

namespace Bench.Entities;

/// <summary>The registry's frame passes over creatures with state machines, in steady state (every creature idle).</summary>
[MemoryDiagnoser]
public class BenchmarkObjectManager
{
    private ObjectManager _registry = null!;

    [Params(1000)]
    public int Creatures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ObjectManager.ResetInstance();
        _registry = ObjectManager.Instance;
        _registry.Init();
        for (int i = 0; i < Creatures; i++)
        {
            ZnCreature2D c = i % 2 == 0 ? new ZnMonster2D() : new ZnPlayer2D();
            c.Init();
            c.ObjectID = i + 1;
            _registry.AddObject(c.ObjectID, c);
        }

        // The first pass enters Idle everywhere; what follows is the steady state.
        _registry.Update();
        _registry.LateUpdate();
    }

    [GlobalCleanup]
    public void Cleanup() => ObjectManager.ResetInstance();

    [Benchmark]
    public void Update() => _registry.Update();

    [Benchmark]
    public void LateUpdate() => _registry.LateUpdate();
}
