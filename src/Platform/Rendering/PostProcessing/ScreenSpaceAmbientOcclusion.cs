using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.PostProcessing;

/// <summary>
/// Screen-space ambient occlusion: darkens creases and contact points from the camera's depth alone, worked out at
/// half resolution, blurred with its own depth-aware blur and multiplied into the camera colour after the opaque
/// objects and the sky (so transparent objects and the opaque texture's copy come after it).
/// </summary>
/// <remarks>
/// Registered as "ScreenSpaceAmbientOcclusion"; base cameras only. Switched like any feature (its active flag); the
/// settings are read each frame. Main thread only.
/// </remarks>
public sealed class ScreenSpaceAmbientOcclusion : ScriptableRendererFeature
{
    /// <summary>How the occlusion looks.</summary>
    [Serializable]
    public sealed class SSAOSettings
    {
        /// <summary>How dark full occlusion gets, 0 (none) to 4.</summary>
        public float intensity = 1f;

        /// <summary>How far around each point (world units) geometry occludes it.</summary>
        public float radius = 0.4f;

        /// <summary>Samples per pixel, 1 to 16.</summary>
        public int sampleCount = 8;
    }

    public SSAOSettings settings = new();

    private AmbientOcclusionPass? _pass;

    public override void Create() => _pass = new AmbientOcclusionPass(this);

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (_pass is null || renderingData.cameraData.renderType != CameraRenderType.Base || settings.intensity <= 0f)
        {
            return;
        }

        renderer.EnqueuePass(_pass);
    }

    private sealed class AmbientOcclusionPass : ScriptableRenderPass
    {
        private static readonly int s_Occlusion = ShaderPropertyRegistry.PropertyToID("_SSAO_OcclusionTexture");
        private static readonly int s_BlurTemp = ShaderPropertyRegistry.PropertyToID("_SSAO_BlurTemp");
        private static readonly int s_Params = ShaderPropertyRegistry.PropertyToID("_SSAO_Params");
        private static readonly int s_Proj = ShaderPropertyRegistry.PropertyToID("_SSAO_Proj");
        private static readonly int s_InvProj = ShaderPropertyRegistry.PropertyToID("_SSAO_InvProj");
        private readonly ScreenSpaceAmbientOcclusion _feature;
        private readonly CommandBuffer _cmd = new("ScreenSpaceAmbientOcclusion");
        private Material? _material;
        private bool _acquired;

        public AmbientOcclusionPass(ScreenSpaceAmbientOcclusion feature)
        {
            _feature = feature;
            PassName = "ScreenSpaceAmbientOcclusion";
            renderPassEvent = RenderPassEvent.AfterRenderingSkybox;
        }

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            RenderTextureDescriptor half = cameraTextureDescriptor;
            half.DepthBufferBits = 0;
            half.MsaaSamples = 1;
            half.UseMipMap = false;
            half.ColorFormat = RenderTextureFormat.Default;
            half.Width = Math.Max(1, half.Width / 2);
            half.Height = Math.Max(1, half.Height / 2);
            cmd.GetTemporaryRT(s_Occlusion, half, FilterMode.Bilinear);
            cmd.GetTemporaryRT(s_BlurTemp, half, FilterMode.Bilinear);
            _acquired = true;
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            SSAOSettings s = _feature.settings;
            Camera camera = renderingData.cameraData.camera;
            _material ??= new Material(Shader.Find("Hidden/PostProcess/ScreenSpaceAmbientOcclusion")) { Name = "ScreenSpaceAmbientOcclusion" };
            Matrix4x4 proj = camera.ProjectionMatrix;
            Matrix4x4.Invert(proj, out Matrix4x4 inverse);
            _material.SetMatrix(s_Proj, proj);
            _material.SetMatrix(s_InvProj, inverse);
            _material.SetVector(s_Params, new Vector4(Math.Clamp(s.intensity, 0f, 4f), Math.Max(s.radius, 0.01f), Math.Clamp(s.sampleCount, 1, 16), camera.FarClipPlane));
            _cmd.Clear();
            _cmd.Blit(RenderTargetIdentifier.CameraTarget, s_Occlusion, _material, 0);
            _cmd.Blit(s_Occlusion, s_BlurTemp, _material, 1);
            _cmd.Blit(s_BlurTemp, s_Occlusion, _material, 2);
            _cmd.Blit(s_Occlusion, RenderTargetIdentifier.CameraTarget, _material, 3);
            context.ExecuteCommandBuffer(_cmd);
        }

        public override void FrameCleanup(CommandBuffer cmd)
        {
            if (_acquired)
            {
                cmd.ReleaseTemporaryRT(s_Occlusion);
                cmd.ReleaseTemporaryRT(s_BlurTemp);
                _acquired = false;
            }
        }
    }
}
