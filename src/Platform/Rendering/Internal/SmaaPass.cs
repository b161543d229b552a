using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.Internal;

/// <summary>
/// Morphological anti-aliasing of a camera in SMAA mode, after its post-processing: luma edge detection, then a
/// blend across each edge weighted by where the pixel sits on its run, drawn into the camera's other colour target.
/// The quality sets the edge threshold and how far a run is followed.
/// </summary>
internal sealed class SmaaPass : ScriptableRenderPass
{
    private static readonly int s_Edges = ShaderPropertyRegistry.PropertyToID("_SmaaEdgesTex");
    private static readonly int s_Params = ShaderPropertyRegistry.PropertyToID("_SmaaParams");
    private readonly CommandBuffer _cmd = new("SMAA");
    private Material? _material;
    private bool _allocated;

    public SmaaPass()
    {
        PassName = "SMAA";
        renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
    }

    /// <summary>Edge threshold (luma) and search distance (pixels) of a quality.</summary>
    public static (float Threshold, int SearchDistance) Settings(AntialiasingQuality quality) => quality switch
    {
        AntialiasingQuality.Low => (0.15f, 4),
        AntialiasingQuality.Medium => (0.1f, 8),
        _ => (0.05f, 16),
    };

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        _material ??= new Material(Shader.Find("Hidden/PostProcess/SubpixelMorphologicalAntialiasing")) { Name = "SMAA" };
        (float threshold, int search) = Settings(renderingData.cameraData.antialiasingQuality);
        _material.SetVector(s_Params, new Vector4(threshold, search, 0, 0));
        RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
        desc.DepthBufferBits = 0;
        _cmd.Clear();
        _cmd.GetTemporaryRT(s_Edges, desc, FilterMode.Point);
        _allocated = true;
        // Both passes read the picture at texel centres only.
        _cmd.BlitTexelForTexel(RenderTargetIdentifier.CameraTarget, s_Edges, _material, 0);
        _cmd.SetGlobalTexture(s_Edges, s_Edges);
        _cmd.BlitIntoNextCameraColor(RenderTargetIdentifier.CameraTarget, _material, 1, texelForTexel: true);
        context.ExecuteCommandBuffer(_cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        if (_allocated)
        {
            cmd.ReleaseTemporaryRT(s_Edges);
            _allocated = false;
        }
    }
}
