using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

public enum CameraRenderType
{
    Base = 0,
    Overlay = 1,
}

public enum AntialiasingMode
{
    None = 0,
    FastApproximateAntialiasing = 1,
    SubpixelMorphologicalAntiAliasing = 2,
    TemporalAntiAliasing = 3,
}

public enum AntialiasingQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>The pipeline's per-camera settings: base or overlay, the overlay stack, post-processing and so on.</summary>
public sealed class CameraPipelineData
{
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera into its target, in list order.</summary>
    public List<Camera> CameraStack { get; } = new();

    public bool RenderPostProcessing { get; set; }

    public bool RenderShadows { get; set; } = true;

    public AntialiasingMode Antialiasing { get; set; }

    public AntialiasingQuality AntialiasingQuality { get; set; } = AntialiasingQuality.High;

    /// <summary>Layers whose post-processing volumes affect this camera.</summary>
    public int VolumeLayerMask { get; set; } = 1;

    /// <summary>Index into the pipeline asset's renderer-data list; -1 uses the default renderer.</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>Whether an overlay camera clears the depth it inherits from the cameras below.</summary>
    public bool ClearDepth { get; set; } = true;
}

/// <summary>A view into the world: projection, culling settings, target and viewport.</summary>
/// <remarks>
/// The camera looks along its transform's +Z with +Y up. Matrices use the System.Numerics row-vector convention
/// (a point is transformed as <c>p * M</c>); view space looks down -Z, clip space is -1..1 in all three axes.
/// Screen coordinates are pixels with the origin at the bottom-left. Main thread only.
/// </remarks>
public sealed class Camera : Behaviour
{
    private static readonly Internal.EnabledSet<Camera> s_All = new();
    private Matrix4x4? _customProjection;
    private Matrix4x4? _customView;
    private Matrix4x4? _customCulling;
    private float[] _layerCullDistances = new float[32];
    private float _aspect = -1;

    internal static List<Camera> All => s_All.Items;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            List<Camera> all = s_All.Items;
            for (int i = 0; i < all.Count; i++)
            {
                Camera c = all[i];
                if (!c.IsDestroyed && c.SceneObject.Tag == "MainCamera")
                {
                    return c;
                }
            }

