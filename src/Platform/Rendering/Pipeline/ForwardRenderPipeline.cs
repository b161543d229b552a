using System.Numerics;
using Platform.Core;
using Platform.Rendering.Backends;
using Platform.Rendering.Internal;
using Platform.Rendering.PostProcessing;

namespace Platform.Rendering.Pipeline;

/// <summary>
/// Renders every camera each frame: base cameras by depth, each followed by its overlay stack, then the final blit
/// of the stack's colour attachment to the camera's target. A stack has two colour targets of one size: full-screen
/// steps that replace the whole picture (post-processing, SMAA) draw into the one not holding it and swap, so no step
/// copies its result back; the depth buffer stays with the first and is bound with whichever holds the picture.
/// </summary>
/// <remarks>
/// Per camera: the begin-camera event, features' pre-cull hook, culling (LOD groups, culling mask, frustum,
/// per-layer distances), features' <c>AddRenderPasses</c>, then the queue in event order: feature passes and the
/// pipeline's own steps (the main light's shadow casters at 50 for cameras that render shadows, opaque objects at 250, skybox at 350, opaque/depth copies at 400 or 300 when asked for,
/// transparent objects and dynamic draw sources at 450, post-processing at 550). Passes of equal event run in
/// enqueue order, feature passes first. Culling and recording reuse their lists; nothing is allocated per frame
/// once the lists have grown. Main thread only.
/// </remarks>
public sealed class ForwardRenderPipeline
{
    private static readonly int s_CameraPos = ShaderPropertyRegistry.PropertyToID("_CameraPosition");
    private static readonly int s_ScreenSize = ShaderPropertyRegistry.PropertyToID("_ScreenSize");
    private static readonly int s_Time = ShaderPropertyRegistry.PropertyToID("_Time");
    private static readonly int s_MainLightPos = ShaderPropertyRegistry.PropertyToID("_SunDirection");
    private static readonly int s_SunColor = ShaderPropertyRegistry.PropertyToID("_SunColor");
    private static readonly int s_AmbientSky = ShaderPropertyRegistry.PropertyToID("_AmbientSky");
    private static readonly int s_AmbientGround = ShaderPropertyRegistry.PropertyToID("_AmbientGround");
    private static readonly int s_AddLightCount = ShaderPropertyRegistry.PropertyToID("_PointLightCount");
    private static readonly int s_AddLightPos = ShaderPropertyRegistry.PropertyToID("_PointLightPosition");
    private static readonly int s_AddLightColor = ShaderPropertyRegistry.PropertyToID("_PointLightColor");
    private static readonly Vector4[] s_PointPos = new Vector4[MaxAdditionalLights];
    private static readonly Vector4[] s_PointColor = new Vector4[MaxAdditionalLights];
    private static Material? s_CopyDepth;

    private readonly RenderExecutor _exec;
    private readonly ScriptableRenderContext _context;
    private readonly CullingResults _cull = new();
    private readonly List<Camera> _baseCameras = new();
    private readonly List<Camera> _stack = new();
    private readonly List<Camera> _aloneOverlays = new();
    private readonly List<ScriptableRenderPass> _finishPasses = new();
    private readonly List<DrawItem> _items = new();
    private readonly DrawItemComparer _comparer = new();
    private DrawingSettings _immediateDrawing;
    private readonly List<ICameraDrawSource> _sources = new();
    private readonly List<Renderer> _visibilityScratch = new();
    private readonly CommandBuffer _setupCmd = new("Setup");
    private readonly CommandBuffer _sourceCmd = new("DrawSources");
    private readonly DrawObjectsPass _opaquePass;
    private readonly DrawObjectsPass _transparentPass;
    private readonly SkyboxPass _skyboxPass;
    private readonly CopyCameraTexturePass _copyColor = new(depth: false);
    private readonly CopyCameraTexturePass _copyDepth = new(depth: true);
    private readonly PostProcessPass _postPass = new();
    private readonly SmaaPass _smaaPass = new();
    private readonly MainLightShadowCasterPass _shadowPass;
    private bool _warnedNoDepth;
    private readonly VolumeStack _volumeStack = new();
    private readonly Plane[] _planes = new Plane[6];
    private const int MaxBatchCandidates = 8;
    private Matrix4x4[]? _batchMatrices;
    private readonly Dictionary<(Mesh, int, Material, int), int> _openBatches = new();
    private int _frame;

    public const int MaxAdditionalLights = 8;

    internal ForwardRenderPipeline(IRenderBackend backend)
    {
        _exec = new RenderExecutor(backend);
        _context = new ScriptableRenderContext(_exec, this);
        _opaquePass = new DrawObjectsPass(this, opaque: true);
        _transparentPass = new DrawObjectsPass(this, opaque: false);
        _skyboxPass = new SkyboxPass(this);
        _shadowPass = new MainLightShadowCasterPass(this);
        _immediateDrawing = new DrawingSettings(ShaderPassNames.Forward, SortingCriteria.None);
        _immediateDrawing.SetShaderPassName(1, ShaderPassNames.Unlit);
    }

    internal RenderExecutor Executor => _exec;

    public ScriptableRenderContext Context => _context;

