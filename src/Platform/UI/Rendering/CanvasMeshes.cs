using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.Rendering.Pipeline;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Rendering;

/// <summary>The dynamic meshes and per-draw properties one canvas's batches are drawn with, reused frame to frame.</summary>
internal sealed class CanvasMeshes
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

    // UI meshes have no normals: the second texture coordinate travels in the normal attribute (xy) instead.
    private Vector3[] _uv1s = new Vector3[64];
    private Color[] _colors = new Color[64];

    public CanvasMeshes(Canvas canvas)
    {
        _canvas = canvas;
    }

    /// <summary>Records the batches whose layer is in <paramref name="cullingMask"/>.</summary>
    public void Record(CommandBuffer cmd, bool stencil, int cullingMask = -1)
    {
        List<UIDrawBatch> batches = _canvas.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            UIDrawBatch batch = batches[i];

            // Without a stencil a mask is its rectangle only, and its stencil-only draws have nothing to do.
            if (batch.Indices.Count == 0 || (!stencil && batch.Stencil.ColorHidden) || (cullingMask & (1 << batch.Layer)) == 0)
            {
                continue;
            }

            Mesh mesh = MeshFor(i);
            Fill(mesh, batch);

            // The buffer runs after this method returns, so every draw keeps its own block.
            MaterialPropertyBlock block = _blocks[i];
            block.Clear();
            block.SetTexture(s_MainTex, batch.Texture);
            UIStencil st = stencil ? batch.Stencil : UIStencil.None;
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

            cmd.DrawMesh(mesh, Matrix4x4.Identity, batch.Material, 0, 0, block);
            if (batch.ClipRect is not null)
            {
                cmd.DisableScissorRect();
            }
        }
    }

    /// <summary>Frees the meshes (the canvas is gone).</summary>
    public void Release()
    {
        foreach (Mesh m in _meshes)
        {
            SceneObject.DestroyImmediate(m);
        }

        _meshes.Clear();
        _blocks.Clear();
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
            _uv1s = new Vector3[size];
            _colors = new Color[size];
        }

        for (int i = 0; i < n; i++)
        {
            UIVertex v = batch.Vertices[i];
            _positions[i] = new Vector3(v.Position.X, v.Position.Y, 0);
            _uvs[i] = v.Uv0;
            _uv1s[i] = new Vector3(v.Uv1.X, v.Uv1.Y, 0);
            _colors[i] = new Color(v.Color.R / 255f, v.Color.G / 255f, v.Color.B / 255f, v.Color.A / 255f);
        }

        mesh.Clear();
        mesh.SetVertices(_positions, n);
        mesh.SetUVs(_uvs, n);
        mesh.SetNormals(_uv1s, n);
        mesh.SetColors(_colors, n);
        mesh.SetIndices(CollectionsMarshal.AsSpan(batch.Indices), batch.Indices.Count, 0);
    }
}
