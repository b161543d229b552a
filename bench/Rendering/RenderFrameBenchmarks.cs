using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>CPU cost and garbage of one frame: culling and recording 10,000 renderers, and 10,000 instances in batches.</summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Mesh _mesh = null!;
    private Material _material = null!;
    private Matrix4x4[][] _batches = null!;

    [Params(false, true)]
    public bool Instanced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 20, -60);
        camGo.Transform.LookAt(Vector3.Zero);
        camGo.AddComponent<Camera>().FarClipPlane = 500f;
        _mesh = Mesh.CreateCube();
        _material = new Material(Shader.Find("Lit"));
        if (!Instanced)
        {
            // 100 x 100 cubes; about half are inside the view, the rest are culled.
            for (int i = 0; i < 10_000; i++)
            {
                var go = new SceneObject("Cube");
                go.Transform.Position = new Vector3(((i % 100) - 50) * 2f, 0, ((i / 100) - 50) * 2f);
                go.AddComponent<MeshFilter>().SharedMesh = _mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = _material;
            }
        }

        _batches = new Matrix4x4[(10_000 + Graphics.MaxInstancesPerDraw - 1) / Graphics.MaxInstancesPerDraw][];
        for (int b = 0; b < _batches.Length; b++)
        {
            _batches[b] = new Matrix4x4[Graphics.MaxInstancesPerDraw];
            for (int i = 0; i < Graphics.MaxInstancesPerDraw; i++)
            {
                _batches[b][i] = Matrix4x4.CreateTranslation(i % 100, 0, b * 10 + (i / 100));
            }
        }

        // Warm the reused lists up to their working size.
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Instanced)
        {
            int left = 10_000;
            for (int b = 0; b < _batches.Length; b++)
            {
                int n = Math.Min(left, Graphics.MaxInstancesPerDraw);
                Graphics.DrawMeshInstanced(_mesh, 0, _material, _batches[b], n);
                left -= n;
            }
        }

        _host.RunFrame();
    }
}