    /// <summary>The main light's shadow caster pass (its cascades and atlas as last rendered).</summary>
    internal MainLightShadowCasterPass ShadowCasterPass => _shadowPass;

    internal static Material CopyDepthMaterial => s_CopyDepth ??= new Material(Shader.Find("Hidden/CopyDepth")) { Name = "CopyDepth" };

    /// <summary>Renders all cameras for one frame.</summary>
    internal void Render(int frame)
    {
        _frame = frame;
        _exec.BeginFrame();
        RenderPipelineManager.RaiseBeginFrame(_context);
        ForwardRenderPipelineAsset? asset = GraphicsSettings.CurrentForwardAsset;
        _baseCameras.Clear();
        List<Camera> all = Camera.All;
        for (int i = 0; i < all.Count; i++)
        {
            Camera c = all[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.PipelineData.RenderType == CameraRenderType.Base)
            {
                _baseCameras.Add(c);
            }
        }

        ListSort.Stable(_baseCameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        if (asset is null || _baseCameras.Count == 0)
        {
            // Nothing to draw with: the window shows plain black rather than last frame's pixels.
            _exec.BindDirect(null, new RectF(0, 0, Screen.Width, Screen.Height), RenderBufferLoadAction.Clear);
            _exec.Backend.Clear(true, true, Color.Black);
        }
        else
        {
            _aloneOverlays.Clear();
            for (int i = 0; i < _baseCameras.Count; i++)
            {
                RenderStack(asset, _baseCameras[i]);
            }

            for (int i = 0; i < _aloneOverlays.Count; i++)
            {
                RenderStack(asset, _aloneOverlays[i], alone: true);
            }
        }

        DrawScreenOverlay();
        RenderPipelineManager.RaiseEndFrame(_context);
        UpdateVisibility();
    }

    /// <summary>Draws the sources that cover the whole screen (overlay UI) into the back buffer, after every camera.</summary>
    private void DrawScreenOverlay()
    {
        IReadOnlyList<ICameraDrawSource> all = RenderPipelineManager.DrawSources;
        bool begun = false;
        for (int i = 0; i < all.Count; i++)
        {
            ICameraDrawSource source = all[i];
            try
            {
                if (!source.DrawsOverScreen)
                {
                    continue;
                }

                if (!begun)
                {
                    begun = true;
                    _exec.Backend.Event(RenderEventKind.BeginPass, "ScreenOverlay");
                    _exec.CameraColor = null;
                    _exec.BindDirect(null, new RectF(0, 0, Screen.Width, Screen.Height));

                    // Depth and stencil of the back buffer start clean: masks count from zero.
                    _exec.Backend.Clear(true, false, Color.Black);
                }

                _exec.View = Matrix4x4.Identity;
                _exec.Projection = Camera.Ortho(0, Screen.Width, 0, Screen.Height, -1, 1);
                _exec.InvertCulling = false;
                _sourceCmd.Clear();
                source.DrawOverScreen(_sourceCmd);
                _exec.Execute(_sourceCmd);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }

            _exec.Backend.SetScissor(null);
        }

        if (begun)
        {
            _exec.Backend.Event(RenderEventKind.EndPass, "ScreenOverlay");
        }
    }

    /// <summary>
    /// A base camera and its overlays into the base camera's target; with <paramref name="alone"/>, an overlay camera
    /// that has a target texture of its own, drawn by itself onto a clear picture in that texture.
    /// </summary>
    private void RenderStack(ForwardRenderPipelineAsset asset, Camera baseCamera, bool alone = false)
    {
        _stack.Clear();
        _stack.Add(baseCamera);
        List<Camera> overlays = alone ? [] : baseCamera.PipelineData.CameraStack;
        for (int i = 0; i < overlays.Count; i++)
        {
            Camera o = overlays[i];
            if (o is not null && !o.IsDestroyed && o.IsActiveAndEnabled && o.PipelineData.RenderType == CameraRenderType.Overlay && !_stack.Contains(o))
            {
                if (o.TargetTexture is not null)
                {
                    // Captures take the overlay's picture alone: it leaves the stack and renders into its own texture.
                    if (!_aloneOverlays.Contains(o))
                    {
                        _aloneOverlays.Add(o);
                    }

                    continue;
                }

                _stack.Add(o);
            }
        }

        RectF pixelRect = baseCamera.PixelRect;
        float scale = asset.RenderScale;
        var desc = new RenderTextureDescriptor(
            Math.Max(1, (int)(pixelRect.Width * scale)),
            Math.Max(1, (int)(pixelRect.Height * scale)),
            baseCamera.AllowHDR && asset.SupportsHDR ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default,
            24);
        // Below full scale the picture is enlarged pixel for pixel: blocks, not a blur.
        RenderTexture color = RenderTexture.GetTemporary(desc, scale < 1f ? FilterMode.Point : FilterMode.Bilinear);
        color.Name = "_CameraColorTarget";
        color.EnsureCreated();
        _exec.BeginCameraStack(color);
        _finishPasses.Clear();

        if (alone)
        {
            _exec.BindDirect(color, new RectF(0, 0, desc.Width, desc.Height), RenderBufferLoadAction.Clear);
            _exec.Backend.Clear(true, true, new Color(0, 0, 0, 0));
        }

        for (int i = 0; i < _stack.Count; i++)
        {
            RenderCamera(asset, _stack[i], baseCamera, i == 0 && !alone, i == _stack.Count - 1, desc);
        }

        // Final blit of the stack into the base camera's target, at its viewport, from whichever colour target
        // holds the picture now (full-screen steps may have moved it into the spare one).
        _exec.Backend.Event(RenderEventKind.BeginPass, "FinalBlit");
        RenderTexture picture = _exec.EndCameraStack() ?? color;
        _exec.BindDirect(baseCamera.TargetTexture, pixelRect);
        _exec.BlitToActive(picture, null, 0);
        _exec.GenerateMips();
        _exec.ReleaseCameraSpare();
        _exec.Backend.Event(RenderEventKind.EndPass, "FinalBlit");

        _setupCmd.Clear();
        for (int i = 0; i < _finishPasses.Count; i++)
        {
            _finishPasses[i].OnFinishCameraStackRendering(_setupCmd);
        }

        _exec.Execute(_setupCmd);
        _exec.ReleaseLeakedTemporaries(baseCamera.Name);
        RenderTexture.ReleaseTemporary(color);
    }

    /// <summary>One camera of a stack: set-up, features, culling, the pass queue, its execution and clean-up.</summary>
    private void RenderCamera(ForwardRenderPipelineAsset asset, Camera camera, Camera baseCamera, bool isBase, bool isLast, RenderTextureDescriptor desc)
    {
        Camera.Current = camera;
        _exec.Backend.Event(RenderEventKind.BeginCamera, camera.Name, camera);
        RenderPipelineManager.RaiseBeginCamera(_context, camera);
        if (!camera.IsDestroyed && camera.IsActiveAndEnabled)
        {
            ScriptableRendererData data = asset.GetRendererData(camera.PipelineData.RendererIndex);
            ForwardRenderer renderer = data.Renderer ??= new ForwardRenderer(data);
            renderer.cameraColorTarget = RenderTargetIdentifier.CameraTarget;
            renderer.cameraDepthTarget = RenderTargetIdentifier.CameraTarget;

            CameraData cameraData = MakeCameraData(asset, camera, baseCamera, isBase, isLast, desc);
            PrepareFeatures(data, renderer, in cameraData);
            CullCamera(camera, cameraData.postProcessEnabled);
            RenderingData rd = MakeRenderingData(asset, camera, in cameraData);
            EnqueuePasses(asset, data, renderer, camera, isBase, ref rd);
            SetUpCameraTarget(camera, isBase, desc);
            ExecutePasses(renderer.Queue, camera, desc, ref rd);
            CleanUpPasses(renderer.Queue);
            _exec.InvertCulling = false;
            RenderPipelineManager.RaiseEndCamera(_context, camera);
        }

        _exec.Backend.Event(RenderEventKind.EndCamera, camera.Name, camera);
        Camera.Current = null;
    }

    private CameraData MakeCameraData(ForwardRenderPipelineAsset asset, Camera camera, Camera baseCamera, bool isBase, bool isLast, RenderTextureDescriptor desc) => new()
    {
        camera = camera,
        baseCamera = baseCamera,
        renderType = isBase ? CameraRenderType.Base : CameraRenderType.Overlay,
        cameraTargetDescriptor = desc,
        renderScale = asset.RenderScale,
        postProcessEnabled = camera.PipelineData.RenderPostProcessing,
        requiresOpaqueTexture = isBase && asset.SupportsCameraOpaqueTexture,
        requiresDepthTexture = isBase && asset.SupportsCameraDepthTexture,
        resolveFinalTarget = isLast,
        targetTexture = baseCamera.TargetTexture,
        antialiasing = camera.PipelineData.Antialiasing,
        antialiasingQuality = camera.PipelineData.AntialiasingQuality,
        pixelRect = baseCamera.PixelRect,
        volumeStack = _volumeStack,
    };

    /// <summary>Creates the features not yet created, then runs the active ones' pre-cull hook.</summary>
    private static void PrepareFeatures(ScriptableRendererData data, ForwardRenderer renderer, in CameraData cameraData)
    {
        data.CreateFeatures();
        List<ScriptableRendererFeature> features = data.rendererFeatures;
        for (int i = 0; i < features.Count; i++)
        {
            ScriptableRendererFeature? f = features[i];
            if (f is not null && f.IsActive)
            {
                try
                {
                    f.OnCameraPreCull(renderer, in cameraData);
                }
                catch (Exception e)
                {
                    EngineConsole.LogException(e);
                }
            }
        }
    }

    /// <summary>Culls for the camera into the shared results, and blends its volumes when it post-processes.</summary>
    private void CullCamera(Camera camera, bool postProcess)
    {
        var parameters = new ScriptableCullingParameters
        {
            camera = camera,
            cullingMatrix = camera.CullingMatrix,
            origin = camera.Transform.Position,
            forward = camera.Transform.Forward,
            cullingMask = camera.CullingMask,
            layerCullDistances = camera.LayerCullDistancesRaw,
            layerCullSpherical = camera.LayerCullSpherical,
        };
        Cull(in parameters, _cull);
        if (postProcess)
        {
            _volumeStack.Update(camera);
        }
    }

    private RenderingData MakeRenderingData(ForwardRenderPipelineAsset asset, Camera camera, in CameraData cameraData) => new()
    {
        cameraData = cameraData,
        cullResults = _cull,
        postProcessingEnabled = cameraData.postProcessEnabled,
        shadowData = new ShadowData
        {
            supportsMainLightShadows = asset.SupportsMainLightShadows && camera.PipelineData.RenderShadows && asset.ShadowDistance > 0f,
            shadowDistance = asset.ShadowDistance,
            cascadeCount = asset.ShadowCascadeCount,
            cascadeSplits = asset.CascadeSplitFractions(),
            mainLightShadowmapSize = asset.ShadowmapSize,
            supportsSoftShadows = asset.SupportsSoftShadows,
            depthBias = asset.ShadowDepthBias,
            normalBias = asset.ShadowNormalBias,
        },
        lightData = new LightData { mainLightIndex = -1, additionalLightsCount = 0 },
    };

    /// <summary>The features' passes, then the pipeline's own steps the camera needs, sorted by event.</summary>
    private void EnqueuePasses(ForwardRenderPipelineAsset asset, ScriptableRendererData data, ForwardRenderer renderer, Camera camera, bool isBase, ref RenderingData rd)
    {
        renderer.ClearQueue();
        List<ScriptableRendererFeature> features = data.rendererFeatures;
        for (int i = 0; i < features.Count; i++)
        {
            ScriptableRendererFeature? f = features[i];
            if (f is null || !f.IsActive)
            {
                continue;
            }

            try
            {
                f.AddRenderPasses(renderer, ref rd);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }

        bool needOpaque = rd.cameraData.requiresOpaqueTexture;
        bool needDepth = rd.cameraData.requiresDepthTexture;
        List<ScriptableRenderPass> queue = renderer.Queue;
        for (int i = 0; i < queue.Count; i++)
        {
            needOpaque |= (queue[i].input & ScriptableRenderPassInput.Color) != 0;
            needDepth |= (queue[i].input & ScriptableRenderPassInput.Depth) != 0;
        }

        rd.cameraData.requiresOpaqueTexture = needOpaque;
        rd.cameraData.requiresDepthTexture = needDepth;
        EnqueueShadowPass(renderer, camera, in rd.shadowData);
        _opaquePass.LayerMask = data.OpaqueLayerMask;
        _transparentPass.LayerMask = data.TransparentLayerMask;
        renderer.EnqueuePass(_opaquePass);
        if (camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox is not null && isBase)
        {
            renderer.EnqueuePass(_skyboxPass);
        }

        // A backend that cannot sample depth gets no depth copy; passes asking for it read the default texture.
        if (needDepth && _exec.Backend.Capabilities.DepthTextures)
        {
            renderer.EnqueuePass(_copyDepth);
        }

        if (needOpaque)
        {
            _copyColor.Divisor = asset.OpaqueDownsampling switch
            {
                Downsampling._2xBilinear => 2,
                Downsampling._4xBox or Downsampling._4xBilinear => 4,
                _ => 1,
            };
            renderer.EnqueuePass(_copyColor);
        }

        renderer.EnqueuePass(_transparentPass);
        if (rd.cameraData.postProcessEnabled && PostProcessPass.AnyActive(_volumeStack))
        {
            renderer.EnqueuePass(_postPass);
        }

        if (isBase && rd.cameraData.antialiasing == AntialiasingMode.SubpixelMorphologicalAntiAliasing)
        {
            renderer.EnqueuePass(_smaaPass);
        }

        renderer.SortQueue();
    }

    /// <summary>Queues the main light's caster pass when the camera renders shadows and the light casts them; else receiving is off.</summary>
    private void EnqueueShadowPass(ForwardRenderer renderer, Camera camera, in ShadowData shadow)
    {
        Light? main = FindMainLight();
        bool wanted = shadow.supportsMainLightShadows && main is { Shadows: not LightShadows.None };
        if (wanted && !_exec.Backend.Capabilities.DepthTextures)
        {
            if (!_warnedNoDepth)
            {
                _warnedNoDepth = true;
                EngineConsole.LogWarning($"[ForwardRenderer](Shadows)the backend has no depth textures, shadows are off:[{_exec.Backend.Name}]");
            }

            wanted = false;
        }

        if (wanted && _shadowPass.Setup(camera, main, in shadow))
        {
            renderer.EnqueuePass(_shadowPass);
        }
        else
        {
            MainLightShadowCasterPass.DisableReceiving(_exec.Backend);
        }
    }

    /// <summary>The directional light that lights and shadows the scene: the brightest enabled one.</summary>
    internal static Light? FindMainLight()
    {
        Light? main = null;
        List<Light> lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.Type == LightType.Directional && (main is null || l.Intensity > main.Intensity))
            {
                main = l;
            }
        }

        return main;
    }