            return null;
        }
    }

    public static int AllCamerasCount => s_All.Items.Count;

    public static Camera[] AllCameras => s_All.Items.ToArray();

    /// <summary>The camera being rendered now, or null outside rendering.</summary>
    public static Camera? Current { get; internal set; }

    public CameraPipelineData PipelineData { get; } = new();

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Normalised viewport rectangle (0..1) of the target.</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    public RenderTexture? TargetTexture { get; set; }

    public bool UseOcclusionCulling { get; set; } = true;

    public bool AllowHDR { get; set; } = true;

    public bool AllowMSAA { get; set; } = true;

    /// <summary>Per-layer far distances; 0 uses the far clip plane.</summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new float[32];
            Array.Copy(value, copy, Math.Min(32, value.Length));
            _layerCullDistances = copy;
        }
    }

    internal float[] LayerCullDistancesRaw => _layerCullDistances;

    /// <summary>Per-layer distances measured from the camera position (true) or along its forward axis (false).</summary>
    public bool LayerCullSpherical { get; set; }

    /// <summary>The pixel size of the target (texture or screen).</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public RectF PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, Rect.Width * TargetWidth, Rect.Height * TargetHeight);

    public int PixelWidth => Math.Max(1, (int)PixelRect.Width);

    public int PixelHeight => Math.Max(1, (int)PixelRect.Height);

    [NonCloned]
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelWidth / (float)PixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1;

    [NonCloned]
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customView is { } v)
            {
                return v;
            }

            Transform t = Transform;
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }

        set => _customView = value;
    }

    public void ResetWorldToCameraMatrix() => _customView = null;

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            if (_customView is null)
            {
                // Built directly rather than inverted, so a camera far from the origin keeps its precision.
                Transform t = Transform;
                return Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            }

            Matrix4x4.Invert(WorldToCameraMatrix, out Matrix4x4 m);
            return m;
        }
    }

    [NonCloned]
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? NonCustomProjection();
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>The view-projection used for culling; may be set apart from rendering (reflections, grass).</summary>
    [NonCloned]
    public Matrix4x4 CullingMatrix
    {
        get => _customCulling ?? (WorldToCameraMatrix * ProjectionMatrix);
        set => _customCulling = value;
    }

    public void ResetCullingMatrix() => _customCulling = null;

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathQ.Deg2Rad / 2f);
        // Column-vector GL form, written transposed for the row-vector convention.
        var m = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -1,
            0, 0, -(2 * far * near) / (far - near), 0);
        return m;
    }

    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2 / (right - left), 0, 0, 0,
            0, 2 / (top - bottom), 0, 0,
            0, 0, -2 / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }

    private Matrix4x4 NonCustomProjection()
    {
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
        }

        return Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
    }

    /// <summary>Height in world units of the view at <paramref name="distance"/> in front of the camera, from its projection (a custom one included).</summary>
    internal float ViewHeightAt(float distance)
    {
        Matrix4x4 p = ProjectionMatrix;
        float m22 = MathF.Abs(p.M22) < 1e-9f ? 1e-9f : p.M22;
        return IsOrthographicProjection(p) ? 2f / m22 : 2f * distance / m22;
    }

    /// <summary>True when the projection keeps sizes at every distance (no perspective divide).</summary>
    internal static bool IsOrthographicProjection(in Matrix4x4 p) => MathF.Abs(p.M34) < 1e-6f;

    /// <summary>The projection with its near plane replaced by <paramref name="clipPlane"/> (camera space, normal towards what is kept).</summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        // Work in the column-vector form, then transpose back.
        Matrix4x4 p = Matrix4x4.Transpose(ProjectionMatrix);
        var q = new Vector4(
            (MathF.Sign(clipPlane.X) + p.M13) / p.M11,
            (MathF.Sign(clipPlane.Y) + p.M23) / p.M22,
            -1f,
            (1f + p.M33) / p.M34);
        Vector4 c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        p.M31 = c.X;
        p.M32 = c.Y;
        p.M33 = c.Z + 1f;
        p.M34 = c.W;
        return Matrix4x4.Transpose(p);
    }

    // ---- conversions ------------------------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenMapping.Viewport(new Vector4(world, 1), WorldToCameraMatrix, ProjectionMatrix);

    public Vector3 WorldToScreenPoint(Vector3 world) => ScreenMappingFor(Matrix4x4.Identity).Map(world);

    /// <summary>
    /// Maps points of a space whose local-to-world matrix is <paramref name="localToWorld"/> to this camera's screen as
    /// <see cref="WorldToScreenPoint"/> does, with the camera's matrices and pixel rectangle read once for many points.
    /// </summary>
    /// <remarks>The mapping keeps the camera as it was when made.</remarks>
    public ScreenMapping ScreenMappingFor(in Matrix4x4 localToWorld) => new(localToWorld * WorldToCameraMatrix, ProjectionMatrix, PixelRect);

    /// <summary>Points of one space to a camera's screen: pixels x and y, and the distance in front of the camera.</summary>
    public readonly struct ScreenMapping
    {
        private readonly Matrix4x4 _toView;
        private readonly Matrix4x4 _projection;
        private readonly RectF _pixels;

        internal ScreenMapping(in Matrix4x4 toView, in Matrix4x4 projection, RectF pixels)
        {
            _toView = toView;
            _projection = projection;
            _pixels = pixels;
        }

        public Vector3 Map(Vector3 point)
        {
            Vector3 v = Viewport(new Vector4(point, 1), _toView, _projection);
            return new Vector3(_pixels.X + (v.X * _pixels.Width), _pixels.Y + (v.Y * _pixels.Height), v.Z);
        }

        internal static Vector3 Viewport(Vector4 point, in Matrix4x4 toView, in Matrix4x4 projection)
        {
            // View first, then projection: a camera far from the origin keeps its precision that way.
            Vector4 view = Vector4.Transform(point, toView);
            Vector4 clip = Vector4.Transform(view, projection);
            float w = clip.W == 0 ? 1e-6f : clip.W;
            return new Vector3(((clip.X / w) + 1) / 2, ((clip.Y / w) + 1) / 2, -view.Z);
        }
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Ray ray = ViewportPointToRay(viewport);
        Vector3 forward = Transform.Forward;
        if (Orthographic)
        {
            return ray.Origin + (forward * (viewport.Z - NearClipPlane));
        }

        float cos = Vector3.Dot(ray.Direction, forward);
        return Transform.Position + (ray.Direction * (viewport.Z / MathF.Max(cos, 1e-6f)));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => ScreenToViewport(screen);

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        RectF r = PixelRect;
        return new Vector3(r.X + (v.X * r.Width), r.Y + (v.Y * r.Height), v.Z);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        // Unproject into camera space, then to the world: two steps keep the precision of a distant camera.
        Matrix4x4.Invert(ProjectionMatrix, out Matrix4x4 inv);
        float nx = (viewport.X * 2) - 1, ny = (viewport.Y * 2) - 1;
        Vector4 a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        Vector4 b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        Matrix4x4 toWorld = CameraToWorldMatrix;
        Vector3 near = Vector3.Transform(new Vector3(a.X, a.Y, a.Z) / a.W, toWorld);
        Vector3 far = Vector3.Transform(new Vector3(b.X, b.Y, b.Z) / b.W, toWorld);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewport(screen));

    /// <summary>The four corners (bottom-left, top-left, top-right, bottom-right) of the viewport at a distance, in camera space.</summary>
    public void CalculateFrustumCorners(RectF viewport, float z, Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        float h = Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * MathQ.Deg2Rad / 2);
        float w = h * Aspect;
        float x0 = -w + (viewport.X * 2 * w), x1 = -w + (viewport.XMax * 2 * w);
        float y0 = -h + (viewport.Y * 2 * h), y1 = -h + (viewport.YMax * 2 * h);
        corners[0] = new Vector3(x0, y0, z);
        corners[1] = new Vector3(x0, y1, z);
        corners[2] = new Vector3(x1, y1, z);
        corners[3] = new Vector3(x1, y0, z);
    }

    private Vector3 ScreenToViewport(Vector3 screen)
    {
        RectF r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    protected internal override void OnEnable() => s_All.Add(this);

    protected internal override void OnDisable() => s_All.Remove(this);

    protected internal override void OnDestroy() => s_All.Remove(this);

    internal static void ResetRegistry() => s_All.Clear();
}
