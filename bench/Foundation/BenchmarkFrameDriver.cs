using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Scene;

namespace Bench.Foundation;

/// <summary>Cost of one headless frame with 10,000 updating components (steady state: no allocation).</summary>
[MemoryDiagnoser]
public class BenchmarkFrameDriver
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        for (int i = 0; i < Components / 10; i++)
        {
            var go = new SceneObject("o" + i);
            for (int c = 0; c < 10; c++)
            {
                go.AddComponent<Spinner>();
            }
        }

        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected internal override void Update() => _angle += 1f;

        protected internal override void LateUpdate() => _angle -= 0.5f;
    }
}