    /// <summary>Binds the stack's colour target and clears it as the camera asks, then sets the per-camera globals.</summary>
    private void SetUpCameraTarget(Camera camera, bool isBase, RenderTextureDescriptor desc)
    {
        _exec.BindDirect(_exec.CameraColor, new RectF(0, 0, desc.Width, desc.Height));
        if (isBase)
        {
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    _exec.Backend.Clear(true, true, camera.BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    _exec.Backend.Clear(true, false, camera.BackgroundColor);
                    break;
            }
        }
        else if (camera.PipelineData.ClearDepth)
        {
            _exec.Backend.Clear(true, false, camera.BackgroundColor);
        }

        SetCameraGlobals(camera);
    }

    /// <summary>Runs each queued pass: its set-up and configure commands, its own target when it asks, then Execute.</summary>
    private void ExecutePasses(List<ScriptableRenderPass> queue, Camera camera, RenderTextureDescriptor desc, ref RenderingData rd)
    {
        Matrix4x4 view = camera.WorldToCameraMatrix;
        Matrix4x4 proj = camera.ProjectionMatrix;
        for (int i = 0; i < queue.Count; i++)
        {
            ScriptableRenderPass pass = queue[i];
            _exec.Backend.Event(RenderEventKind.BeginPass, pass.PassName, pass);
            _exec.View = view;
            _exec.Projection = proj;
            _exec.MatricesSet = false;
            _exec.InvertCulling = false;
            try
            {
                _setupCmd.Clear();
                _setupCmd.Name = pass.PassName;
                pass.OnCameraSetup(_setupCmd, ref rd);
                pass.Configure(_setupCmd, desc);
                _exec.Execute(_setupCmd);
                if (pass.OverrideCameraTarget)
                {
                    _exec.BindTarget(pass.ColorAttachment);
                    if (pass.ClearFlag != ClearFlag.None)
                    {
                        _exec.Backend.Clear((pass.ClearFlag & ClearFlag.Depth) != 0, (pass.ClearFlag & ClearFlag.Color) != 0, pass.ClearColor);
                    }
                }
                else if (!ReferenceEquals(_exec.ActiveTarget, _exec.CameraColor))
                {
                    _exec.BindDirect(_exec.CameraColor, new RectF(0, 0, desc.Width, desc.Height));
                }

                pass.Execute(_context, ref rd);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }

            _exec.GenerateMips();

            // Matrices a pass sets on purpose (a jitter, an orthographic switch) hold for the camera's later passes
            // until another pass sets its own; matrices a pass only borrows (shadow casters) do not.
            if (_exec.MatricesSet)
            {
                view = _exec.View;
                proj = _exec.Projection;
            }

            _exec.Backend.Event(RenderEventKind.EndPass, pass.PassName, pass);
        }
    }

