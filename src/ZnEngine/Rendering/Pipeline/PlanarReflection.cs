using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// A sharp planar reflection of the main camera into "_ReflectionRT", mirrored about the plane the planar reflector
/// registry last pushed.
/// </summary>
/// <remarks>Switched by <see cref="PlanarReflectionManager"/>. Main thread only.</remarks>
public sealed class PlanarReflection : ScriptableRendererFeature
{
    [Serializable]
    public sealed class PlanarReflectionSettings
    {
        public float renderScale = 1f;
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;
        public int layerMask = -1;
        public float clipPlaneOffset;
        public Vector3 position;
        public Vector3 normal = Vector3.UnitY;
    }

    private static PlanarReflection? s_Instance;

    public PlanarReflectionSettings settings;
    private PlanarReflectionPass? m_PlanarReflectionPass;

    public PlanarReflection()
    {
        settings = new PlanarReflectionSettings();
    }

    public static PlanarReflection? Instance => s_Instance;

    internal PlanarReflectionPass? Pass => m_PlanarReflectionPass;

    public override void Create()
    {
        m_PlanarReflectionPass = new PlanarReflectionPass(settings) { renderPassEvent = settings.renderPassEvent };
        s_Instance = this;
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_PlanarReflectionPass is not null && RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            renderer.EnqueuePass(m_PlanarReflectionPass);
        }
    }

    /// <summary>Stores the plane: a point on it, its normal and the offset the clip plane is pushed along the normal.</summary>
    public void SetPlanarReflectionParams(float clipPlaneOffset, float positionX, float positionY, float positionZ, float normalX, float normalY, float normalZ)
    {
        settings.clipPlaneOffset = clipPlaneOffset;
        settings.position = new Vector3(positionX, positionY, positionZ);
        settings.normal = new Vector3(normalX, normalY, normalZ);
    }

    internal static void Reset() => s_Instance = null;
}

/// <summary>Draws the camera's view mirrored about the settings' plane into "_ReflectionRT".</summary>
public sealed class PlanarReflectionPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "Planar Reflection";
    private readonly ShaderTagId m_PlanarReflectionShaderTag = new(ShaderConstants.k_ForwardPassName);
    private readonly PlanarReflection.PlanarReflectionSettings m_Settings;
    private readonly CullingResults m_MirrorCull = new();
    private RenderTargetHandle m_PlanarReflectionRTH;
    private Vector2 m_TargetSize;

    /// <summary>How far a reflector's material may move its lookup from its own pixel, as a share of the picture.</summary>
    private const float k_LookupMargin = 0.02f;

    public PlanarReflectionPass(PlanarReflection.PlanarReflectionSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_PlanarReflectionRTH.Init(ShaderConstants._PlanarReflectionRT);
        PassName = k_ProfilerTag;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        RenderTextureDescriptor desc = cameraTextureDescriptor;
        desc.DepthBufferBits = 16;
        desc.Width = Math.Max(1, (int)(desc.Width * m_Settings.renderScale));
        desc.Height = Math.Max(1, (int)(desc.Height * m_Settings.renderScale));
        cmd.GetTemporaryRT(m_PlanarReflectionRTH.id, desc, FilterMode.Bilinear);
        m_TargetSize = new Vector2(desc.Width, desc.Height);
        ConfigureTarget(m_PlanarReflectionRTH.Identifier());
        ConfigureClear(ClearFlag.All, new Color(0f, 0f, 0f, 0f));
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        bool allQueues = (int)renderPassEvent >= (int)RenderPassEvent.AfterRenderingTransparents;
        var filter = new FilteringSettings(allQueues ? RenderQueueRange.All : RenderQueueRange.Opaque, m_Settings.layerMask);
        Camera camera = renderingData.cameraData.camera;

        // The reflectors read the reflection at their own pixels: only the part of the picture where one is drawn
        // this frame is drawn, and nothing when none is (the target stays cleared).
        if (!PlanarMirror.ShownRect(camera, renderingData.cullResults, PlanarReflectionManager.Instance.Reflectors, k_LookupMargin, out RectF shown))
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        cmd.EnableScissorRect(PlanarMirror.ToTarget(shown, camera.PixelRect, (int)m_TargetSize.X, (int)m_TargetSize.Y));
        bool invert = PlanarMirror.Begin(context, cmd, camera, m_Settings.position, m_Settings.normal, m_Settings.clipPlaneOffset);
        PlanarMirror.Cull(renderingData.cullResults, m_MirrorCull, camera, m_Settings.position, m_Settings.normal, m_Settings.clipPlaneOffset, m_Settings.layerMask, shown);
        PlanarMirror.Draw(context, m_MirrorCull, camera, m_PlanarReflectionShaderTag, filter, renderPassEvent);
        cmd.Clear();
        cmd.DisableScissorRect();
        context.ExecuteCommandBuffer(cmd);
        PlanarMirror.End(context, cmd, camera, invert);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(m_PlanarReflectionRTH.id);
    }
}

