using Platform.Rendering;
using Platform.Scene;
using ZnEngine.UI;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// Draws furry models as stacks of shells: every renderer with a "FurLayer" pass, once per shell with a growing
/// offset along its normals, for the main camera and the 3D UI camera.
/// </summary>
/// <remarks>On only while a <see cref="FurRenderController"/> is enabled. Main thread only.</remarks>
public sealed class FurRender : ScriptableRendererFeature
{
    [Serializable]
    public sealed class FurRenderSetting
    {
        /// <summary>The number of shells plus one: shells are drawn for every whole i with 1 ≤ i &lt; layerCount.</summary>
        public float layerCount = 30f;

        /// <summary>Exponent of the shell offset curve.</summary>
        public float furTenacity = 3f;
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
        public int layerMask = -1;
    }

    internal static FurRender? m_Instance;

    public FurRenderSetting settings;
    private FurRenderPass? m_FurRenderPass;

    public FurRender()
    {
        settings = new FurRenderSetting();
    }

    public static FurRender? Instance => m_Instance;

    public override void Create()
    {
        m_Instance = this;
        m_FurRenderPass = new FurRenderPass(settings) { renderPassEvent = settings.renderPassEvent };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Camera camera = renderingData.cameraData.camera;
        if (m_FurRenderPass is not null && (RenderFeatureFrame.IsMainCamera(camera) || UIManager.Instance.IsUICamera3D(camera)))
        {
            renderer.EnqueuePass(m_FurRenderPass);
        }
    }

    internal static void Reset() => m_Instance = null;
}

/// <summary>Draws the fur renderers once per shell, with the shell's layer offset and normal offset as globals.</summary>
public sealed class FurRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "Fur Render Pass";
    private static readonly int s_GlobalFurLayerOffset = Shader.PropertyToID("_GlobalFurLayerOffset");
    private static readonly int s_GlobalFurOffset = Shader.PropertyToID("_GlobalFurOffset");
    private readonly ShaderTagId m_FurLayerShaderTagId = new("FurLayer");
    private readonly FurRender.FurRenderSetting m_Settings;
    private FilteringSettings m_FilterSettings;

    public FurRenderPass(FurRender.FurRenderSetting settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_FilterSettings = new FilteringSettings(RenderQueueRange.Transparent, settings.layerMask);
        PassName = k_ProfilerTag;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        var drawing = new DrawingSettings(m_FurLayerShaderTagId, SortingCriteria.CommonTransparent);
        float layerCount = m_Settings.layerCount;
        if (layerCount > 1f)
        {
            for (int i = 1; i < layerCount; i++)
            {
                float layer = i / layerCount;
                cmd.SetGlobalFloat(s_GlobalFurLayerOffset, layer);
                cmd.SetGlobalFloat(s_GlobalFurOffset, MathF.Pow(layer, m_Settings.furTenacity));
                context.ExecuteCommandBuffer(cmd);
                context.DrawRenderers(renderingData.cullResults, ref drawing, ref m_FilterSettings);
                cmd.Clear();
            }
        }

        CommandBufferPool.Release(cmd);
    }
}

/// <summary>Marks a furry model: while any controller is enabled the fur feature is on.</summary>
public sealed class FurRenderController : Behaviour
{
    private static readonly List<FurRenderController> furRenderControllerList = new(5);

    /// <summary>The enabled controllers.</summary>
    public static IReadOnlyList<FurRenderController> Controllers => furRenderControllerList;

    protected override void OnEnable()
    {
        if (furRenderControllerList.Count == 0 && FurRender.m_Instance is { } fur)
        {
            fur.SetActive(true);
        }

        if (!furRenderControllerList.Contains(this))
        {
            furRenderControllerList.Add(this);
        }
    }

    protected override void OnDisable()
    {
        furRenderControllerList.Remove(this);
        if (furRenderControllerList.Count == 0 && FurRender.m_Instance is { } fur)
        {
            fur.SetActive(false);
        }
    }

    internal static void Reset() => furRenderControllerList.Clear();
}