    /// <summary>Each pass's camera and frame clean-up; the passes are kept for the end-of-stack hook.</summary>
    private void CleanUpPasses(List<ScriptableRenderPass> queue)
    {
        for (int i = 0; i < queue.Count; i++)
        {
            ScriptableRenderPass pass = queue[i];
            try
            {
                _setupCmd.Clear();
                pass.OnCameraCleanup(_setupCmd);
                pass.FrameCleanup(_setupCmd);
                _exec.Execute(_setupCmd);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }

            pass.ResetTarget();
            if (!_finishPasses.Contains(pass))
            {
                _finishPasses.Add(pass);
            }
        }
    }

    /// <summary>Keeps the renderers a camera can see: LOD level, culling mask, frustum and per-layer distance.</summary>
    internal void Cull(in ScriptableCullingParameters p, CullingResults results)
    {
        results.Clear();
        results.Camera = p.camera;
        GeometryUtility.CalculateFrustumPlanes(p.cullingMatrix, _planes);
        if (p.camera is not null)
        {
            List<LODGroup> lods = LODGroup.All;
            for (int i = 0; i < lods.Count; i++)
            {
                lods[i].Select(p.camera, QualitySettings.LodBias);
            }
        }

        ReadOnlySpan<Plane> planes = _planes;
        float[]? distances = p.layerCullDistances;
        List<Renderer> all = Renderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (r.LodCulled || r.MaterialList.Count == 0)
            {
                continue;
            }

            int layer = r.SceneObject.Layer;
            if ((p.cullingMask & (1 << layer)) == 0 || r.DrawMesh is null)
            {
                continue;
            }

            Bounds b = r.Bounds;
            if (!GeometryUtility.TestPlanesAABB(planes, in b))
            {
                continue;
            }

            if (distances is not null && (uint)layer < (uint)distances.Length && distances[layer] > 0)
            {
                float d = p.layerCullSpherical ? Vector3.Distance(p.origin, b.Center) : Vector3.Dot(b.Center - p.origin, p.forward);
                if (d > distances[layer])
                {
                    continue;
                }
            }

            r.LastVisibleFrame = _frame;
            if (p.camera is not null && RenderPipelineManager.DrawnBySource is { } bySource && bySource(r, p.camera))
            {
                results.SourceRenderers.Add(r);
                continue;
            }

            results.Renderers.Add(r);
        }

