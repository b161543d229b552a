using Platform.Core;
using System.Numerics;
using Platform.Rendering.PostProcessing;

namespace Platform.Rendering.Pipeline;

/// <summary>What the renderer knows about the camera being rendered.</summary>
public struct CameraData
{
    public Camera camera;
    public CameraRenderType renderType;
    public RenderTextureDescriptor cameraTargetDescriptor;
    public float renderScale;
    public bool postProcessEnabled;
    public bool requiresOpaqueTexture;
    public bool requiresDepthTexture;
    public bool isSceneViewCamera;

    /// <summary>True for the last camera of a stack, after which the final blit runs.</summary>
    public bool resolveFinalTarget;
    public RenderTexture? targetTexture;
    public AntialiasingMode antialiasing;
    public AntialiasingQuality antialiasingQuality;
    public RectF pixelRect;

    /// <summary>The base camera of the stack this camera is drawn in.</summary>
    public Camera baseCamera;
    public VolumeStack volumeStack;

    public readonly Matrix4x4 GetViewMatrix() => camera.WorldToCameraMatrix;

    public readonly Matrix4x4 GetProjectionMatrix() => camera.ProjectionMatrix;

    public readonly bool IsCameraProjectionMatrixFlipped() => false;
}

public struct LightData
{
    public int mainLightIndex;
    public int additionalLightsCount;
}

public struct ShadowData
{
    public bool supportsMainLightShadows;
    public float shadowDistance;
    public int cascadeCount;

    /// <summary>Far end of each cascade as a fraction of <see cref="shadowDistance"/> (unused entries are 1).</summary>
    public Vector4 cascadeSplits;

    /// <summary>Width and height of the main light's shadow atlas in pixels.</summary>
    public int mainLightShadowmapSize;
    public bool supportsSoftShadows;
    public float depthBias;
    public float normalBias;
}

/// <summary>Everything a pass gets per camera.</summary>
public struct RenderingData
{
    public CameraData cameraData;
    public CullingResults cullResults;
    public LightData lightData;
    public ShadowData shadowData;
    public bool postProcessingEnabled;
    public bool supportsDynamicBatching;
}

/// <summary>The renderers, lights and immediate draws one camera's culling kept.</summary>
/// <remarks>Owned by the renderer and refilled each camera; do not keep it past the camera.</remarks>
public sealed class CullingResults
{
    internal readonly List<Renderer> Renderers = new();

    /// <summary>Visible renderers a draw source sorts and draws itself (renderers under a UI canvas of this camera).</summary>
    internal readonly List<Renderer> SourceRenderers = new();
    internal readonly List<Graphics.PendingDraw> Immediate = new();
    internal readonly List<Light> Lights = new();

    public Camera? Camera { get; internal set; }

    public int VisibleRendererCount => Renderers.Count;

    public IReadOnlyList<Renderer> VisibleRenderers => Renderers;

    public IReadOnlyList<Light> VisibleLights => Lights;

    /// <summary>
    /// Fills these results with the renderers of <paramref name="source"/> whose bounds meet every one of
    /// <paramref name="planes"/> and whose layer is in <paramref name="layerMask"/>: a second view of what a camera
    /// already culled (a mirror), drawn in the same order, with the source's camera and lights.
    /// </summary>
    /// <remarks>Marks nothing visible: what the source's camera sees decides visibility. Reuses its lists.</remarks>
    public void CullFrom(CullingResults source, ReadOnlySpan<Plane> planes, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        Camera = source.Camera;
        Lights.AddRange(source.Lights);
        List<Renderer> all = source.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if ((layerMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }

            Bounds b = r.Bounds;
            if (GeometryUtility.TestPlanesAABB(planes, in b))
            {
                Renderers.Add(r);
            }
        }
    }

    internal void Clear()
    {
        Renderers.Clear();
        SourceRenderers.Clear();
        Immediate.Clear();
        Lights.Clear();
        Camera = null;
    }
}

/// <summary>The culling inputs of a camera, which a pass may change before culling again.</summary>
public struct ScriptableCullingParameters
{
    public Matrix4x4 cullingMatrix;
    public Vector3 origin;
    public Vector3 forward;
    public int cullingMask;
    public float[] layerCullDistances;
    public bool layerCullSpherical;
    public Camera camera;
}

/// <summary>Camera-rendering callbacks; the begin event comes before the camera's culling.</summary>
public static class RenderPipelineManager
{
    private static readonly List<ICameraDrawSource> s_DrawSources = new();