/// <summary>
/// A smaller planar reflection into "_ReflectionBlurRT" for one camera (mip-mapped when the picture is small enough to
/// read its smaller levels), about the plane of the current
/// blurred reflector, blurred in place when a blur material is set.
/// </summary>
/// <remarks>Switched by <see cref="PlanarReflectionBlurManager"/>. Main thread only.</remarks>
public sealed class PlanarReflectionBlur : ScriptableRendererFeature
{
    public enum RTSize
    {
        _128 = 128,
        _256 = 256,
        _512 = 512,
        _1024 = 1024,
    }

    [Serializable]
    public sealed class PlanarReflectionBlurSettings
    {
        public RTSize resolution = RTSize._512;
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;
        public int layerMask = -1;
        public Material? material;

        /// <summary>The camera to reflect for; none means the main camera.</summary>
        public Camera? camera;
        public float blurScale = 0.2f;
        public float blurBlend;
        public float blurHorizontal = 1f;
        public float blurVertical = 1f;
    }

    private static PlanarReflectionBlur? s_Instance;

    public PlanarReflectionBlurSettings settings;
    private PlanarReflectionBlurPass? m_PlanarReflectionBlurPass;

    public PlanarReflectionBlur()
    {
        settings = new PlanarReflectionBlurSettings();
    }

    public static PlanarReflectionBlur? Instance => s_Instance;

    internal PlanarReflectionBlurPass? Pass => m_PlanarReflectionBlurPass;

    public override void Create()
    {
        m_PlanarReflectionBlurPass = new PlanarReflectionBlurPass(settings) { renderPassEvent = settings.renderPassEvent };
        s_Instance = this;
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_PlanarReflectionBlurPass is not null && RenderFeatureFrame.IsSettingsCamera(settings.camera, renderingData.cameraData.camera))
        {
            renderer.EnqueuePass(m_PlanarReflectionBlurPass);
        }
    }

    /// <summary>The camera to reflect for; none means the main camera.</summary>
    public void SetCurCamera(Camera? camera) => settings.camera = camera;

    /// <summary>Pushes changed settings (the layer mask) to the pass.</summary>
    public void UpdateSettings() => m_PlanarReflectionBlurPass?.UpdateSettings(settings);

    internal static void Reset() => s_Instance = null;
}

