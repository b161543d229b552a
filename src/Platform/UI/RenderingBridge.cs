using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;
using Platform.Rendering;
using RColor = Platform.Rendering.Color;
using RColor32 = Platform.Rendering.Color32;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>A rendering-layer camera seen by the UI: canvases placed in front of it and drawn by its pipeline pass.</summary>
/// <remarks>
/// A canvas whose <see cref="Canvas.WorldCamera"/> is such a camera (see <see cref="Canvas.RenderCamera"/>) is drawn
/// by the render pipeline for that camera, after its transparent objects; a UI camera set up as an overlay camera
/// in a base camera's stack therefore draws the UI over the scene.
/// </remarks>
public sealed class RenderCameraAdapter : IUICamera
{
    private static readonly ConditionalWeakTable<Camera, RenderCameraAdapter> s_Adapters = new();

    private RenderCameraAdapter(Camera camera)
    {
        Camera = camera;
    }

    public Camera Camera { get; }

    public Vector3 Position => Camera.Transform.Position;

    public Quaternion Rotation => Camera.Transform.Rotation;

    public bool Orthographic => Camera.Orthographic;

    public float OrthographicSize => Camera.OrthographicSize;

    public float FieldOfView => Camera.FieldOfView;

    public float NearClipPlane => Camera.NearClipPlane;

    public float FarClipPlane => Camera.FarClipPlane;

    public float Depth => Camera.Depth;

    public int CullingMask => Camera.CullingMask;

    public RectF PixelRect => Camera.PixelRect;

    public bool IsActiveAndEnabled => Camera.IsActiveAndEnabled;

    public static RenderCameraAdapter For(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return s_Adapters.GetValue(camera, c => new RenderCameraAdapter(c));
    }
}

/// <summary>Draws one canvas's batches inside the render pipeline for the canvas's camera.</summary>
internal sealed class CanvasDrawSource : ICameraDrawSource
{
    private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_Stencil = Shader.PropertyToID("_Stencil");
    private static readonly int s_StencilComp = Shader.PropertyToID("_StencilComp");
    private static readonly int s_StencilOp = Shader.PropertyToID("_StencilOp");
    private static readonly int s_StencilReadMask = Shader.PropertyToID("_StencilReadMask");
    private static readonly int s_StencilWriteMask = Shader.PropertyToID("_StencilWriteMask");
    private static readonly int s_ColorMask = Shader.PropertyToID("_ColorMask");
    private readonly Canvas _canvas;
    private readonly List<Mesh> _meshes = new();
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private Vector3[] _positions = new Vector3[64];
    private Vector2[] _uvs = new Vector2[64];
    private RColor[] _colors = new RColor[64];

    public CanvasDrawSource(Canvas canvas)
    {
        _canvas = canvas;
    }

    /// <summary>Sorting layer first, then sorting order: the pipeline sorts its sources by this one number.</summary>
    public int SortingOrder =>
        (Platform.Rendering.SortingLayer.GetLayerValueFromID(_canvas.SortingLayerId) << 20) + Math.Clamp(_canvas.SortingOrder, -(1 << 19), (1 << 19) - 1);

    public bool DrawsFor(Camera camera) =>
        !_canvas.IsDestroyed && _canvas.IsActiveAndEnabled && _canvas.EventCamera is RenderCameraAdapter a &&
        ReferenceEquals(a.Camera, camera) && (camera.CullingMask & (1 << _canvas.RootCanvas.Layer)) != 0;

    public void Draw(Camera camera, Platform.Rendering.CommandBuffer cmd)
    {
        RectF pr = camera.PixelRect;
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Camera.Ortho(pr.X, pr.XMax, pr.Y, pr.YMax, -1, 1));
        List<UIDrawBatch> batches = _canvas.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            UIDrawBatch batch = batches[i];
            if (batch.Indices.Count == 0)
            {
                continue;
            }

            Mesh mesh = MeshFor(i);
            Fill(mesh, batch);

            // The buffer runs after this method returns, so every draw keeps its own block.
            MaterialPropertyBlock block = _blocks[i];
            block.Clear();
            block.SetTexture(s_MainTex, RenderingResources.TextureFor(batch.Texture));
            UIStencil st = batch.Stencil;
            block.SetFloat(s_Stencil, st.Ref);
            block.SetFloat(s_StencilComp, st.Comp);
            block.SetFloat(s_StencilOp, st.Op);
            block.SetFloat(s_StencilReadMask, 255);
            block.SetFloat(s_StencilWriteMask, 255);
            block.SetFloat(s_ColorMask, st.ColorMask);
            if (batch.ClipRect is { } clip)
            {
                cmd.EnableScissorRect(clip);
            }

