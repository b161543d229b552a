/*
 * Keeps the GPU side of meshes, 2D textures and render targets in step with their engine objects.
 * Each Ensure method looks at the object's BackendData, returns the record found there while its
 * version or size still matches, and otherwise updates or rebuilds the GL objects. Mesh data goes
 * through scratch arrays shared by all meshes, so FillScratch has to run right before the upload
 * that reads them. Instanced draws take one buffer each from a reused list, and framebuffers that
 * mix two targets are cached until one of the two is released. The methods call GL directly and
 * need its context on the calling thread.
 */
using System.Numerics;
using System.Text;
using Platform.Core;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>GPU resources: mesh vertex arrays, textures and render-target framebuffers, uploaded on demand and freed on release.</summary>
public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// Returns the mesh's vertex array and buffers, current with mesh.Version, or null when the
    /// mesh is too large to draw, so callers must handle null. A version change rewrites the
    /// existing buffers if the data fits their capacity; otherwise they are freed and built anew.
    /// </summary>
    private MeshGpu? EnsureMesh(Mesh mesh)
    {
        if (mesh.BackendData is MeshGpu g && g.Version == mesh.Version)
        {
            return g;
        }

        // Indices are sent as 16-bit values, so the highest vertex they can name is 65535; a mesh
        // of exactly 65536 vertices still passes.
        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            EngineConsole.LogError($"[RaylibBackend](EnsureMesh)mesh has more than 65536 vertices, not drawn:[{mesh.Name}]");
            return null;
        }

        int n = mesh.VertexCount;
        int ni = mesh.IndexCount;
        // Both paths below read the scratch arrays, so they are filled before the choice between
        // updating and rebuilding.
        FillScratch(mesh);
        if (mesh.BackendData is MeshGpu old)
        {
            // Both counts must fit, because the updates below write into buffers of fixed size and
            // cannot enlarge them.
            if (n <= old.VertexCapacity && ni <= old.IndexCapacity)
            {
                // Changing meshes (UI, trails) keep their buffers and only send the new contents.
                UploadVertices(old, mesh);
                // The element buffer binding is part of vertex array state. With the mesh's own
                // array bound, the update's binding lands there and not in some other mesh's
                // array.
                Rlgl.EnableVertexArray(old.Vao);
                fixed (ushort* p = _indexScratch)
                {
                    Rlgl.UpdateVertexBufferElements(old.Ebo, p, ni * 2, 0);
                }

                Rlgl.DisableVertexArray();
                old.Version = mesh.Version;
                return old;
            }

            // FreeMesh only deletes GL objects, so the record is also taken out of _meshes here;
            // BackendData is replaced once the new buffers are ready.
            FreeMesh(old);
            _meshes.Remove(old);
        }

        // Dynamic meshes get headroom so small growth does not re-create the buffers.
        bool dyn = mesh.IsDynamic;
        // A dynamic mesh of 100 vertices gets room for 200, and one of 20 gets the minimum of 64.
        // Static meshes get an exact fit, so any growth rebuilds them.
        int vcap = dyn ? Math.Max(n * 2, 64) : n;
        int icap = dyn ? Math.Max(ni * 2, 96) : ni;
        var gpu = new MeshGpu(mesh) { Version = mesh.Version, VertexCapacity = vcap, IndexCapacity = icap };
        gpu.Vao = Rlgl.LoadVertexArray();
        // The array stays bound until the end of the build, because the attribute layouts and the
        // element buffer set below are recorded in whichever array is bound.
        Rlgl.EnableVertexArray(gpu.Vao);
        // The locations 0 to 3 must match the layout in VertexPrelude. Sizes are capacity times 12
        // bytes for three floats or 16 for four; the buffers start without data and UploadVertices
        // fills the first n entries.
        gpu.Vbo[0] = Buffer(null, vcap * 12, dyn, 0, 3);
        gpu.Vbo[1] = Buffer(null, vcap * 16, dyn, 1, 4);
        gpu.Vbo[2] = Buffer(null, vcap * 12, dyn, 2, 3);
        gpu.Vbo[3] = Buffer(null, vcap * 16, dyn, 3, 4);
        gpu.Vbo[4] = Buffer(null, vcap * 16, dyn, LocTangent, 4);
        UploadVertices(gpu, mesh);
        if (_instanceVbo == 0)
        {
            // Made once and shared by all meshes: it gives the instance attributes a valid buffer
            // until UploadInstances points them at another. One 4 x 4 float matrix takes 64 bytes.
            _instanceVbo = Rlgl.LoadVertexBuffer(null, Graphics.MaxInstancesPerDraw * 64, true);
        }

        Rlgl.EnableVertexBuffer(_instanceVbo);
        // A mat4 attribute occupies four consecutive locations, one vec4 each, at byte offsets 0,
        // 16, 32 and 48 of a 64-byte matrix. Divisor 1 makes them advance once per instance
        // instead of once per vertex.
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttribute(LocInstance + k, 4, GlFloat, false, 64, (int)(k * 16));
            Rlgl.EnableVertexAttribute(LocInstance + k);
            Rlgl.SetVertexAttributeDivisor(LocInstance + k, 1);
        }

        // Created while the mesh's array is bound, which is what ties these indices to it.
        gpu.Ebo = Rlgl.LoadVertexBufferElement(null, icap * 2, dyn);
        fixed (ushort* p = _indexScratch)
        {
            Rlgl.UpdateVertexBufferElements(gpu.Ebo, p, ni * 2, 0);
        }

        Rlgl.DisableVertexArray();
        mesh.BackendData = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>Sends positions and the scratch channels (filled by <see cref="FillScratch"/>) into the mesh's buffers.</summary>
    private void UploadVertices(MeshGpu gpu, Mesh mesh)
    {
        // Only the first n entries are sent. The scratch arrays are often longer and may hold
        // another mesh's data past that point.
        int n = mesh.VertexCount;
        fixed (Vector3* p = mesh.VertexSpan)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[0], p, n * 12, 0);
        }

        fixed (Vector4* p = _uvScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[1], p, n * 16, 0);
        }

        fixed (Vector3* p = _normalScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[2], p, n * 12, 0);
        }

        fixed (Vector4* p = _colorScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[3], p, n * 16, 0);
        }

        fixed (Vector4* p = _tangentScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[4], p, n * 16, 0);
        }
    }

    /// <summary>
    /// Creates a vertex buffer and describes it as one tightly packed float attribute. The
    /// attribute call takes the buffer that loading has just bound and writes to the bound vertex
    /// array, so the mesh's array must be bound first.
    /// </summary>
    private static uint Buffer(void* data, int size, bool dynamic, uint location, int components)
    {
        uint id = Rlgl.LoadVertexBuffer(data, size, dynamic);
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>
    /// Working space shared by all meshes and overwritten by each FillScratch call, so nothing may
    /// rely on the contents after the upload that follows.
    /// </summary>
    private Vector4[] _uvScratch = Array.Empty<Vector4>();
    private Vector4[] _tangentScratch = Array.Empty<Vector4>();
    private Vector3[] _normalScratch = Array.Empty<Vector3>();
    private Vector4[] _colorScratch = Array.Empty<Vector4>();
    private ushort[] _indexScratch = Array.Empty<ushort>();

    /// <summary>Brings the optional channels to full length (zeros, white) and the indices to 16 bits, in reused arrays.</summary>
    private void FillScratch(Mesh mesh)
    {
        int n = mesh.VertexCount;
        // The four vertex arrays are always replaced together, so the length of one stands for
        // all. At least doubling keeps a slowly growing mesh from allocating each time.
        if (_uvScratch.Length < n)
        {
            int cap = Math.Max(n, _uvScratch.Length * 2);
            _uvScratch = new Vector4[cap];
            _tangentScratch = new Vector4[cap];
            _normalScratch = new Vector3[cap];
            _colorScratch = new Vector4[cap];
        }

        ReadOnlySpan<Vector2> uv = mesh.UVSpan;
        ReadOnlySpan<Vector2> zw = mesh.UVZWSpan;
        ReadOnlySpan<Vector4> tg = mesh.TangentSpan;
        ReadOnlySpan<Vector3> nr = mesh.NormalSpan;
        ReadOnlySpan<Color> cs = mesh.ColorSpan;
        for (int i = 0; i < n; i++)
        {
            // An empty span means the mesh lacks that channel, whereas a non-empty one is read up
            // to n and must be at least that long. The two UV sets share one vector: uv (0.5, 1)
            // with no second set becomes (0.5, 1, 0, 0).
            Vector2 xy = uv.Length > 0 ? uv[i] : default;
            Vector2 z = zw.Length > 0 ? zw[i] : default;
            _uvScratch[i] = new Vector4(xy.X, xy.Y, z.X, z.Y);
            _tangentScratch[i] = tg.Length > 0 ? tg[i] : default;
            _normalScratch[i] = nr.Length > 0 ? nr[i] : default;
            _colorScratch[i] = cs.Length > 0 ? cs[i].ToVector4() : Vector4.One;
        }

        ReadOnlySpan<int> src = mesh.IndexSpan;
        if (_indexScratch.Length < src.Length)
        {
            _indexScratch = new ushort[Math.Max(src.Length, _indexScratch.Length * 2)];
        }

        for (int i = 0; i < src.Length; i++)
        {
            // The cast is unchecked; the vertex limit in EnsureMesh means an index that names an
            // existing vertex fits in 16 bits.
            _indexScratch[i] = (ushort)src[i];
        }
    }

    /// <summary>Instance buffers of this frame's instanced draws, one per draw, reused the next frame.</summary>
    private readonly List<uint> _instanceBuffers = new();
    /// <summary>
    /// Position of the next unused buffer in the list. It has to return to 0 between frames for the
    /// buffers to be reused; otherwise the list grows with each draw.
    /// </summary>
    private int _instanceBuffersUsed;

    /// <summary>
    /// Sends the matrices of an instanced draw into a buffer no earlier draw of this frame reads, and points the bound
    /// vertex array's instance attributes at it. Writing a buffer that queued work still reads would make the
    /// software rasteriser finish all of the frame's work so far first; by the next frame that work is done.
    /// </summary>
    private void UploadInstances(Matrix4x4[] matrices, int count)
    {
        // The list grows only when a frame has more instanced draws than any before it: with two
        // buffers made and both used, the third draw adds one.
        if (_instanceBuffersUsed == _instanceBuffers.Count)
        {
            _instanceBuffers.Add(Rlgl.LoadVertexBuffer(null, Graphics.MaxInstancesPerDraw * 64, true));
        }

        uint vbo = _instanceBuffers[_instanceBuffersUsed++];
        fixed (Matrix4x4* p = matrices)
        {
            // The buffer is sized for Graphics.MaxInstancesPerDraw matrices, so count must not
            // exceed that.
            Rlgl.UpdateVertexBuffer(vbo, p, count * 64, 0);
        }

        Rlgl.EnableVertexBuffer(vbo);
        // Only the buffer and offsets change here. The enabled flags and the divisor were stored
        // in the mesh's vertex array by EnsureMesh and remain in force.
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttribute(LocInstance + k, 4, GlFloat, false, 64, (int)(k * 16));
        }
    }

    /// <summary>
    /// Deletes the GL objects this mesh owns, including its unrolled copies. The shared instance
    /// buffers stay alive, and the caller has to drop the record from _meshes and BackendData.
    /// </summary>
    private static void FreeMesh(MeshGpu g)
    {
        Rlgl.UnloadVertexArray(g.Vao);
        foreach (uint vbo in g.Vbo)
        {
            if (vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
            }
        }

        if (g.Ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(g.Ebo);
        }

        if (g.Unrolled is not null)
        {
            foreach (UnrolledGpu? u in g.Unrolled)
            {
                u?.Free();
            }

            g.Unrolled = null;
        }
    }

    /// <summary>
    /// Returns the GL texture for tex, creating it on first use. Later calls upload again only when
    /// the content version or the size differs from what the record holds.
    /// </summary>
    private TexGpu EnsureTexture(Texture2D tex)
    {
        if (tex.BackendData is TexGpu g)
        {
            if (g.Version != tex.ContentVersion || g.Width != tex.Width || g.Height != tex.Height)
            {
                TextureStatistics.Uploaded();
                // An in-place update keeps the texture's dimensions, so a new size needs a new GL
                // texture with a new id; with equal size the pixels are overwritten under the same
                // id.
                if (g.Width != tex.Width || g.Height != tex.Height)
                {
                    // Four bytes per pixel: going from 64 x 64 to 128 x 64 reports 16384 and then
                    // 32768. The cast to long comes first so that large sizes do not overflow int.
                    TextureStatistics.Resized((long)g.Width * g.Height * 4, (long)tex.Width * tex.Height * 4);
                    Rlgl.UnloadTexture(g.Id);
                    fixed (Color32* p = tex.GetPixels32())
                    {
                        g.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    }
                }
                else
                {
                    fixed (Color32* p = tex.GetPixels32())
                    {
                        Rlgl.UpdateTexture(g.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
                    }
                }

                g.Version = tex.ContentVersion;
                g.Width = tex.Width;
                g.Height = tex.Height;
            }

            ApplySampler(g.Id, tex, ref g.Sampler);
            return g;
        }

        uint id;
        fixed (Color32* p = tex.GetPixels32())
        {
            id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var created = new TexGpu(tex) { Id = id, Version = tex.ContentVersion, Width = tex.Width, Height = tex.Height };
        tex.BackendData = created;
        _textures.Add(created);
        RenderStatistics.TextureMemory += (long)tex.Width * tex.Height * 4;
        TextureStatistics.Added((long)tex.Width * tex.Height * 4);
        TextureStatistics.Uploaded();
        ApplySampler(id, tex, ref created.Sampler);
        return created;
    }

    /// <summary>Sets filter and wrap when they differ from what the texture last got (<paramref name="applied"/>).</summary>
    /// <remarks>A texture with a filled mip chain is minified trilinearly unless it asks for point sampling.</remarks>
    private static void ApplySampler(uint id, Texture tex, ref int applied, bool mips = false)
    {
        // Packs the settings into one number: wrap in the low bits, filter from bit 4, mips in bit
        // 8. The initial -1 equals no such key, so the first call goes through.
        int key = ((int)tex.FilterMode << 4) | (int)tex.WrapMode | (mips ? 0x100 : 0);
        if (applied == key)
        {
            return;
        }

        applied = key;
        int filter = tex.FilterMode == FilterMode.Point ? 0x2600 : 0x2601;
        // Only minification reads smaller mip levels, so the trilinear value goes to this
        // parameter alone and magnification below gets the plain filter. Every filter mode except
        // Point counts as linear.
        Rlgl.TextureParameters(id, 0x2801, mips && filter == 0x2601 ? 0x2703 : filter);
        int wrap = tex.WrapMode switch { TextureWrapMode.Repeat => 0x2901, TextureWrapMode.Mirror => 0x8370, _ => 0x812F };
        Rlgl.TextureParameters(id, 0x2800, filter);
        Rlgl.TextureParameters(id, 0x2802, wrap);
        Rlgl.TextureParameters(id, 0x2803, wrap);
    }

    /// <summary>
    /// Fills the mip chain of a target's colour texture from its current contents, creating the
    /// target if needed. Depth-only targets have no colour texture and are left alone.
    /// </summary>
    public void GenerateMips(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RtGpu g = EnsureTarget(texture);
        if (g.DepthOnly || g.Color == 0)
        {
            return;
        }

        // Raylib batches its draws; flushing them first puts their pixels in the texture before
        // the smaller levels are computed from it.
        Rlgl.DrawRenderBatchActive();

        // A mip count limits the chain; without one it runs down to 1 x 1.
        int count = texture.Descriptor.MipCount;
        // Levels count from 0, so a mip count of 5 passes 4 as the last level.
        g.HasMips = GlNative.GenerateMipmaps(g.Color, count > 0 ? count - 1 : 1000);
        // Matches no sampler key, so the next ApplySampler call sends filter and wrap again.
        g.Sampler = -1;
    }

    /// <summary>
    /// RtGpu has no equality of its own, so keys compare by reference: a target rebuilt at another
    /// size is a new key, and entries for its old record must be released.
    /// </summary>
    private readonly Dictionary<(RtGpu Color, RtGpu Depth), uint> _pairs = new();
    private readonly List<(RtGpu Color, RtGpu Depth)> _pairScratch = new();

    /// <summary>A framebuffer with the colour texture of one target and the depth (and stencil) of another, made once per pair.</summary>
    private uint PairFramebuffer(RtGpu color, RtGpu depth)
    {
        // The returned framebuffer is not left bound on either path, since attaching unbinds it;
        // the caller binds it before drawing.
        if (_pairs.TryGetValue((color, depth), out uint fbo))
        {
            return fbo;
        }

        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color.Color, (FramebufferAttachType)0, (FramebufferAttachTextureType)100, 0);
        Rlgl.FramebufferAttach(fbo, depth.Depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
        // Depth and stencil live in the same texture, so it is attached a second time, but only if
        // it was created with stencil.
        if (depth.DepthHasStencil)
        {
            Rlgl.FramebufferAttach(fbo, depth.Depth, (FramebufferAttachType)200, (FramebufferAttachTextureType)100, 0);
        }

        // An incomplete pair is still cached below, so the error is logged once per pair and not
        // on each use.
        if (!Rlgl.FramebufferComplete(fbo))
        {
            EngineConsole.LogError($"[RaylibBackend](SetRenderTarget)colour with another depth is incomplete:[{color.Owner.Name}] [{depth.Owner.Name}]");
        }

        _pairs[(color, depth)] = fbo;
        return fbo;
    }

    /// <summary>Frees the pair framebuffers a released target takes part in.</summary>
    private void ReleasePairs(RtGpu target)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        _pairScratch.Clear();
        // Keys are collected first and removed afterwards, so the dictionary does not change while
        // it is being walked. The target may appear on either side of a pair, and in several
        // pairs.
        foreach ((RtGpu Color, RtGpu Depth) key in _pairs.Keys)
        {
            if (ReferenceEquals(key.Color, target) || ReferenceEquals(key.Depth, target))
            {
                _pairScratch.Add(key);
            }
        }

        foreach ((RtGpu Color, RtGpu Depth) key in _pairScratch)
        {
            if (_pairs.Remove(key, out uint fbo))
            {
                // A deleted id must not be bound again. With 0 here, EnsureTarget goes back to the
                // current target's own framebuffer when it restores the binding.
                if (fbo == _currentFbo)
                {
                    _currentFbo = 0;
                }

                Rlgl.UnloadFramebuffer(fbo);
            }
        }
    }

    /// <summary>The pixels of one mip level of a colour target (rows from the bottom); empty when it has no such level.</summary>
    internal Color32[] ReadMipLevel(RenderTexture texture, int level)
    {
        RtGpu g = EnsureTarget(texture);
        // Each level halves both sides, down to 1: a 256 x 64 target at level 7 is 2 x 1, because
        // 64 >> 7 gives 0 and is raised to 1.
        int w = Math.Max(1, g.Width >> level), h = Math.Max(1, g.Height >> level);
        // Level 0 is the texture itself and can be read without a mip chain; higher levels need
        // GenerateMips to have succeeded first.
        if (g.DepthOnly || !g.HasMips && level > 0)
        {
            return Array.Empty<Color32>();
        }

        // Sends raylib's queued draws to GL so that the pixels read back include them.
        Rlgl.DrawRenderBatchActive();
        var result = new Color32[w * h];
        fixed (Color32* p = result)
        {
            if (!GlNative.ReadTextureLevel(g.Color, level, p))
            {
                return Array.Empty<Color32>();
            }
        }

        return result;
    }

    /// <summary>
    /// Returns the framebuffer record for rt, reused while width and height match. A resize
    /// releases the old record and builds another, so callers should not hold on to an RtGpu across
    /// a size change.
    /// </summary>
    private RtGpu EnsureTarget(RenderTexture rt)
    {
        if (rt.BackendData is RtGpu g && g.Width == rt.Width && g.Height == rt.Height)
        {
            return g;
        }

        if (rt.BackendData is RtGpu stale)
        {
            ReleaseTexture(rt);
            _targets.Remove(stale);
        }

        var created = new RtGpu(rt) { Width = rt.Width, Height = rt.Height };
        created.Fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(created.Fbo);
        // Where depth-only targets are unsupported, a Depth format target takes the other branch
        // and gets a colour texture, plus a depth buffer if rt.Depth is above 0.
        if (rt.Format == RenderTextureFormat.Depth && GlNative.HasDepthOnlyTargets)
        {
            // A shadow map: one depth texture, no colour buffer to fill or clear.
            created.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
            created.DepthOnly = true;
            Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);

            // Attaching unbinds the framebuffer; the draw and read buffers belong to the one bound.
            Rlgl.EnableFramebuffer(created.Fbo);
            GlNative.NoColorBuffers();
        }
        else
        {
            created.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(created.Fbo, created.Color, (FramebufferAttachType)0, (FramebufferAttachTextureType)100, 0);
        }

        if (rt.Depth > 0 && !created.DepthOnly)
        {
            // Depth with stencil, so UI masks work in every camera target; plain depth when GL lacks the calls.
            created.Depth = GlNative.CreateDepthStencilTexture(rt.Width, rt.Height);
            if (created.Depth != 0)
            {
                created.DepthHasStencil = true;
                Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
                Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)200, (FramebufferAttachTextureType)100, 0);
            }
            else
            {
                created.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
                Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
            }
        }

        // A failure is only logged: the record is stored all the same, so the message appears once
        // per creation and not on each draw.
        if (!Rlgl.FramebufferComplete(created.Fbo))
        {
            EngineConsole.LogError($"[RaylibBackend](EnsureTarget)framebuffer incomplete:[{rt.Name}] {rt.Width}x{rt.Height}");
        }

        if (!created.DepthOnly)
        {
            ApplySampler(created.Color, rt, ref created.Sampler);
        }

        // Building the target changed the framebuffer binding, and this may happen in the middle
        // of drawing to another one. The screen or that other target is bound again, preferring
        // the pair framebuffer when _currentFbo names one.
        if (_current is null)
        {
            Rlgl.DisableFramebuffer();
        }
        else if (!ReferenceEquals(_current, rt) && _current.BackendData is RtGpu cur)
        {
            Rlgl.EnableFramebuffer(_currentFbo != 0 ? _currentFbo : cur.Fbo);
        }

        rt.BackendData = created;
        _targets.Add(created);
        // Counts 4 bytes per pixel for a depth-only target and a flat 8 for others: 512 x 512
        // gives 1 MiB or 2 MiB.
        RenderStatistics.TextureMemory += (long)rt.Width * rt.Height * (created.DepthOnly ? 4 : 8);
        TextureStatistics.Added((long)rt.Width * rt.Height * (created.DepthOnly ? 4 : 8));
        return created;
    }

    private sealed class MeshGpu
    {
        public MeshGpu(Mesh owner)
        {
            Owner = owner;
        }

        public Mesh Owner { get; }

        public uint Vao;
        /// <summary>
        /// Slots in order: positions, texture coordinates, normals, colours, tangents.
        /// UploadVertices and EnsureMesh both rely on this order.
        /// </summary>
        public uint[] Vbo = new uint[5];
        public uint Ebo;
        public int Version;
        /// <summary>
        /// Room in the buffers, counted in vertices and not bytes; it can exceed the mesh's current
        /// count.
        /// </summary>
        public int VertexCapacity;
        public int IndexCapacity;

        /// <summary>Copies of each sub-mesh for unrolled instanced draws, made on the first such draw.</summary>
        public UnrolledGpu?[]? Unrolled;
    }

    private sealed class TexGpu
    {
        public TexGpu(Texture2D owner)
        {
            Owner = owner;
        }

        public Texture2D Owner { get; }

        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        /// <summary>
        /// Key of the filter and wrap last sent by ApplySampler; -1 means none yet.
        /// </summary>
        public int Sampler = -1;
    }

    private sealed class RtGpu
    {
        public RtGpu(RenderTexture owner)
        {
            Owner = owner;
        }

        public RenderTexture Owner { get; }

        public uint Fbo;
        /// <summary>
        /// Stays 0 for a depth-only target, which is why colour work checks DepthOnly or this id
        /// first.
        /// </summary>
        public uint Color;
        public uint Depth;

        /// <summary>No colour attachment: sampling the target reads its depth.</summary>
        public bool DepthOnly;
        public int Width;
        public int Height;
        public int Sampler = -1;

        /// <summary>The depth texture holds stencil too.</summary>
        public bool DepthHasStencil;

        /// <summary>The colour texture's mip chain has been filled at least once.</summary>
        public bool HasMips;
    }
}