/// <summary>Draws the mirrored view at a fixed width into "_ReflectionBlurRT" and blurs it through the blur material.</summary>
public sealed class PlanarReflectionBlurPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "Planar Reflection Blur";
    private const float k_Offset1 = 1.3846154f;
    private const float k_Offset2 = 3.2307692f;
    private const int k_MipCount = 6;

    private static readonly int s_SecondBlurTemporaryRT = Shader.PropertyToID("_GassianBlurTemporaryRT1");
    private bool m_SecondAcquired;

    /// <summary>How far off the floor's mip-mapped lookups reach, as a share of the picture.</summary>
    private const float k_MipReach = 0.03f;
    private readonly ProfilingSampler m_PlanarReflectionProfile = new(k_ProfilerTag);
    private readonly ShaderTagId m_PlanarReflectionShaderTag = new(ShaderConstants.k_ForwardPassName);
    private readonly Color m_ClearColor = new(0f, 0f, 0f, 0f);
    private RenderTargetHandle m_PlanarReflectionRTH;
    private float m_Ratio = 1f;
    private Vector4 m_BlurOffset;
    private FilteringSettings m_ReflectionFilterSettings;
    private readonly CullingResults m_MirrorCull = new();
    private PlanarReflectionBlur.PlanarReflectionBlurSettings m_Settings;
    private bool m_BlurAcquired;

    public PlanarReflectionBlurPass(PlanarReflectionBlur.PlanarReflectionBlurSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_PlanarReflectionRTH.Init(ShaderConstants._PlanarReflectionBlurRT);
        PassName = k_ProfilerTag;
        UpdateSettings(settings);
    }

    public FilteringSettings ReflectionFilterSettings
    {
        get => m_ReflectionFilterSettings;
        set => m_ReflectionFilterSettings = value;
    }

    /// <summary>Camera height over width, as last configured (1 before the first frame).</summary>
    public float Ratio => m_Ratio;

    /// <summary>The blur taps' offsets of the last blur.</summary>
    public Vector4 BlurOffset => m_BlurOffset;

    /// <summary>Stores the settings and rebuilds the filter: every queue from event 500 on, the opaque ones before; the settings' layers.</summary>
    public void UpdateSettings(PlanarReflectionBlur.PlanarReflectionBlurSettings settings)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        bool allQueues = (int)settings.renderPassEvent >= (int)RenderPassEvent.AfterRenderingTransparents;
        m_ReflectionFilterSettings = new FilteringSettings(allQueues ? RenderQueueRange.All : RenderQueueRange.Opaque, settings.layerMask);
    }

    /// <summary>The blur's width and height for a resolution, camera ratio and scale (each truncated, at least 1).</summary>
    public static (int Width, int Height) BlurSize(int resolution, float ratio, float blurScale) =>
        (Math.Max(1, (int)(resolution * blurScale)), Math.Max(1, (int)(ratio * resolution * blurScale)));

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        m_Ratio = cameraTextureDescriptor.Height / (float)cameraTextureDescriptor.Width;
        int resolution = (int)m_Settings.resolution;
        int height = Math.Max(1, (int)(m_Ratio * resolution));
        var desc = new RenderTextureDescriptor(resolution, height, RenderTextureFormat.Default, 16);
        if (MipsReadable(resolution, height, cameraTextureDescriptor.Width, cameraTextureDescriptor.Height))
        {
            desc.UseMipMap = true;
            desc.MipCount = k_MipCount;
        }

        cmd.GetTemporaryRT(m_PlanarReflectionRTH.id, desc, FilterMode.Bilinear);
        ConfigureTarget(m_PlanarReflectionRTH.Identifier());
        ConfigureClear(ClearFlag.All, m_ClearColor);
    }

    /// <summary>
    /// Whether the floor can read below the first level of a reflection of <paramref name="width"/> x
    /// <paramref name="height"/>: it samples the reflection at its own position in the camera's picture with the
    /// ordinary filtered lookup, so one step across the picture's <paramref name="viewWidth"/> x
    /// <paramref name="viewHeight"/> pixels covers target/view texels, and only a step of more than one texel picks a
    /// smaller level. Up to a small margin for the rasteriser's rounding of that step the chain is never read and is
    /// not made (each level costs a full copy on the software rasteriser).
    /// </summary>
    internal static bool MipsReadable(int width, int height, int viewWidth, int viewHeight) =>
        width * 64 > viewWidth * 63 || height * 64 > viewHeight * 63;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        Camera camera = renderingData.cameraData.camera;
        Material? material = m_Settings.material;
        int resolution = (int)m_Settings.resolution;
        (int w, int h) = BlurSize(resolution, m_Ratio, m_Settings.blurScale);

        // The reflectors read the reflection near their own pixels, as far off as the blur and the mip chain reach:
        // only that part of the picture is drawn, and nothing when no reflector is drawn (the target stays cleared).
        float reach = material is null ? 0f : MathF.Max(MathF.Abs(m_Settings.blurHorizontal), MathF.Abs(m_Settings.blurVertical)) * k_Offset2 * 2f / Math.Min(w, h);
        if (!PlanarMirror.ShownRect(camera, renderingData.cullResults, PlanarReflectionBlurManager.Instance.Reflectors, k_MipReach + reach, out RectF shown))
        {
            return;
        }

        float offset = PlanarReflectionBlurManager.Instance.GetCurrentPlanarParams(out Vector3 position, out Vector3 normal);
        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        cmd.EnableScissorRect(PlanarMirror.ToTarget(shown, camera.PixelRect, resolution, Math.Max(1, (int)(m_Ratio * resolution))));
        bool invert = PlanarMirror.Begin(context, cmd, camera, position, normal, offset);
        PlanarMirror.Cull(renderingData.cullResults, m_MirrorCull, camera, position, normal, offset, m_ReflectionFilterSettings.LayerMask, shown);
        PlanarMirror.Draw(context, m_MirrorCull, camera, m_PlanarReflectionShaderTag, m_ReflectionFilterSettings, m_Settings.renderPassEvent);
        cmd.Clear();
        cmd.DisableScissorRect();
        context.ExecuteCommandBuffer(cmd);

        if (material is not null)
        {
            cmd.Clear();
            using (new ProfilingScope(cmd, m_PlanarReflectionProfile))
            {
                m_BlurOffset = new Vector4(
                    m_Settings.blurHorizontal * k_Offset1 / w,
                    m_Settings.blurVertical * k_Offset1 / h,
                    m_Settings.blurHorizontal * k_Offset2 / w,
                    m_Settings.blurVertical * k_Offset2 / h);
                material.SetVector(ShaderConstants._GaussianBlurOffSet, m_BlurOffset);
                material.SetFloat(ShaderConstants._GaussianBlurBlend, m_Settings.blurBlend);
                RenderTextureFormat format = renderingData.cameraData.cameraTargetDescriptor.ColorFormat;
                RenderFeatureFrame.GetTemporary(cmd, ShaderConstants._GassianBlurTemporaryRT, w, h, format);
                m_BlurAcquired = true;
                if (material.PassCount >= 2)
                {
                    // A separable blur (pass 0 along x, pass 1 along y, which also mixes the sharp picture back in)
                    // runs both halves at the blur's size, then the result goes back as the one copy.
                    RenderFeatureFrame.GetTemporary(cmd, s_SecondBlurTemporaryRT, w, h, format);
                    m_SecondAcquired = true;
                    cmd.Blit(m_PlanarReflectionRTH.Identifier(), ShaderConstants._GassianBlurTemporaryRT, material, 0);
                    cmd.Blit(ShaderConstants._GassianBlurTemporaryRT, s_SecondBlurTemporaryRT, material, 1);
                    cmd.Blit(s_SecondBlurTemporaryRT, m_PlanarReflectionRTH.Identifier());
                }
                else
                {
                    cmd.Blit(m_PlanarReflectionRTH.Identifier(), ShaderConstants._GassianBlurTemporaryRT, material, -1);
                    cmd.Blit(ShaderConstants._GassianBlurTemporaryRT, m_PlanarReflectionRTH.Identifier());
                }
            }

            context.ExecuteCommandBuffer(cmd);
        }

        PlanarMirror.End(context, cmd, camera, invert);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(m_PlanarReflectionRTH.id);
        if (m_BlurAcquired)
        {
            m_BlurAcquired = false;
            cmd.ReleaseTemporaryRT(ShaderConstants._GassianBlurTemporaryRT);
        }

        if (m_SecondAcquired)
        {
            m_SecondAcquired = false;
            cmd.ReleaseTemporaryRT(s_SecondBlurTemporaryRT);
        }
    }
}

