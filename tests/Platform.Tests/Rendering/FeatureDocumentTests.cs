using System.Numerics;
using System.Text;
using Platform.Content.Serialization;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

public class FeatureDocumentTests
{
    [Fact]
    public void PassMinusOne_DrawsEveryPassInOrder_PassZeroOnlyTheFirst()
    {
        using var host = new HeadlessHost();
        host.Start();
        var multi = new Material(Shader.Find("Hidden/PostProcess/Bloom")) { Name = "Multi" };
        int temp = ShaderPropertyRegistry.PropertyToID("_MultiTemp");
        var pass = new MarkerPass("Multi", RenderPassEvent.BeforeRenderingPostProcessing);
        pass.OnConfigure = cmd => cmd.GetTemporaryRT(temp, 16, 16);
        pass.OnExecute = (ctx, _) =>
        {
            CommandBuffer cmd = CommandBufferPool.Get("Multi");
            cmd.Blit(RenderTargetIdentifier.CameraTarget, temp, multi, -1);
            cmd.Blit(RenderTargetIdentifier.CameraTarget, temp, multi, 0);
            cmd.DrawMesh(Mesh.FullScreenQuad, Matrix4x4.Identity, multi, 0, -1);
            cmd.DrawMesh(Mesh.FullScreenQuad, Matrix4x4.Identity, multi, 0, 0);
            ctx.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        };
        pass.OnCleanup = cmd => cmd.ReleaseTemporaryRT(temp);
        RenderTestKit.InstallAsset(new ListFeature("Multi", pass));
        RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        host.RunFrame();

        List<RenderRecord> recs = host.Recording.Records.ToList();
        int begin = recs.FindIndex(r => r.Kind == RecordKind.BeginPass && r.Name == "Multi");
        List<RenderRecord> inPass = recs.Skip(begin).TakeWhile(r => r.Kind != RecordKind.EndPass).ToList();
        int[] all = Enumerable.Range(0, multi.PassCount).ToArray();
        Assert.True(all.Length > 1);
        Assert.Equal(all.Append(0), inPass.Where(r => r.Kind == RecordKind.Blit).Select(r => r.Pass));
        Assert.Equal(all.Append(0), inPass.Where(r => r.Kind == RecordKind.Draw).Select(r => r.Pass));
    }

    [Fact]
    public void PipelineDocument_BuildsTheAssetAndFeaturesInOrder_WithSettingsAndAssetReferences()
    {
        const string json = """
            // comments are allowed
            {
              "asset": { "Name": "DocPipeline", "ShadowDistance": 12, "m_OpaqueDownsampling": 2 },
              "rendererData": [
                {
                  "Name": "First", "TransparentLayerMask": -17,
                  "features": [
                    { "type": "RenderObjects", "name": "Grabbed", "active": false,
                      "settings": { "passTag": "Tag", "Event": 550, "overrideMaterial": { "$asset": "Materials/Over" }, "filterSettings": { "RenderQueueType": 1, "LayerMask": 16, "PassNames": ["PlanarShadow"] } } },
                    { "type": "NoSuchFeature", "name": "Lost" },
                    { "type": "RenderObjects", "settings": { "overrideMaterial": { "$ref": "Somewhere" } } }
                  ]
                },
                { "Name": "Second" }
              ]
            }
            """;
        var over = new Material(Shader.Find("Unlit/Color")) { Name = "Over" };
        RenderPipelineDocument doc = RenderPipelineDocument.Parse("Doc", Encoding.UTF8.GetBytes(json));
        string[] addresses = ["Materials/Over"];
        Assert.Equal(addresses, doc.AssetAddresses);
        ForwardRenderPipelineAsset asset = null!;
        List<string> errors = RenderTestKit.WarningsDuring(() => asset = doc.Build(a => a == "Materials/Over" ? over : null), "");
        Assert.Equal(("DocPipeline", 12f, Downsampling._4xBox), (asset.Name, asset.ShadowDistance, asset.OpaqueDownsampling));
        string[] dataNames = ["First", "Second"];
        Assert.Equal(dataNames, asset.RendererDataList.Select(d => d.Name));
        ScriptableRendererData first = asset.RendererDataList[0];
        Assert.Equal(-17, first.TransparentLayerMask);
        string[] featureNames = ["Grabbed", "RenderObjects"];
        Assert.Equal(featureNames, first.rendererFeatures.Select(f => f.Name));
        var grabbed = (RenderObjects)first.rendererFeatures[0];
        Assert.False(grabbed.IsActive);
        Assert.True(first.rendererFeatures[1].IsActive);
        Assert.Equal(("Tag", RenderPassEvent.BeforeRenderingPostProcessing, RenderQueueType.Transparent, 16), (grabbed.settings.passTag, grabbed.settings.Event, grabbed.settings.filterSettings.RenderQueueType, grabbed.settings.filterSettings.LayerMask));
        Assert.Equal(["PlanarShadow"], grabbed.settings.filterSettings.PassNames);
        Assert.Same(over, grabbed.settings.overrideMaterial);
        Assert.Null(((RenderObjects)first.rendererFeatures[1]).settings.overrideMaterial);
        Assert.Contains(errors, w => w.Contains("'Somewhere' needs an object tree", StringComparison.Ordinal));
    }
}
