using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>A feature whose pass turns global shader keywords on while it runs and off at frame clean-up.</summary>
/// <remarks>It never enqueues its pass; it is kept so renderer data that lists it still loads.</remarks>
public sealed class SceneViewKeyword : ScriptableRendererFeature
{
    private SceneViewKeywordPass? m_SceneViewKeywordPass;

    public SceneViewKeyword()
    {
        settings = new SceneViewKeywordSettings();
    }

    public SceneViewKeywordSettings settings { get; set; }

    public override void Create() =>
        m_SceneViewKeywordPass = new SceneViewKeywordPass(settings) { renderPassEvent = (RenderPassEvent)250 };

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
    }

    /// <summary>The keywords the pass switches.</summary>
    public sealed class SceneViewKeywordSettings
    {
        public List<string> keywords { get; set; } = new();
    }
}

/// <summary>Enables the listed global keywords when it runs; disables them again at frame clean-up.</summary>
public sealed class SceneViewKeywordPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "Test Render Texture";
    private readonly SceneViewKeyword.SceneViewKeywordSettings m_Settings;

    public SceneViewKeywordPass(SceneViewKeyword.SceneViewKeywordSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        PassName = k_ProfilerTag;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        foreach (string keyword in m_Settings.keywords)
        {
            cmd.EnableShaderKeyword(keyword);
        }

        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        foreach (string keyword in m_Settings.keywords)
        {
            cmd.DisableShaderKeyword(keyword);
        }
    }
}