/// <summary>The mirrored view both planar reflection passes draw: reflected view, oblique projection, inverted culling.</summary>
public static class PlanarMirror
{
    /// <summary>The mirror about the plane through <paramref name="position"/> with <paramref name="normal"/>, moved by <paramref name="offset"/>.</summary>
    public static Matrix4x4 ReflectionMatrix(Vector3 position, Vector3 normal, float offset)
    {
        float d = -Vector3.Dot(normal, position) - offset;
        Matrix4x4 r = default;
        MathUtility.CalculateReflectionMatrix(new Vector4(normal, d), ref r);
        return r;
    }

    /// <summary>The clip plane in the space of <paramref name="view"/>; a normal too short to normalise gives the zero plane normal.</summary>
    public static Vector4 CameraSpacePlane(in Matrix4x4 view, Vector3 position, Vector3 normal, float offset)
    {
        const float sideSign = 1f;
        Vector3 point = Vector3.Transform(position + (normal * offset), view);
        Vector3 n = Vector3.TransformNormal(normal, view);
        float length = n.Length();
        n = length <= 1e-5f ? Vector3.Zero : n / length * sideSign;
        return new Vector4(n, -Vector3.Dot(point, n));
    }

    /// <summary>The reflected view and its oblique projection (the camera's own projection when the plane normal is zero).</summary>
    public static void Matrices(Camera camera, Vector3 position, Vector3 normal, float offset, out Matrix4x4 view, out Matrix4x4 projection)
    {
        ArgumentNullException.ThrowIfNull(camera);
        view = ReflectionMatrix(position, normal, offset) * camera.WorldToCameraMatrix;
        Vector4 plane = CameraSpacePlane(view, position, normal, offset);
        projection = plane.X == 0f && plane.Y == 0f && plane.Z == 0f ? camera.ProjectionMatrix : camera.CalculateObliqueMatrix(plane);
    }

