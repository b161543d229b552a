using Platform.Core;
using Raylib_cs;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>Draws UI batches into the current Raylib window with rlgl: one textured triangle run per batch.</summary>
/// <remarks>Textures are uploaded on first use and re-uploaded when their version changes.</remarks>
public sealed class RaylibUIDrawBackend : IUIDrawBackend
{
    private const int ChunkVertices = 4000;
    private readonly Dictionary<UITexture, (uint Id, int Version, int Width, int Height)> _textures = new();
    private int _screenHeight;

    public void Begin(int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public void Draw(UIDrawBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);

        // No stencil here: masks clip to their rectangle, and stencil-only draws are skipped.
        if (batch.Indices.Count == 0 || batch.Stencil.ColorHidden)
        {
            return;
        }

        uint texture = Upload(batch.Texture);
        bool scissor = batch.ClipRect is not null;
        if (batch.ClipRect is RectF clip)
        {
            Rlgl.DrawRenderBatchActive();
            int x = (int)MathF.Floor(clip.X);
            int w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
            int top = (int)MathF.Floor(_screenHeight - clip.YMax);
            int h = Math.Max(0, (int)MathF.Ceiling(_screenHeight - clip.Y) - top);
            Raylib.BeginScissorMode(x, top, w, h);
        }

        // rlgl keeps a texture only on quad draws (a mode change resets it), so triangles go out as quads:
        // a quad's two triangles as one quad, any other triangle as a quad with its last corner doubled.
        List<UIVertex> verts = batch.Vertices;
        List<int> indices = batch.Indices;
        int t = 0;
        while (t + 2 < indices.Count)
        {
            Rlgl.CheckRenderBatchLimit(ChunkVertices);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int emitted = 0; emitted < ChunkVertices && t + 2 < indices.Count; emitted += 4)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                if (t + 5 < indices.Count && indices[t + 3] == c && indices[t + 5] == a)
                {
                    Emit(verts[a]);
                    Emit(verts[b]);
                    Emit(verts[c]);
                    Emit(verts[indices[t + 4]]);
                    t += 6;
                }
                else
                {
                    Emit(verts[a]);
                    Emit(verts[b]);
                    Emit(verts[c]);
                    Emit(verts[c]);
                    t += 3;
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        if (scissor)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    private void Emit(in UIVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Vertex2f(v.Position.X, _screenHeight - v.Position.Y);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe uint Upload(UITexture tex)
    {
        if (ReferenceEquals(tex, UITexture.White) && !_textures.ContainsKey(tex))
        {
            _textures[tex] = (Rlgl.GetTextureIdDefault(), tex.Version, 1, 1);
        }

        if (_textures.TryGetValue(tex, out var entry) && entry.Version == tex.Version)
        {
            return entry.Id;
        }

        fixed (Color32* px = tex.Pixels)
        {
            if (entry.Id != 0 && entry.Width == tex.Width && entry.Height == tex.Height)
            {
                Rlgl.UpdateTexture(entry.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, px);
                _textures[tex] = (entry.Id, tex.Version, tex.Width, tex.Height);
                return entry.Id;
            }

            if (entry.Id != 0)
            {
                Rlgl.UnloadTexture(entry.Id);
            }

            uint id = Rlgl.LoadTexture(px, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            int filter = tex.Bilinear ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
            int wrap = tex.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
            _textures[tex] = (id, tex.Version, tex.Width, tex.Height);
            return id;
        }
    }
}
