using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class RenderObjectsVariantTests
{
    private static ZnRenderObjects Add(FeatureRig rig, string name, int passEvent)
    {
        var f = (ZnRenderObjects)rig.Data.AddFeature(nameof(ZnRenderObjects), name)!;
        f.settings.passTag = name;
        f.settings.Event = (RenderPassEvent)passEvent;
        return f;
    }

    [Fact]
    public void Event_IsNeverBeforeTheSkybox_AndTheSettingsShowTheRaisedValue()
    {
        using var rig = new FeatureRig();
        (int Asked, int Runs)[] cases = { (0, 150), (149, 150), (150, 150), (550, 550) };
        foreach ((int asked, int runs) in cases)
        {
            ZnRenderObjects f = Add(rig, "Objects" + asked, asked);
            rig.Frame();
            Assert.Equal((runs, runs), ((int)f.settings.Event, rig.EventOf("Objects" + asked)));
        }
    }

    [Fact]
    public void DepthAndStencilOverrides_ReachEveryDraw_AndAreOffOtherwise()
    {
        using var rig = new FeatureRig();
        ZnRenderObjects plain = Add(rig, "Plain", 300);
        ZnRenderObjects masked = Add(rig, "Masked", 300);
        masked.settings.overrideDepthState = true;
        masked.settings.enableWrite = false;
        masked.settings.depthCompareFunction = CompareFunction.Greater;
        masked.settings.stencilSettings = new StencilStateData
        {
            overrideStencilState = true, stencilReference = 3, stencilCompareFunction = CompareFunction.NotEqual,
            passOperation = StencilOp.Replace, failOperation = StencilOp.Keep, zFailOperation = StencilOp.Zero,
        };
        rig.Frame();

        RenderRecord p = Assert.Single(rig.InPass("Plain"), r => r.Kind == RecordKind.Draw);
        Assert.Equal(RenderStateMask.Nothing, p.StateBlock.mask);
        RenderRecord m = Assert.Single(rig.InPass("Masked"), r => r.Kind == RecordKind.Draw);
        RenderStateBlock b = m.StateBlock;
        Assert.Equal(RenderStateMask.Depth | RenderStateMask.Stencil, b.mask);
        Assert.Equal((false, CompareFunction.Greater), (b.depthState.writeEnabled, b.depthState.compareFunction));
        Assert.Equal(3, b.stencilReference);
        Assert.Equal((CompareFunction.NotEqual, StencilOp.Replace, StencilOp.Keep, StencilOp.Zero), (b.stencilState.compareFunction, b.stencilState.passOperation, b.stencilState.failOperation, b.stencilState.zFailOperation));

        // The opaque step of the renderer itself draws without overrides.
        Assert.All(rig.InPass("DrawOpaqueObjects").Where(r => r.Kind == RecordKind.Draw), r => Assert.Equal(RenderStateMask.Nothing, r.StateBlock.mask));
    }

    [Fact]
    public void TargetOverride_RebindsOnlyOnACameraThatDoesNotEndItsStack()
    {
        using var rig = new FeatureRig();
        ZnRenderObjects f = Add(rig, "Rebind", 300);
        f.setting.overrideRenderTarget = true;
        f.setting.colorLoadAction = RenderBufferLoadAction.Clear;

        // Forcing the depth attachment means nothing without the target override.
        Add(rig, "ForcedOnly", 300).setting.forceCameraDepthAttachment = true;

        // Alone, the main camera ends its stack: the base drawing alone runs.
        rig.Frame();
        List<RenderRecord> alone = rig.InPass("Rebind");
        Assert.DoesNotContain(alone, r => r.Kind == RecordKind.SetTarget);
        Assert.Contains(alone, r => r.Kind == RecordKind.Draw);

        var overlayGo = new SceneObject("Overlay");
        Camera overlay = overlayGo.AddComponent<Camera>();
        overlay.PipelineData.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 0;
        rig.Main.PipelineData.CameraStack.Add(overlay);
        rig.Frame();
        List<RenderRecord> stacked = rig.InPass("Rebind");
        int bind = stacked.FindIndex(r => r.Kind == RecordKind.SetTarget);
        Assert.True(bind >= 0 && bind < stacked.FindIndex(r => r.Kind == RecordKind.Draw));
        Assert.DoesNotContain(rig.InPass("ForcedOnly"), r => r.Kind == RecordKind.SetTarget);
    }

    [Fact]
    public void SceneViewKeyword_NeverRuns()
    {
        using var rig = new FeatureRig();
        var f = (SceneViewKeyword)rig.Data.AddFeature(nameof(SceneViewKeyword))!;
        f.settings.keywords.Add("_SCENE_VIEW");
        rig.Frame();
        Assert.Equal(-1, rig.EventOf("Test Render Texture"));
        Assert.False(Shader.IsKeywordEnabled("_SCENE_VIEW"));
    }
}
