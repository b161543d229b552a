using System.Numerics;
using Platform.Core;
using Platform.Rendering.Backends;
using Platform.Rendering.Internal;

namespace Platform.Rendering.Pipeline;

/// <summary>Keywords the shadow passes switch on shaders that receive shadows.</summary>
public static class ShadowKeywords
{
    /// <summary>On while the main light's shadow map is valid for the camera being drawn.</summary>
    public const string MainLightShadows = "_MAIN_LIGHT_SHADOWS";

    internal static bool IsReceiveKeyword(string keyword) => string.Equals(keyword, MainLightShadows, StringComparison.Ordinal);
}

/// <summary>One cascade of the main light's shadow map as the caster pass last rendered it.</summary>
/// <remarks>Reused from frame to frame; recordings hold it as the detail of the cascade's sample events.</remarks>
public sealed class ShadowCascade
{
    internal ShadowCascade(int index)
    {
        Index = index;
        SampleName = "ShadowCascade" + index;
    }

    public int Index { get; }

    /// <summary>Start and end of the camera frustum slice this cascade covers (distance along the camera's view).</summary>
    public float Near { get; internal set; }

    public float Far { get; internal set; }

    /// <summary>World-space bounding sphere of the slice (xyz centre, w radius), after texel snapping.</summary>
    public Vector4 Sphere { get; internal set; }

    /// <summary>The cascade's tile of the atlas, in pixels from the bottom left.</summary>
    public RectF Tile { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    /// <summary>World position to atlas coordinates (xy) and depth (z), row-vector form.</summary>
    public Matrix4x4 WorldToShadow { get; internal set; }

    /// <summary>Caster draws submitted into this cascade's tile.</summary>
    public int CasterDraws { get; internal set; }

    internal string SampleName { get; }
}

/// <summary>
/// Renders the main directional light's shadow casters into one depth atlas, a tile per cascade, before the camera's
/// opaque objects; then publishes the cascade matrices, split spheres and parameters the lit shaders read.
/// </summary>
/// <remarks>
/// Cascades cover slices of the camera frustum up to the shadow distance. Each is bounded by the slice's sphere, so
/// its size does not change as the camera turns, and its centre is snapped to whole shadow texels, so edges do not
/// shimmer as the camera moves. Casters are the renderers with shadow casting on, in the light's culling mask, inside
/// the cascade's box (extended towards the light so casters outside the view still throw shadows into it), and the
/// instanced and immediate draws that ask to cast. A material whose shader has no "ShadowCaster" pass is drawn with
/// the default caster shader. Nothing is allocated per frame once the atlas exists.
/// </remarks>
internal sealed class MainLightShadowCasterPass : ScriptableRenderPass
{
    public const int MaxCascades = 4;
    private const float FadeFraction = 0.1f;
    public static readonly int ShadowmapId = ShaderPropertyRegistry.PropertyToID("_MainLightShadowmapTexture");
    private static readonly int s_WorldToShadow = ShaderPropertyRegistry.PropertyToID("_MainLightWorldToShadow");
    private static readonly int s_Params = ShaderPropertyRegistry.PropertyToID("_MainLightShadowParams");
    private static readonly int s_ShadowBias = ShaderPropertyRegistry.PropertyToID("_ShadowBias");
    private static readonly int s_LightDirection = ShaderPropertyRegistry.PropertyToID("_LightDirection");
    private static readonly int s_ShadowColor = ShaderPropertyRegistry.PropertyToID("_ShadowColor");
    private static readonly int[] s_Spheres =
    {
        ShaderPropertyRegistry.PropertyToID("_CascadeShadowSplitSpheres0"),
        ShaderPropertyRegistry.PropertyToID("_CascadeShadowSplitSpheres1"),
        ShaderPropertyRegistry.PropertyToID("_CascadeShadowSplitSpheres2"),
        ShaderPropertyRegistry.PropertyToID("_CascadeShadowSplitSpheres3"),
    };

