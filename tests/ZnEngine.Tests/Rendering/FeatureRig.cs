using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>A headless host on the recording backend with the client's features in one renderer data, a main camera and a cube.</summary>
internal sealed class FeatureRig : IDisposable
{
    public FeatureRig(params string[] featureTypes)
    {
        TestSupport.StaticState.Reset();
        Log = new LogCapture();
        Host = new HeadlessHost();
        Host.Start();
        Data = new ScriptableRendererData { Name = "Test" };
        foreach (string type in featureTypes)
        {
            Data.AddFeature(type);
        }

        Asset = new ForwardRenderPipelineAsset(Data);
        GraphicsSettings.RenderPipelineAsset = Asset;
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -5);
        Main = camGo.AddComponent<Camera>();
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = "CubeMat" };

        // The first frame runs the load-time hooks (the blur goes off, whatever the asset stores).
        Frame();
        Log.ClearLines();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public ScriptableRendererData Data { get; }

    public ForwardRenderPipelineAsset Asset { get; }

    public Camera Main { get; }

    public RecordingBackend Recording => Host.Recording;

    public T Feature<T>() where T : ScriptableRendererFeature => Data.rendererFeatures.OfType<T>().Single();

    public void Frame()
    {
        Host.RunFrame();
        TimerManager.Instance.Update();
    }

    /// <summary>The records of the pass named <paramref name="pass"/> (between its begin and end) of the last frame.</summary>
    public List<RenderRecord> InPass(string pass)
    {
        var list = new List<RenderRecord>();
        bool inside = false;
        foreach (RenderRecord r in Recording.Records)
        {
            if (r.Kind == RecordKind.BeginPass && r.Name == pass)
            {
                inside = true;
            }
            else if (r.Kind == RecordKind.EndPass && r.Name == pass)
            {
                inside = false;
            }
            else if (inside)
            {
                list.Add(r);
            }
        }

        return list;
    }

    /// <summary>The event of the pass named <paramref name="pass"/> in the last frame, or -1 when it did not run.</summary>
    public int EventOf(string pass) =>
        Recording.Records.Where(r => r.Kind == RecordKind.BeginPass && r.Name == pass).Select(r => r.Pass).DefaultIfEmpty(-1).First();

    public void Dispose()
    {
        GraphicsSettings.RenderPipelineAsset = null;
        Host.Dispose();
        Log.Dispose();
        TestSupport.StaticState.Reset();
    }
}