        List<Graphics.PendingDraw> pending = Graphics.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            Graphics.PendingDraw d = pending[i];
            if ((d.Camera is null || ReferenceEquals(d.Camera, p.camera)) && (p.cullingMask & (1 << d.Layer)) != 0)
            {
                results.Immediate.Add(d);
            }
        }

        List<Light> lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            if ((p.cullingMask & (1 << lights[i].SceneObject.Layer)) != 0 || lights[i].Type == LightType.Directional)
            {
                results.Lights.Add(lights[i]);
            }
        }
    }

    internal void DrawRendererList(CullingResults cull, in DrawingSettings drawing, in FilteringSettings filtering)
    {
        _items.Clear();
        Camera? cam = cull.Camera;
        Vector3 camPos = cam?.Transform.Position ?? Vector3.Zero;
        Vector3 camFwd = cam?.Transform.Forward ?? Vector3.UnitZ;
        bool ortho = cam?.Orthographic ?? false;
        List<Renderer> list = cull.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            Renderer r = list[i];
            if (r.IsDestroyed || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly || (filtering.LayerMask & (1 << r.SceneObject.Layer)) == 0 || (filtering.RenderingLayerMask & r.RenderingLayerMask) == 0)
            {
                continue;
            }

            Mesh? mesh = r.DrawMesh;
            if (mesh is null)
            {
                continue;
            }

            List<Material?> mats = r.MaterialList;
            int subCount = Math.Min(mesh.SubMeshCount, mats.Count);
            // The sort distance needs the world bounds; most renderers of a narrow list fail the queue or pass test
            // first, so it is worked out only for a renderer that has something to draw.
            float dist = 0f;
            bool measured = false;
            for (int s = 0; s < subCount; s++)
            {
                Material? m = mats[s];
                if (m is null)
                {
                    continue;
                }

                int queue = m.RenderQueueValue;
                if (!filtering.RenderQueueRange.Contains(queue))
                {
                    continue;
                }

                Material drawMat = drawing.OverrideMaterial ?? m;
                int pass = drawing.OverrideMaterial is not null ? drawing.OverrideMaterialPassIndex : drawing.FindPass(m.Shader);
                if (pass < 0 || !m.IsPassEnabled(pass))
                {
                    continue;
                }

                if (!measured)
                {
                    measured = true;
                    Vector3 center = r.Bounds.Center;
                    dist = ortho ? Vector3.Dot(center - camPos, camFwd) : Vector3.DistanceSquared(center, camPos);
                }

                _items.Add(new DrawItem
                {
                    Renderer = r, Mesh = mesh, SubMesh = s, Material = drawMat, Pass = pass, Queue = queue,
                    Layer = SortingLayer.GetLayerValueFromID(r.SortingLayerID), Order = r.SortingOrder, Distance = dist, Index = _items.Count,
                });
            }
        }

        _comparer.Criteria = drawing.Sorting;
        Span<DrawItem> items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        items.Sort(_comparer);
        bool instancing = drawing.EnableInstancing && _exec.Backend.Capabilities.Instancing;
        if (instancing && (drawing.Sorting & (SortingCriteria.QuantizedFrontToBack | SortingCriteria.BackToFront)) == SortingCriteria.QuantizedFrontToBack)
        {
            GroupBatches(items);
        }

        for (int i = 0; i < items.Length; i++)
        {
            ref DrawItem it = ref items[i];
            MaterialPropertyBlock? props = PropsOf(it.Renderer);
            int run = 1;
            if (instancing && it.Material.EnableInstancing)
            {
                while (i + run < items.Length && run < Graphics.MaxInstancesPerDraw && Batches(in it, props, in items[i + run]))
                {
                    run++;
                }
            }

            if (run == 1)
            {
                _exec.DrawMesh(it.Mesh, it.SubMesh, it.Material, it.Pass, it.Renderer.DrawMatrix, props, it.Renderer);
                continue;
            }

            Matrix4x4[] matrices = _batchMatrices ??= new Matrix4x4[Graphics.MaxInstancesPerDraw];
            for (int k = 0; k < run; k++)
            {
                matrices[k] = items[i + k].Renderer.DrawMatrix;
            }

            _exec.DrawInstanced(it.Mesh, it.SubMesh, it.Material, it.Pass, matrices, run, props, renderer: it.Renderer);
            i += run - 1;
        }
    }

    private static MaterialPropertyBlock? PropsOf(Renderer r) => r.PropertyBlock ?? (r is SpriteRenderer sr ? sr.TextureBlock : null);

    /// <summary>
    /// Moves the later members of each batch up behind its nearest one, in their front-to-back order, so that
    /// repeats of one mesh and material split by other renderers in between draw as one instanced draw. A batch
    /// holds one sorting layer, order and queue; renderers that batch with nothing keep their order.
    /// </summary>
    private void GroupBatches(Span<DrawItem> items)
    {
        _openBatches.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            ref DrawItem it = ref items[i];
            it.Rank = i;
            it.Group = i;
            it.Members = 1;
            it.PreviousLead = -1;
            if (!it.Material.EnableInstancing)
            {
                continue;
            }

            // The batches this item could join are those of its mesh and material (the latest few, so renderers that
            // all differ cost little); it joins the first that takes it.
            var key = (it.Mesh, it.SubMesh, it.Material, it.Pass);
            bool known = _openBatches.TryGetValue(key, out int lead);
            int tries = 0;
            for (int l = known ? lead : -1; l >= 0 && tries < MaxBatchCandidates; l = items[l].PreviousLead, tries++)
            {
                ref DrawItem candidate = ref items[l];
                if (candidate.Members < Graphics.MaxInstancesPerDraw && Batches(in candidate, PropsOf(candidate.Renderer), in it))
                {
                    it.Group = l;
                    candidate.Members++;
                    break;
                }
            }

            if (it.Group == i)
            {
                it.PreviousLead = known ? lead : -1;
                _openBatches[key] = i;
            }
        }

        items.Sort(static (a, b) => a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Rank.CompareTo(b.Rank));
        _openBatches.Clear();
    }

    /// <summary>Whether <paramref name="b"/> draws in the same instanced draw as <paramref name="a"/>: same geometry, material, pass and per-renderer state.</summary>
    private static bool Batches(in DrawItem a, MaterialPropertyBlock? aProps, in DrawItem b)
    {
        if (!ReferenceEquals(a.Mesh, b.Mesh) || a.SubMesh != b.SubMesh || !ReferenceEquals(a.Material, b.Material) || a.Pass != b.Pass
            || a.Queue != b.Queue || a.Layer != b.Layer || a.Order != b.Order)
        {
            return false;
        }

        Renderer ra = a.Renderer, rb = b.Renderer;
        if (ra.ReceiveShadows != rb.ReceiveShadows || ra.ReflectionProbeUsage != rb.ReflectionProbeUsage || ra.LightProbeUsage != rb.LightProbeUsage
            || ra.LightmapIndex != rb.LightmapIndex || ra.RealtimeLightmapIndex != rb.RealtimeLightmapIndex
            || (ra.LightmapIndex >= 0 && ra.LightmapScaleOffset != rb.LightmapScaleOffset)
            || (ra.RealtimeLightmapIndex >= 0 && ra.RealtimeLightmapScaleOffset != rb.RealtimeLightmapScaleOffset))
        {
            return false;
        }

        MaterialPropertyBlock? bProps = PropsOf(rb);
        return ReferenceEquals(aProps, bProps) || (aProps is not null && bProps is not null && aProps.Sheet.SameValues(bProps.Sheet));
    }

    internal void DrawImmediate(CullingResults cull, bool opaque)
    {
        RenderQueueRange range = opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent;
        List<Graphics.PendingDraw> list = cull.Immediate;
        for (int i = 0; i < list.Count; i++)
        {
            Graphics.PendingDraw d = list[i];
            if (!range.Contains(d.Material.RenderQueueValue) || d.Shadows == ShadowCastingMode.ShadowsOnly)
            {
                continue;
            }

            int pass = Math.Max(0, _immediateDrawing.FindPass(d.Material.Shader));
            if (d.Matrices is not null)
            {
                _exec.DrawInstanced(d.Mesh, d.SubMesh, d.Material, pass, d.Matrices, d.Count, d.Props, d.ReceiveShadows);
            }
            else
            {
                _exec.DrawMesh(d.Mesh, d.SubMesh, d.Material, pass, d.Matrix, d.Props, null, d.ReceiveShadows);
            }
        }
    }

    internal void DrawSources(Camera camera, CullingResults cull)
    {
        _sources.Clear();
        IReadOnlyList<ICameraDrawSource> all = RenderPipelineManager.DrawSources;
        for (int i = 0; i < all.Count; i++)
        {
            try
            {
                if (all[i].DrawsFor(camera))
                {
                    _sources.Add(all[i]);
                }
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }

        ListSort.Stable(_sources, static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));

        Matrix4x4 view = _exec.View, proj = _exec.Projection;
        RenderTexture? target = _exec.ActiveTarget;
        for (int i = 0; i < _sources.Count; i++)
        {
            _sourceCmd.Clear();
            try
            {
                _sources[i].Draw(camera, _sourceCmd, cull);
                _exec.Execute(_sourceCmd);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }

            // Each source starts from the camera's own state, whatever the previous one changed.
            _exec.Backend.SetScissor(null);
            _exec.View = view;
            _exec.Projection = proj;
            if (!ReferenceEquals(_exec.ActiveTarget, target))
            {
                _exec.BindDirect(target, new RectF(0, 0, target?.Width ?? Screen.Width, target?.Height ?? Screen.Height));
            }
        }
    }

    internal void DrawSkybox(Camera camera)
    {
        if (RenderSettings.Skybox is { } sky && sky.PassCount > 0)
        {
            _exec.DrawMesh(Mesh.FullScreenQuad, 0, sky, 0, Matrix4x4.Identity, null, null);
        }
    }

    /// <summary>
    /// Copies the point lights of the globals whose range reaches <paramref name="bounds"/> to the front of the two
    /// arrays, in their order, and returns how many; -1 when every light reaches it (the globals serve as they are).
    /// </summary>
    /// <remarks>
    /// A light left out would add exactly zero to every pixel of the box (its attenuation clamps to 0 at its range),
    /// and the rest add up in the same order, so the picture is the same. The range gets a small margin for
    /// positions interpolated across the box's faces.
    /// </remarks>
    internal static int PointLightsReaching(in Bounds bounds, Vector4[] positions, Vector4[] colors)
    {
        PropertySheet g = Shader.Globals;
        int count = Math.Min(g.GetInt(s_AddLightCount), Math.Min(positions.Length, colors.Length));
        if (count <= 0 || !g.TryGet(s_AddLightPos, out ShaderPropertyValue pv) || pv.Reference is not Vector4[] pos
            || !g.TryGet(s_AddLightColor, out ShaderPropertyValue cv) || cv.Reference is not Vector4[] col)
        {
            return -1;
        }

        count = Math.Min(count, Math.Min(pos.Length, col.Length));
        if (bounds.Extents == Vector3.Zero)
        {
            // An unset box says nothing about where the mesh is.
            return -1;
        }

        Vector3 min = bounds.Min, max = bounds.Max;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(pos[i].X, pos[i].Y, pos[i].Z);
            float reach = (MathF.Max(pos[i].W, 0.001f) * 1.001f) + 0.001f;
            // Not "outside" unless surely so: a light or box with NaN in it stays.
            if (!(Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) > reach * reach))
            {
                positions[kept] = pos[i];
                colors[kept] = col[i];
                kept++;
            }
        }

        return kept == count ? -1 : kept;
    }

    internal static void SetCameraGlobals(Camera camera)
    {
        PropertySheet g = Shader.Globals;
        Vector3 pos = camera.Transform.Position;
        g.SetVector(s_CameraPos, new Vector4(pos, 1));
        float w = camera.PixelWidth, h = camera.PixelHeight;
        g.SetVector(s_ScreenSize, new Vector4(w, h, 1 + (1 / w), 1 + (1 / h)));
        float t = Time.ElapsedTime;
        g.SetVector(s_Time, new Vector4(t / 20, t, t * 2, t * 3));
        g.SetColor(s_AmbientSky, RenderSettings.AmbientLight);
        g.SetColor(s_AmbientGround, RenderSettings.AmbientGroundColor);
        Light? main = FindMainLight();
        int points = 0;
        List<Light> lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            Light l = lights[i];
            if (l.Type != LightType.Directional && points < MaxAdditionalLights && (camera.CullingMask & (1 << l.SceneObject.Layer)) != 0)
            {
                Vector3 lp = l.Transform.Position;
                s_PointPos[points] = new Vector4(lp, l.Range);
                s_PointColor[points] = (l.Color * l.Intensity).ToVector4();
                points++;
            }
        }

        if (main is not null)
        {
            g.SetVector(s_MainLightPos, new Vector4(-main.Transform.Forward, 0));
            g.SetColor(s_SunColor, main.Color * main.Intensity);
        }
        else
        {
            g.SetVector(s_MainLightPos, new Vector4(0, 1, 0, 0));
            g.SetColor(s_SunColor, Color.Black);
        }

        g.SetInt(s_AddLightCount, points);
        g.SetVectorArray(s_AddLightPos, s_PointPos);
        g.SetVectorArray(s_AddLightColor, s_PointColor);
    }

    private void UpdateVisibility()
    {
        // Most frames change nothing: the list is copied (callbacks may add or remove renderers) only when one did.
        List<Renderer> all = Renderer.All;
        bool changed = false;
        for (int i = 0; i < all.Count && !changed; i++)
        {
            Renderer r = all[i];
            changed = (r.LastVisibleFrame == _frame) != r.WasVisible && !r.IsDestroyed;
        }

        if (!changed)
        {
            return;
        }

        _visibilityScratch.Clear();
        _visibilityScratch.AddRange(Renderer.All);
        for (int i = 0; i < _visibilityScratch.Count; i++)
        {
            Renderer r = _visibilityScratch[i];
            bool visible = r.LastVisibleFrame == _frame;
            if (visible != r.WasVisible && !r.IsDestroyed)
            {
                r.WasVisible = visible;
                r.RaiseVisibility(visible);
            }
        }

        _visibilityScratch.Clear();
    }

    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int Pass;
        public int Queue;
        public int Layer;
        public int Order;
        public float Distance;
        public int Index;

        /// <summary>Position of its batch's first item after sorting (instanced batching only).</summary>
        public int Group;

        /// <summary>Position after sorting (instanced batching only).</summary>
        public int Rank;

        /// <summary>For a batch's first item: how many items the batch holds (instanced batching only).</summary>
        public int Members;

        /// <summary>For a batch's first item: the first item of the previous batch of the same mesh and material, or -1.</summary>
        public int PreviousLead;
    }

    private sealed class DrawItemComparer : IComparer<DrawItem>
    {
        public SortingCriteria Criteria;

        public int Compare(DrawItem a, DrawItem b)
        {
            SortingCriteria c = Criteria;
            int r;
            if ((c & SortingCriteria.SortingLayer) != 0)
            {
                if ((r = a.Layer.CompareTo(b.Layer)) != 0 || (r = a.Order.CompareTo(b.Order)) != 0)
                {
                    return r;
                }
            }

            if ((c & SortingCriteria.RenderQueue) != 0 && (r = a.Queue.CompareTo(b.Queue)) != 0)
            {
                return r;
            }

            if ((c & SortingCriteria.BackToFront) != 0 && (r = b.Distance.CompareTo(a.Distance)) != 0)
            {
                return r;
            }

            if ((c & SortingCriteria.QuantizedFrontToBack) != 0 && (r = a.Distance.CompareTo(b.Distance)) != 0)
            {
                return r;
            }

            if ((c & SortingCriteria.OptimizeStateChanges) != 0 && (r = a.Material.InstanceId.CompareTo(b.Material.InstanceId)) != 0)
            {
                return r;
            }

            return a.Index.CompareTo(b.Index);
        }
    }
}