    private static Action<ScriptableRenderContext, Camera>? s_BeginCamera;
    private static Action<ScriptableRenderContext, Camera>? s_EndCamera;

    // The subscriber lists are taken apart once per change, not per camera, so raising allocates nothing.
    private static Delegate[] s_BeginCameraList = Array.Empty<Delegate>();
    private static Delegate[] s_EndCameraList = Array.Empty<Delegate>();

    public static event Action<ScriptableRenderContext, Camera>? beginCameraRendering
    {
        add => s_BeginCameraList = Split(s_BeginCamera += value);
        remove => s_BeginCameraList = Split(s_BeginCamera -= value);
    }

    public static event Action<ScriptableRenderContext, Camera>? endCameraRendering
    {
        add => s_EndCameraList = Split(s_EndCamera += value);
        remove => s_EndCameraList = Split(s_EndCamera -= value);
    }

    public static event Action<ScriptableRenderContext>? beginFrameRendering;

    public static event Action<ScriptableRenderContext>? endFrameRendering;

    internal static IReadOnlyList<ICameraDrawSource> DrawSources => s_DrawSources;

    /// <summary>Registers a source of dynamic draws (the UI) drawn after a camera's transparent objects.</summary>
    public static void AddDrawSource(ICameraDrawSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_DrawSources.Contains(source))
        {
            s_DrawSources.Add(source);
        }
    }

    public static void RemoveDrawSource(ICameraDrawSource source) => s_DrawSources.Remove(source);

    /// <summary>
    /// Says whether a visible renderer is drawn by a draw source instead of the camera's object passes (the UI sorts
    /// renderers under its canvases with those canvases); such renderers go to <see cref="CullingResults.SourceRenderers"/>.
    /// </summary>
    internal static Func<Renderer, Camera, bool>? DrawnBySource { get; set; }

    internal static void RaiseBeginCamera(ScriptableRenderContext ctx, Camera camera) => Invoke(s_BeginCameraList, ctx, camera);

    internal static void RaiseEndCamera(ScriptableRenderContext ctx, Camera camera) => Invoke(s_EndCameraList, ctx, camera);

    private static Delegate[] Split(Delegate? handlers) => handlers?.GetInvocationList() ?? Array.Empty<Delegate>();

    internal static void RaiseBeginFrame(ScriptableRenderContext ctx) => beginFrameRendering?.Invoke(ctx);

    internal static void RaiseEndFrame(ScriptableRenderContext ctx) => endFrameRendering?.Invoke(ctx);

    private static void Invoke(Delegate[] handlers, ScriptableRenderContext ctx, Camera camera)
    {
        // Each subscriber runs on its own, so one failing hook does not hide the camera from the rest.
        foreach (Delegate d in handlers)
        {
            try
            {
                ((Action<ScriptableRenderContext, Camera>)d)(ctx, camera);
            }
            catch (Exception e)
            {
                Platform.Core.EngineConsole.LogException(e);
            }
        }
    }

    internal static void Reset()
    {
        s_BeginCamera = null;
        s_EndCamera = null;
        s_BeginCameraList = Array.Empty<Delegate>();
        s_EndCameraList = Array.Empty<Delegate>();
        beginFrameRendering = null;
        endFrameRendering = null;
        s_DrawSources.Clear();
    }
}

/// <summary>
/// A source of dynamic geometry drawn per camera after its transparent objects, in <see cref="SortingOrder"/> order,
/// and optionally over the whole screen after every camera: the UI's pass implements it.
/// </summary>
public interface ICameraDrawSource
{
    /// <summary>Lower orders draw first.</summary>
    int SortingOrder { get; }

    /// <summary>Whether this source draws for <paramref name="camera"/> this frame.</summary>
    bool DrawsFor(Camera camera);

    /// <summary>Records the draws into <paramref name="cmd"/>; the camera's target and matrices are bound.</summary>
    void Draw(Camera camera, CommandBuffer cmd);

    /// <summary>As <see cref="Draw(Camera, CommandBuffer)"/>, with the camera's culling (for sources that draw renderers).</summary>
    void Draw(Camera camera, CommandBuffer cmd, CullingResults cull) => Draw(camera, cmd);

    /// <summary>Whether this source draws over the whole screen after every camera this frame.</summary>
    bool DrawsOverScreen => false;

    /// <summary>Records the screen draws; the back buffer is bound with a pixel projection and a cleared stencil.</summary>
    void DrawOverScreen(CommandBuffer cmd)
    {
    }
}