            // A mask writes its shape only where its pixels are not transparent.
            bool alphaClip = st.Op != UIStencil.OpKeep;
            cmd.DrawMesh(mesh, Matrix4x4.Identity, RenderingResources.MaterialFor(batch.Material, alphaClip), 0, 0, block);
            if (batch.ClipRect is not null)
            {
                cmd.DisableScissorRect();
            }
        }
    }

    private Mesh MeshFor(int index)
    {
        while (_meshes.Count <= index)
        {
            var mesh = new Mesh { Name = _canvas.Name + " UI " + _meshes.Count };
            mesh.MarkDynamic();
            _meshes.Add(mesh);
            _blocks.Add(new MaterialPropertyBlock());
        }

        return _meshes[index];
    }

    private void Fill(Mesh mesh, UIDrawBatch batch)
    {
        int n = batch.Vertices.Count;
        if (_positions.Length < n)
        {
            int size = Math.Max(n, _positions.Length * 2);
            _positions = new Vector3[size];
            _uvs = new Vector2[size];
            _colors = new RColor[size];
        }

        for (int i = 0; i < n; i++)
        {
            UIVertex v = batch.Vertices[i];

            // Screen pixels; depth plays no part in UI drawing.
            _positions[i] = new Vector3(v.Position.X, v.Position.Y, 0);
            _uvs[i] = v.Uv0;
            _colors[i] = new RColor(v.Color.R / 255f, v.Color.G / 255f, v.Color.B / 255f, v.Color.A / 255f);
        }

        mesh.Clear();
        mesh.SetVertices(_positions, n);
        mesh.SetUVs(_uvs, n);
        mesh.SetColors(_colors, n);
        mesh.SetIndices(CollectionsMarshal.AsSpan(batch.Indices), batch.Indices.Count, 0);
    }
}

/// <summary>Rendering-layer textures and materials mirroring the UI's, refreshed when the UI side changes.</summary>
internal static class RenderingResources
{
    private static readonly ConditionalWeakTable<UITexture, TextureEntry> s_Textures = new();
    private static readonly ConditionalWeakTable<UIMaterial, MaterialEntry> s_Materials = new();
    private static readonly ConditionalWeakTable<UIMaterial, MaterialEntry> s_ClipMaterials = new();
    private const string AlphaClipKeyword = "UI_ALPHACLIP";

    private sealed class TextureEntry
    {
        public Texture2D? Texture;
        public int Version = -1;
    }

    private sealed class MaterialEntry
    {
        public Material? Material;
        public int Version = -1;
    }

    public static Texture2D TextureFor(UITexture source)
    {
        if (ReferenceEquals(source, UITexture.White))
        {
            return Texture2D.WhiteTexture;
        }

        TextureEntry e = s_Textures.GetOrCreateValue(source);
        if (e.Texture is null || e.Texture.IsDestroyed || e.Texture.Width != source.Width || e.Texture.Height != source.Height)
        {
            e.Texture = new Texture2D(source.Width, source.Height) { Name = source.Name };
            e.Version = -1;
        }

        if (e.Version != source.Version)
        {
            e.Texture.SetPixels32(MemoryMarshal.Cast<Color32, RColor32>(source.Pixels).ToArray());
            e.Texture.FilterMode = source.Bilinear ? FilterMode.Bilinear : FilterMode.Point;
            e.Texture.WrapMode = source.Repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
            e.Texture.Apply();
            e.Version = source.Version;
        }

        return e.Texture;
    }

    public static Material MaterialFor(UIMaterial source, bool alphaClip = false)
    {
        MaterialEntry e = (alphaClip ? s_ClipMaterials : s_Materials).GetOrCreateValue(source);
        if (e.Material is null || e.Material.IsDestroyed)
        {
            e.Material = new Material(Shader.Find(source.ShaderName)) { Name = source.Name };
            e.Version = -1;
        }

        if (e.Version != source.Version)
        {
            foreach ((string name, float v) in source.Floats)
            {
                e.Material.SetFloat(name, v);
            }

            foreach ((string name, Vector4 v) in source.Vectors)
            {
                e.Material.SetVector(name, v);
            }

            foreach (string k in e.Material.ShaderKeywords.ToArray())
            {
                e.Material.DisableKeyword(k);
            }

            foreach (string k in source.Keywords)
            {
                e.Material.EnableKeyword(k);
            }

            if (alphaClip)
            {
                e.Material.EnableKeyword(AlphaClipKeyword);
            }

            e.Version = source.Version;
        }

        return e.Material;
    }
}