    private static Material? s_DefaultCaster;
    private readonly ForwardRenderPipeline _pipeline;
    private readonly ShadowCascade[] _cascades = { new(0), new(1), new(2), new(3) };
    private readonly Matrix4x4[] _worldToShadow = new Matrix4x4[MaxCascades];
    private readonly Plane[] _planes = new Plane[6];
    private DrawingSettings _casterDrawing = new(ShaderPassNames.ShadowCaster, SortingCriteria.None);
    private RenderTexture? _atlas;
    private Light? _light;
    private int _count;
    private float _distance;
    private bool _soft;
    private float _depthBias;
    private float _normalBias;

    public MainLightShadowCasterPass(ForwardRenderPipeline pipeline)
    {
        _pipeline = pipeline;
        PassName = "MainLightShadow";
        renderPassEvent = RenderPassEvent.BeforeRenderingShadows;
    }

    /// <summary>The cascades of the last set-up (the first <see cref="CascadeCount"/> are valid).</summary>
    public IReadOnlyList<ShadowCascade> Cascades => _cascades;

    public int CascadeCount => _count;

    public RenderTexture? Atlas => _atlas;

    internal static Material DefaultCasterMaterial => s_DefaultCaster ??= new Material(Shader.Find("Hidden/ShadowCaster")) { Name = "DefaultShadowCaster" };

    /// <summary>Fits the cascades for the camera; false when the main light casts no shadow this camera can see.</summary>
    public bool Setup(Camera camera, Light? mainLight, in ShadowData shadow)
    {
        _light = null;
        _count = 0;
        if (mainLight is null || mainLight.Shadows == LightShadows.None || mainLight.ShadowStrength <= 0f || !shadow.supportsMainLightShadows)
        {
            return false;
        }

        float near = Math.Max(0.01f, camera.NearClipPlane);
        _distance = Math.Min(shadow.shadowDistance, camera.FarClipPlane);
        if (_distance <= near)
        {
            return false;
        }

        _light = mainLight;
        _count = Math.Clamp(shadow.cascadeCount, 1, MaxCascades);
        _soft = shadow.supportsSoftShadows && mainLight.Shadows == LightShadows.Soft;
        int size = shadow.mainLightShadowmapSize;
        int tile = _count == 1 ? size : size / 2;
        int atlasH = _count == 2 ? size / 2 : size;
        EnsureAtlas(size, atlasH);

        Quaternion lightRot = mainLight.Transform.Rotation;
        Vector3 toLight = -mainLight.Transform.Forward;
        Quaternion inv = Quaternion.Inverse(lightRot);
        Vector3 camPos = camera.Transform.Position;
        Vector3 camFwd = camera.Transform.Forward;
        Vector4 splits = shadow.cascadeSplits;
        float start = near;
        for (int i = 0; i < _count; i++)
        {
            float end = _distance * (i == _count - 1 ? 1f : splits[i]);
            end = Math.Max(end, start + 0.01f);
            (float centerZ, float radius) = SliceSphere(camera, start, end);
            ShadowCascade c = _cascades[i];
            c.Near = start;
            c.Far = end;

            // Whole texels: the map's grid stays fixed in the world while the camera moves.
            float texel = 2f * radius / tile;
            Vector3 centerLs = Vector3.Transform(camPos + (camFwd * centerZ), inv);
            centerLs.X = MathF.Floor(centerLs.X / texel) * texel;
            centerLs.Y = MathF.Floor(centerLs.Y / texel) * texel;
            Vector3 center = Vector3.Transform(centerLs, lightRot);

            // The box reaches back towards the light past the sphere, so casters above the view still cast into it.
            float back = radius + Math.Max(_distance, mainLight.ShadowNearPlane);
            Vector3 eye = center + (toLight * back);
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(lightRot) * Matrix4x4.CreateTranslation(eye), out Matrix4x4 view);
            view *= Matrix4x4.CreateScale(1, 1, -1);
            Matrix4x4 proj = Camera.Ortho(-radius, radius, -radius, radius, 0f, back + radius);
            c.View = view;
            c.Projection = proj;
            c.Sphere = new Vector4(center, radius);
            float tx = (i % 2) * tile, ty = _count == 1 ? 0 : (i / 2) * tile;
            c.Tile = new RectF(tx, ty, tile, tile);
            float su = tile / (float)size, sv = tile / (float)atlasH;
            float ou = tx / size, ov = ty / atlasH;
            var ndcToTile = new Matrix4x4(
                0.5f * su, 0, 0, 0,
                0, 0.5f * sv, 0, 0,
                0, 0, 0.5f, 0,
                (0.5f * su) + ou, (0.5f * sv) + ov, 0.5f, 1);
            c.WorldToShadow = view * proj * ndcToTile;
            c.CasterDraws = 0;
            _worldToShadow[i] = c.WorldToShadow;
            start = end;
        }

