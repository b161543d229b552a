using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// Switches the main camera to an orthographic projection after the transparent objects, matched to the perspective
/// view at the anchor distance, so the role and effect layers drawn after it keep one size whatever their depth.
/// </summary>
/// <remarks>Off until battle scenes switch it on together with the content feature that draws those layers. Main thread only.</remarks>
public sealed class OrthoGraphicFeature : ScriptableRendererFeature
{
    internal static OrthoGraphicFeature? m_Instance;

    private OrthoGraphicRenderPass? m_OrthGraphicPass;
    private PerspectiveRenderPass? m_PerspectiveRenderPass;

    public OrthoGraphicFeature()
    {
        settings = new OrthoGraphicSettings();
    }

    public static OrthoGraphicFeature? Instance => m_Instance;

    public OrthoGraphicSettings settings { get; set; }

    public override void Create()
    {
        m_Instance = this;
        m_OrthGraphicPass = new OrthoGraphicRenderPass(settings) { renderPassEvent = (RenderPassEvent)499 };
        m_PerspectiveRenderPass = new PerspectiveRenderPass { renderPassEvent = RenderPassEvent.AfterRendering };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_OrthGraphicPass is null || !RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            return;
        }

        // The perspective pass is kept for renderer data that lists it; the orthographic pass switches back itself.
        _ = m_PerspectiveRenderPass;
        renderer.EnqueuePass(m_OrthGraphicPass);
    }

    internal static void Reset() => m_Instance = null;

    public sealed class OrthoGraphicSettings
    {
        public string passTag { get; set; } = "OrthoGraphicFeature";

        /// <summary>The view distance at which the orthographic view matches the perspective one.</summary>
        public float anchorDistance { get; set; } = 13.5f;
    }
}

/// <summary>Makes the camera orthographic for the rest of its passes this frame and widens its culling for the next.</summary>
public sealed class OrthoGraphicRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "OrthoGraphicRenderPass";
    private const float k_DegToRad = 0.017453292f;
    private readonly OrthoGraphicFeature.OrthoGraphicSettings settings;

    public OrthoGraphicRenderPass(OrthoGraphicFeature.OrthoGraphicSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        PassName = k_ProfilerTag;
    }

    /// <summary>Half the height of the orthographic view that matches a perspective view of <paramref name="fieldOfView"/> at <paramref name="anchorDistance"/>.</summary>
    public static float OrthographicSize(float fieldOfView, float anchorDistance) => MathF.Tan(fieldOfView * 0.5f * k_DegToRad) * anchorDistance;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        Camera camera = renderingData.cameraData.camera;
        float fov = camera.FieldOfView;
        float aspect = camera.Aspect;
        float h = OrthographicSize(fov, settings.anchorDistance);

        // Culling must still see what the wider orthographic box shows; it stays until the mode is reset.
        camera.CullingMatrix = camera.WorldToCameraMatrix * Camera.Perspective(fov * 2f, aspect, 0.1f, 500f);
        camera.Orthographic = true;
        camera.OrthographicSize = h;

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        Matrix4x4 view = camera.WorldToCameraMatrix;
        cmd.SetViewProjectionMatrices(view, camera.ProjectionMatrix);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);

        // The next frame culls and draws in perspective again; the matrices above hold for this camera's later passes.
        camera.Orthographic = false;
    }
}

/// <summary>Turns the camera's orthographic mode off.</summary>
public sealed class PerspectiveRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "PerspectiveRenderPass";

    public PerspectiveRenderPass()
    {
        PassName = k_ProfilerTag;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData) =>
        renderingData.cameraData.camera.Orthographic = false;
}
