using Platform.Core;
using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.Internal;

/// <summary>Draws the opaque or the transparent renderers of the camera, then (transparent) the dynamic draw sources.</summary>
internal sealed class DrawObjectsPass : ScriptableRenderPass
{
    private readonly ForwardRenderPipeline _pipeline;
    private readonly bool _opaque;
    private DrawingSettings _drawing;

    public DrawObjectsPass(ForwardRenderPipeline pipeline, bool opaque)
    {
        _pipeline = pipeline;
        _opaque = opaque;
        PassName = opaque ? "DrawOpaqueObjects" : "DrawTransparentObjects";
        renderPassEvent = opaque ? RenderPassEvent.BeforeRenderingOpaques : RenderPassEvent.BeforeRenderingTransparents;
        _drawing = new DrawingSettings(ShaderPassNames.Forward, opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent);
        _drawing.SetShaderPassName(1, ShaderPassNames.Unlit);
    }

    public int LayerMask { get; set; } = -1;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        var filter = new FilteringSettings(_opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent, LayerMask);
        _pipeline.DrawRendererList(renderingData.cullResults, in _drawing, in filter);
        _pipeline.DrawImmediate(renderingData.cullResults, _opaque);
        if (!_opaque)
        {
            _pipeline.DrawSources(renderingData.cameraData.camera, renderingData.cullResults);
        }
    }
}

internal sealed class SkyboxPass : ScriptableRenderPass
{
    private readonly ForwardRenderPipeline _pipeline;

    public SkyboxPass(ForwardRenderPipeline pipeline)
    {
        _pipeline = pipeline;
        PassName = "DrawSkybox";
        renderPassEvent = RenderPassEvent.BeforeRenderingSkybox;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData) =>
        _pipeline.DrawSkybox(renderingData.cameraData.camera);
}

/// <summary>Copies the camera colour into "_CameraOpaqueTexture" (down-sampled) or its depth into "_CameraDepthTexture".</summary>
internal sealed class CopyCameraTexturePass : ScriptableRenderPass
{
    public static readonly int OpaqueTextureId = ShaderPropertyRegistry.PropertyToID("_CameraOpaqueTexture");
    public static readonly int DepthTextureId = ShaderPropertyRegistry.PropertyToID("_CameraDepthTexture");
    private readonly bool _depth;
    private readonly CommandBuffer _cmd;

    public CopyCameraTexturePass(bool depth)
    {
        _depth = depth;
        PassName = depth ? "CopyDepth" : "CopyColor";
        _cmd = new CommandBuffer(PassName);
        renderPassEvent = depth ? RenderPassEvent.AfterRenderingOpaques : RenderPassEvent.AfterRenderingSkybox;
    }

    public int Divisor { get; set; } = 1;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor desc)
    {
        desc.DepthBufferBits = 0;
        desc.MsaaSamples = 1;
        desc.Width = Math.Max(1, desc.Width / Divisor);
        desc.Height = Math.Max(1, desc.Height / Divisor);
        if (_depth)
        {
            desc.ColorFormat = RenderTextureFormat.ARGBHalf;
        }

        cmd.GetTemporaryRT(_depth ? DepthTextureId : OpaqueTextureId, desc, FilterMode.Bilinear);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        _cmd.Clear();
        int id = _depth ? DepthTextureId : OpaqueTextureId;
        _cmd.SetRenderTarget(id, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        _cmd.Blit(RenderTargetIdentifier.CameraTarget, id, _depth ? ForwardRenderPipeline.CopyDepthMaterial : null, 0);
        context.ExecuteCommandBuffer(_cmd);
    }

    /// <summary>The copies live until the end of the camera stack, so later cameras' passes can sample them too.</summary>
    public override void OnFinishCameraStackRendering(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(_depth ? DepthTextureId : OpaqueTextureId);
}