        _depthBias = shadow.depthBias * mainLight.ShadowBias;
        _normalBias = shadow.normalBias * mainLight.ShadowNormalBias;
        return true;
    }

    /// <summary>The smallest sphere around the camera frustum between two view distances: centre distance and radius.</summary>
    internal static (float CenterZ, float Radius) SliceSphere(Camera camera, float n, float f)
    {
        float aspect = camera.Aspect;
        if (camera.Orthographic)
        {
            float hh = camera.OrthographicSize, hw = hh * aspect, hd = (f - n) * 0.5f;
            return ((n + f) * 0.5f, MathF.Sqrt((hd * hd) + (hw * hw) + (hh * hh)));
        }

        float t = MathF.Tan(camera.FieldOfView * MathQ.Deg2Rad * 0.5f);
        float k2 = t * t * (1f + (aspect * aspect));
        if (k2 >= (f - n) / (f + n))
        {
            // A wide slice: the far cap's circle bounds it.
            return (f, f * MathF.Sqrt(k2));
        }

        float z = 0.5f * (f + n) * (1f + k2);
        float r = 0.5f * MathF.Sqrt(((f - n) * (f - n)) + (2f * ((f * f) + (n * n)) * k2) + ((f + n) * (f + n) * k2 * k2));
        return (z, r);
    }

    private void EnsureAtlas(int width, int height)
    {
        if (_atlas is not null && _atlas.Width == width && _atlas.Height == height)
        {
            return;
        }

        _atlas?.Release();
        _atlas = new RenderTexture(width, height, 24, RenderTextureFormat.Depth)
        {
            Name = "_MainLightShadowmapTexture",
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        _atlas.EnsureCreated();
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (_light is null || _atlas is null)
        {
            return;
        }

        RenderExecutor exec = _pipeline.Executor;
        IRenderBackend backend = exec.Backend;
        exec.BindDirect(_atlas, new RectF(0, 0, _atlas.Width, _atlas.Height), RenderBufferLoadAction.Clear);
        backend.Clear(true, false, Color.Black);
        PropertySheet g = Shader.Globals;
        Vector3 toLight = -_light.Transform.Forward;
        g.SetVector(s_LightDirection, new Vector4(toLight, 0));
        exec.CastingShadows = true;
        try
        {
            for (int i = 0; i < _count; i++)
            {
                ShadowCascade c = _cascades[i];
                backend.Event(RenderEventKind.BeginSample, c.SampleName, c);
                backend.SetViewport(c.Tile);
                exec.View = c.View;
                exec.Projection = c.Projection;
                exec.InvertCulling = false;
                float texel = 2f * c.Sphere.W / c.Tile.Width;
                g.SetVector(s_ShadowBias, new Vector4(-_depthBias * texel, -_normalBias * texel * 1.4142135f, 0, 0));
                GeometryUtility.CalculateFrustumPlanes(c.View * c.Projection, _planes);
                int before = RenderStatistics.ShadowCasterDraws;
                DrawCasters(exec, _planes, _light.CullingMask);
                c.CasterDraws = RenderStatistics.ShadowCasterDraws - before;
                backend.Event(RenderEventKind.EndSample, c.SampleName, c);
            }
        }
        finally
        {
            exec.CastingShadows = false;
            exec.TwoSided = false;
        }

        PublishReceiverGlobals(_light.ShadowStrength * RenderSettings.ShadowStrength);
        Shader.EnableKeyword(ShadowKeywords.MainLightShadows);
        backend.Event(RenderEventKind.SetKeyword, ShadowKeywords.MainLightShadows, BoxedTrue);
    }

    private static readonly object BoxedTrue = true;

    private void DrawCasters(RenderExecutor exec, ReadOnlySpan<Plane> planes, int lightMask)
    {
        List<Renderer> all = Renderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i];
            if (r.ShadowCastingMode == ShadowCastingMode.Off || r.LodCulled || r.IsDestroyed || r.MaterialList.Count == 0)
            {
                continue;
            }

            Mesh? mesh = r.DrawMesh;
            if (mesh is null || (lightMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }

            Bounds b = r.Bounds;
            if (!GeometryUtility.TestPlanesAABB(planes, in b))
            {
                continue;
            }

            exec.TwoSided = r.ShadowCastingMode == ShadowCastingMode.TwoSided;
            List<Material?> mats = r.MaterialList;
            int subCount = Math.Min(mesh.SubMeshCount, mats.Count);
            Matrix4x4 matrix = r.DrawMatrix;
            for (int s = 0; s < subCount; s++)
            {
                if (mats[s] is { } m && CasterPass(m, out Material drawMat, out int pass))
                {
                    exec.DrawMesh(mesh, s, drawMat, pass, in matrix, r.PropertyBlock, r);
                }
            }
        }

        exec.TwoSided = false;
        List<Graphics.PendingDraw> pending = Graphics.Pending;
        for (int i = 0; i < pending.Count; i++)
        {
            Graphics.PendingDraw d = pending[i];
            if (d.Shadows == ShadowCastingMode.Off || (lightMask & (1 << d.Layer)) == 0 || !CasterPass(d.Material, out Material drawMat, out int pass))
            {
                continue;
            }

            exec.TwoSided = d.Shadows == ShadowCastingMode.TwoSided;
            if (d.Matrices is not null)
            {
                exec.DrawInstanced(d.Mesh, d.SubMesh, drawMat, pass, d.Matrices, d.Count, d.Props);
            }
            else
            {
                exec.DrawMesh(d.Mesh, d.SubMesh, drawMat, pass, in d.Matrix, d.Props, null);
            }
        }

        exec.TwoSided = false;
    }

