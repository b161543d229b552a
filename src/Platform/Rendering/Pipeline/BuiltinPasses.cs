using Platform.Core;
using System.Numerics;
using Platform.Rendering.PostProcessing;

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

/// <summary>Bloom, vignette and colour adjustments of the camera's volume stack, in one final pass.</summary>
internal sealed class PostProcessPass : ScriptableRenderPass
{
    private static readonly int s_BloomTex = ShaderPropertyRegistry.PropertyToID("_Bloom_Texture");
    private static readonly int s_BloomParams = ShaderPropertyRegistry.PropertyToID("_BloomParams");
    private static readonly int s_BloomTint = ShaderPropertyRegistry.PropertyToID("_BloomTint");
    private static readonly int s_VignetteColor = ShaderPropertyRegistry.PropertyToID("_VignetteColor");
    private static readonly int s_VignetteParams = ShaderPropertyRegistry.PropertyToID("_VignetteParams");
    private static readonly int s_ColorFilter = ShaderPropertyRegistry.PropertyToID("_ColorFilter");
    private static readonly int s_ColorParams = ShaderPropertyRegistry.PropertyToID("_ColorAdjustParams");
    private static readonly int s_PostTemp = ShaderPropertyRegistry.PropertyToID("_PostProcessTemp");
    private static readonly int[] s_BloomMips = BuildMipIds();
    private readonly CommandBuffer _cmd = new("PostProcessing");
    private Material? _bloom;
    private Material? _uber;
    private int _mipsUsed;

    public PostProcessPass()
    {
        PassName = "PostProcessing";
        renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
    }

    public const int MaxBloomMips = 6;

    public static bool AnyActive(VolumeStack s) => s.Bloom.IsActive || s.Vignette.IsActive || s.ColorAdjustments.IsActive;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        VolumeStack stack = renderingData.cameraData.volumeStack;
        _bloom ??= new Material(Shader.Find("Hidden/PostProcess/Bloom"));
        _uber ??= new Material(Shader.Find("Hidden/PostProcess/Uber"));
        RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
        desc.DepthBufferBits = 0;
        _cmd.Clear();
        _mipsUsed = 0;

        if (stack.Bloom.IsActive)
        {
            Bloom b = stack.Bloom;
            int mips = Math.Clamp(MaxBloomMips - Math.Max(0, b.SkipIterations.Value), 1, MaxBloomMips);
            int w = desc.Width / 2, h = desc.Height / 2;
            for (int i = 0; i < mips && w >= 2 && h >= 2; i++)
            {
                var d = desc;
                d.Width = w;
                d.Height = h;
                _cmd.GetTemporaryRT(s_BloomMips[i], d, FilterMode.Bilinear);
                w /= 2;
                h /= 2;
                _mipsUsed++;
            }

            float threshold = b.Threshold.Value;
            _bloom.SetVector(s_BloomParams, new Vector4(threshold, b.Intensity.Value, b.Scatter.Value, b.Clamp.Value));
            if (_mipsUsed > 0)
            {
                // Prefilter into mip 0, blur down, add back up; mip 0 ends up holding the bloom.
                _cmd.Blit(RenderTargetIdentifier.CameraTarget, s_BloomMips[0], _bloom, 0);
                for (int i = 1; i < _mipsUsed; i++)
                {
                    _cmd.Blit(s_BloomMips[i - 1], s_BloomMips[i], _bloom, 1);
                }

                for (int i = _mipsUsed - 1; i > 0; i--)
                {
                    _cmd.Blit(s_BloomMips[i], s_BloomMips[i - 1], _bloom, 2);
                }

                _uber.EnableKeyword("_BLOOM");
                _cmd.SetGlobalTexture(s_BloomTex, s_BloomMips[0]);
                _uber.SetVector(s_BloomParams, new Vector4(threshold, b.Intensity.Value, b.Scatter.Value, 0));
                _uber.SetColor(s_BloomTint, b.Tint.Value);
            }
        }
        else
        {
            _uber.DisableKeyword("_BLOOM");
        }

        Vignette v = stack.Vignette;
        _uber.SetKeyword("_VIGNETTE", v.IsActive);
        if (v.IsActive)
        {
            _uber.SetColor(s_VignetteColor, v.Color.Value);
            _uber.SetVector(s_VignetteParams, new Vector4(v.Center.Value.X, v.Center.Value.Y, v.Intensity.Value, v.Smoothness.Value));
        }

        ColorAdjustments ca = stack.ColorAdjustments;
        _uber.SetKeyword("_COLOR_ADJUSTMENTS", ca.IsActive);
        if (ca.IsActive)
        {
            _uber.SetColor(s_ColorFilter, ca.ColorFilter.Value);
            _uber.SetVector(s_ColorParams, new Vector4(MathF.Pow(2, ca.PostExposure.Value), (ca.Contrast.Value / 100f) + 1f, (ca.Saturation.Value / 100f) + 1f, ca.HueShift.Value / 360f));
        }

        _cmd.GetTemporaryRT(s_PostTemp, desc, FilterMode.Bilinear);
        _cmd.Blit(RenderTargetIdentifier.CameraTarget, s_PostTemp, _uber, 0);
        _cmd.Blit(s_PostTemp, RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(_cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        cmd.ReleaseTemporaryRT(s_PostTemp);
        for (int i = 0; i < _mipsUsed; i++)
        {
            cmd.ReleaseTemporaryRT(s_BloomMips[i]);
        }

        _mipsUsed = 0;
    }

    private static int[] BuildMipIds()
    {
        var ids = new int[MaxBloomMips];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = ShaderPropertyRegistry.PropertyToID("_BloomMip" + i);
        }

        return ids;
    }
}