    /// <summary>Sets the mirrored matrices and inverted culling; returns the culling state to restore.</summary>
    internal static bool Begin(ScriptableRenderContext context, CommandBuffer cmd, Camera camera, Vector3 position, Vector3 normal, float offset)
    {
        Matrices(camera, position, normal, offset, out Matrix4x4 view, out Matrix4x4 projection);
        cmd.SetViewProjectionMatrices(view, projection);
        bool invert = GL.InvertCulling;
        cmd.SetInvertCulling(true);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        return invert;
    }

    /// <summary>
    /// The camera's culled renderers that the mirrored view can show: inside its frustum, on the front side of the
    /// mirror (behind it the oblique near plane clips everything), on the layers of <paramref name="layerMask"/>.
    /// </summary>
    /// <param name="pixels">The part of the camera's picture drawn (in its pixels, from its corner); none for all of it.</param>
    internal static void Cull(CullingResults cameraCull, CullingResults into, Camera camera, Vector3 position, Vector3 normal, float offset, int layerMask, RectF? pixels = null)
    {
        Matrices(camera, position, normal, offset, out Matrix4x4 view, out _);
        Matrix4x4 frustum = view * camera.ProjectionMatrix;
        if (pixels is { } part)
        {
            // Narrow the frustum to the part: its clip-space x and y range is stretched to the whole of -1..1.
            RectF all = camera.PixelRect;
            float x0 = (part.X / all.Width * 2f) - 1f, x1 = (part.XMax / all.Width * 2f) - 1f;
            float y0 = (part.Y / all.Height * 2f) - 1f, y1 = (part.YMax / all.Height * 2f) - 1f;
            Matrix4x4 narrow = Matrix4x4.Identity;
            narrow.M11 = 2f / (x1 - x0);
            narrow.M41 = -(x1 + x0) / (x1 - x0);
            narrow.M22 = 2f / (y1 - y0);
            narrow.M42 = -(y1 + y0) / (y1 - y0);
            frustum *= narrow;
        }

        Span<Plane> planes = stackalloc Plane[7];
        GeometryUtility.CalculateFrustumPlanes(frustum, planes);
        int count = 6;
        float length = normal.Length();
        if (length > 1e-5f)
        {
            Vector3 n = normal / length;
            planes[count++] = new Plane(n, -Vector3.Dot(n, position + (normal * offset)));
        }

        into.CullFrom(cameraCull, planes[..count], layerMask);
    }

