using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class RegistryTests
{
    private sealed class OutlineFeature : ScriptableRendererFeature
    {
        public static int Adds;

        public MarkerPass? Pass { get; private set; }

        public override void Create() => Pass = new MarkerPass("Outline", RenderPassEvent.AfterRenderingOpaques);

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
        {
            Adds++;
            renderer.EnqueuePass(Pass!);
        }
    }

    private sealed class Haze : VolumeComponent
    {
        public VolumeParameter<float> Density { get; } = new(0.25f);

        protected internal override void Override(VolumeComponent other) => Take(Density, ((Haze)other).Density);

        protected internal override void ResetToDefaults() => SetDefault(Density, 0.25f);
    }

    private static List<string> Errors(Action action)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type == LogType.Error)
            {
                errors.Add(message);
            }
        }

        EngineConsole.LogMessageReceived += OnLog;
        try
        {
            action();
        }
        finally
        {
            EngineConsole.LogMessageReceived -= OnLog;
        }

        return errors;
    }

    [Fact]
    public void FeatureRegisteredOutsideThePlatform_IsCreatedByName_AndRuns()
    {
        RendererFeatureRegistry.Register("Test.Outline", () => new OutlineFeature());
        using var host = new HeadlessHost();
        host.Start();
        var data = new ScriptableRendererData();
        ScriptableRendererFeature? made = data.AddFeature("Test.Outline", "HeroOutline");
        ScriptableRendererFeature? builtin = data.AddFeature("RenderObjects");
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));

        host.RunFrame();

        OutlineFeature outline = Assert.IsType<OutlineFeature>(made);
        Assert.Equal("HeroOutline", outline.Name);
        Assert.Equal(1, outline.Pass!.Executions);
        Assert.Equal("RenderObjects", Assert.IsType<RenderObjects>(builtin).Name);
        Assert.Contains(host.Recording.Records, r => r.Kind == RecordKind.BeginPass && r.Name == "Outline");

        ScriptableRendererFeature? unknown = null;
        List<string> errors = Errors(() => unknown = data.AddFeature("Test.NoSuchFeature"));
        Assert.Null(unknown);
        Assert.Equal(2, data.rendererFeatures.Count);
        Assert.Contains(errors, e => e.Contains("[Test.NoSuchFeature]", StringComparison.Ordinal));
    }

    [Fact]
    public void VolumeComponentRegisteredOutsideThePlatform_IsCreatedByName_AndBlendsByPriority()
    {
        VolumeComponentRegistry.Register<Haze>("Test.Haze");
        var low = new VolumeProfile();
        var lowHaze = (Haze)VolumeComponentRegistry.Create("Test.Haze")!;
        lowHaze.Density.Value = 0.5f;
        low.Components.Add(lowHaze);
        var high = new VolumeProfile();
        var highHaze = Assert.IsType<Haze>(VolumeComponentRegistry.Create("Test.Haze"));
        highHaze.Density.Value = 0.9f;
        high.Components.Add(highHaze);
        Assert.IsType<Bloom>(VolumeComponentRegistry.Create("Bloom"));

        using var host = new HeadlessHost();
        host.Start();
        Camera cam = RenderTestKit.AddCamera("Main", Vector3.Zero);
        var stack = new VolumeStack();
        Assert.Equal(0.25f, stack.GetComponent<Haze>()!.Density.Value);

        var a = new SceneObject("Low").AddComponent<Volume>();
        a.Profile = low;
        a.Priority = 1;
        var b = new SceneObject("High").AddComponent<Volume>();
        b.Profile = high;
        b.Priority = 2;
        stack.Update(cam);
        Assert.Equal(0.9f, stack.GetComponent<Haze>()!.Density.Value);

        b.Enabled = false;
        stack.Update(cam);
        Assert.Equal(0.5f, stack.GetComponent<Haze>()!.Density.Value);

        a.Enabled = false;
        stack.Update(cam);
        Assert.Equal(0.25f, stack.GetComponent<Haze>()!.Density.Value);

        VolumeComponent? unknown = null;
        Assert.NotEmpty(Errors(() => unknown = VolumeComponentRegistry.Create("Test.NoSuchEffect")));
        Assert.Null(unknown);
    }

    [Fact]
    public void BackendWithoutInstancingOrDepthTextures_GetsPlainDrawsAndNoDepthCopy()
    {
        using var host = new HeadlessHost();
        host.Start();
        host.Recording.Capabilities = host.Recording.Capabilities with { Instancing = false, DepthTextures = false };
        ForwardRenderPipelineAsset asset = RenderTestKit.InstallAsset();
        asset.SupportsCameraDepthTexture = true;
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        var material = new Material(Shader.Find("Lit")) { Name = "Grass" };
        var matrices = new Matrix4x4[3];
        for (int i = 0; i < matrices.Length; i++)
        {
            matrices[i] = Matrix4x4.CreateTranslation(i, 0, 0);
        }

        Graphics.DrawMeshInstanced(Mesh.CreateQuad(), 0, material, matrices, 3);
        host.RunFrame();

        Assert.DoesNotContain(host.Recording.Records, r => r.Kind == RecordKind.DrawInstanced);
        Assert.Equal(3, host.Recording.Records.Count(r => r.Kind == RecordKind.Draw && ReferenceEquals(r.Material, material)));
        Assert.DoesNotContain(host.Recording.Records, r => r.Kind == RecordKind.BeginPass && r.Name == "CopyDepth");
    }
}