    /// <summary>The material and pass a caster draws with: its shader's own caster pass, else the default caster; transparent materials cast nothing.</summary>
    private bool CasterPass(Material m, out Material drawMat, out int pass)
    {
        drawMat = m;
        pass = -1;
        if (m.RenderQueueValue > RenderQueue.GeometryLast)
        {
            return false;
        }

        pass = _casterDrawing.FindPass(m.Shader);
        if (pass < 0)
        {
            drawMat = DefaultCasterMaterial;
            pass = 0;
        }

        return drawMat.PassCount > pass;
    }

    private void PublishReceiverGlobals(float strength)
    {
        PropertySheet g = Shader.Globals;
        g.SetTexture(ShadowmapId, _atlas);
        g.SetMatrixArray(s_WorldToShadow, _worldToShadow);
        for (int i = 0; i < MaxCascades; i++)
        {
            // Unused cascades get a negative radius, which no point is inside.
            Vector4 sp = i < _count ? _cascades[i].Sphere : new Vector4(0, 0, 0, -1);
            if (i < _count)
            {
                // Points near a sphere's rim would filter across the tile edge: select with a slightly smaller sphere.
                float margin = 3f * 2f * sp.W / _cascades[i].Tile.Width;
                float r = Math.Max(0f, sp.W - margin);
                sp.W = r * r;
            }

            g.SetVector(s_Spheres[i], sp);
        }

        g.SetColor(s_ShadowColor, RenderSettings.ShadowColor);
        float fadeRange = Math.Max(0.001f, _distance * FadeFraction);
        g.SetVector(s_Params, new Vector4(strength, _soft ? 1f : 0f, -1f / fadeRange, _distance / fadeRange));
    }

    /// <summary>Turns shadow receiving off for a camera that draws without shadows.</summary>
    internal static void DisableReceiving(IRenderBackend backend)
    {
        if (Shader.IsKeywordEnabled(ShadowKeywords.MainLightShadows))
        {
            Shader.DisableKeyword(ShadowKeywords.MainLightShadows);
            backend.Event(RenderEventKind.SetKeyword, ShadowKeywords.MainLightShadows, BoxedFalse);
        }
    }

    private static readonly object BoxedFalse = false;

    /// <summary>Frees the atlas (pipeline teardown).</summary>
    internal void ReleaseAtlas()
    {
        _atlas?.Release();
        _atlas = null;
    }
}