    /// <summary>
    /// The rectangle of the camera's picture (in its pixels, from its corner) that covers the reflectors the camera
    /// draws this frame, grown by <paramref name="margin"/> (a share of the picture: how far off the reflectors'
    /// materials read the reflection) and clipped to the picture; false when it draws none of them.
    /// </summary>
    internal static bool ShownRect<T>(Camera camera, CullingResults cull, Dictionary<Transform, T> reflectors, float margin, out RectF rect)
        where T : notnull
    {
        RectF all = camera.PixelRect;
        rect = default;
        if (reflectors.Count == 0)
        {
            return false;
        }

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Camera.ScreenMapping toScreen = camera.ScreenMappingFor(Matrix4x4.Identity);
        IReadOnlyList<Renderer> drawn = cull.VisibleRenderers;
        foreach (Transform t in reflectors.Keys)
        {
            if (t.SceneObject.GetComponent<Renderer>() is not { } r || !Contains(drawn, r))
            {
                continue;
            }

            Bounds b = r.Bounds;
            Vector3 e = b.Extents;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3(
                    b.Center.X + ((corner & 1) == 0 ? -e.X : e.X),
                    b.Center.Y + ((corner & 2) == 0 ? -e.Y : e.Y),
                    b.Center.Z + ((corner & 4) == 0 ? -e.Z : e.Z));
                Vector3 s = toScreen.Map(p);
                if (s.Z <= camera.NearClipPlane)
                {
                    // A corner behind the camera: its projection says nothing, the whole picture may show it.
                    rect = new RectF(0, 0, all.Width, all.Height);
                    return true;
                }

                x0 = MathF.Min(x0, s.X);
                y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X);
                y1 = MathF.Max(y1, s.Y);
            }
        }

        if (x0 > x1)
        {
            return false;
        }

        float grow = (margin * MathF.Max(all.Width, all.Height)) + 2f;
        float left = MathF.Max(all.X, MathF.Floor(x0 - grow)), bottom = MathF.Max(all.Y, MathF.Floor(y0 - grow));
        float right = MathF.Min(all.XMax, MathF.Ceiling(x1 + grow)), top = MathF.Min(all.YMax, MathF.Ceiling(y1 + grow));
        if (right <= left || top <= bottom)
        {
            return false;
        }

        rect = new RectF(left - all.X, bottom - all.Y, right - left, top - bottom);
        return true;
    }

    /// <summary>A rectangle of the camera's picture in the pixels of a target that holds all of the picture.</summary>
    internal static RectF ToTarget(RectF part, RectF picture, int width, int height)
    {
        float sx = width / picture.Width, sy = height / picture.Height;
        float left = MathF.Floor(part.X * sx), bottom = MathF.Floor(part.Y * sy);
        return new RectF(left, bottom, MathF.Min(width, MathF.Ceiling(part.XMax * sx)) - left, MathF.Min(height, MathF.Ceiling(part.YMax * sy)) - bottom);
    }

    private static bool Contains(IReadOnlyList<Renderer> list, Renderer r)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], r))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The skybox and the mirror's culled renderers that pass the filter.</summary>
    /// <remarks>
    /// The sky lies at the far plane behind everything: with only opaque queues it is drawn after them, as the
    /// camera's own sky is, and only the pixels no renderer covers work it out. With every queue it comes first, so
    /// the transparent ones blend over it.
    /// </remarks>
    internal static void Draw(ScriptableRenderContext context, CullingResults cull, Camera camera, ShaderTagId tag, FilteringSettings filter, RenderPassEvent passEvent)
    {
        bool allQueues = (int)passEvent >= (int)RenderPassEvent.AfterRenderingTransparents;
        bool sky = RenderSettings.Skybox is not null;
        if (sky && allQueues)
        {
            context.DrawSkybox(camera);
        }

        var drawing = new DrawingSettings(tag, allQueues ? SortingCriteria.RenderQueue : SortingCriteria.CommonOpaque);
        context.DrawRenderers(cull, ref drawing, ref filter);
        if (sky && !allQueues)
        {
            context.DrawSkybox(camera);
        }
    }

    /// <summary>Restores the culling state and the camera's own matrices, then gives the buffer back.</summary>
    internal static void End(ScriptableRenderContext context, CommandBuffer cmd, Camera camera, bool invert)
    {
        cmd.Clear();
        cmd.SetInvertCulling(invert);
        cmd.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        RenderFeatureFrame.Submit(context, cmd);
    }
}
