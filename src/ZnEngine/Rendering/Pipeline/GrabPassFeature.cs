using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Copies the main camera's colour, transparents included, over "_CameraOpaqueTexture" before post-processing.</summary>
/// <remarks>Off until the grab-pass counter (<see cref="GrabPass"/>) switches it on. Main thread only.</remarks>
public sealed class GrabPassFeature : ScriptableRendererFeature
{
    public const string k_OpaqueColorTextureName = "_CameraOpaqueTexture";

    internal static GrabPassFeature? m_Instance;

    private GradPassRenderPass? m_GradPassRenderPass;
    private RenderTargetHandle m_OpaqueColorTexture;

    public static GrabPassFeature? Instance => m_Instance;

    public override void Create()
    {
        m_Instance = this;
        m_OpaqueColorTexture.Init(k_OpaqueColorTextureName);
        m_GradPassRenderPass = new GradPassRenderPass { renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_GradPassRenderPass is null || !RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            return;
        }

        m_GradPassRenderPass.Setup(renderer, m_OpaqueColorTexture.Identifier());

        // The pipeline keeps an opaque texture for this camera only when some pass asks for it.
        m_GradPassRenderPass.ConfigureInput(ScriptableRenderPassInput.Color);
        renderer.EnqueuePass(m_GradPassRenderPass);
    }

    internal static void Reset() => m_Instance = null;
}

/// <summary>The copy of the camera colour into the destination, without a material.</summary>
public sealed class GradPassRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "Grab Pass";
    private RenderTargetIdentifier m_Source;
    private RenderTargetIdentifier m_SourceDepth;
    private RenderTargetIdentifier m_Destination;

    public GradPassRenderPass()
    {
        PassName = k_ProfilerTag;
    }

    public void Setup(ScriptableRenderer renderer, RenderTargetIdentifier destination)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        m_Source = renderer.cameraColorTarget;
        m_SourceDepth = renderer.cameraDepthTarget;
        m_Destination = destination;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        RenderFeatureFrame.BindDestination(cmd, m_Destination);
        cmd.Blit(m_Source, m_Destination);
        RenderFeatureFrame.RestoreCameraTarget(cmd, m_Source, m_SourceDepth);
        RenderFeatureFrame.Submit(context, cmd);
    }
}
