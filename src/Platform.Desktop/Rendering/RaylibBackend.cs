using System.Numerics;
using System.Text;
using Platform.Core;
using Raylib_cs;
using Platform.Rendering.Pipeline;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>Draws with real OpenGL 3.3 through rlgl: GLSL 330 programs, vertex arrays, framebuffers.</summary>
/// <remarks>
/// Needs an open Raylib window (the window host opens it first). Matrices reach GLSL in the column-vector form
/// (<c>M * v</c>); front faces are clockwise as seen by the camera. Programs are compiled per shader pass, keyword
/// set and instancing; a pass that fails to compile draws with the error shader (magenta). Main thread only.
/// </remarks>
public sealed unsafe partial class RaylibBackend : IRenderBackend
{
    private const int GlFloat = 0x1406;
    private const int LocInstance = 5;

    /// <summary>Vertex tangents (xyz, handedness in w); the uv at location 1 carries all four components.</summary>
    private const uint LocTangent = 4;
    private static readonly int s_SourceDepth = ShaderPropertyRegistry.PropertyToID("_SourceDepth");
    private static readonly int s_ObjectToWorld = ShaderPropertyRegistry.PropertyToID("_ObjectToWorld");
    private static readonly int s_MatrixV = ShaderPropertyRegistry.PropertyToID("_MatrixV");
    private static readonly int s_MatrixP = ShaderPropertyRegistry.PropertyToID("_MatrixP");
    private static readonly int s_MatrixVP = ShaderPropertyRegistry.PropertyToID("_MatrixVP");
    private readonly Dictionary<(Shader Shader, int Pass, long Mask, bool Instanced, bool Unrolled), Program> _programs = new();
    private readonly List<MeshGpu> _meshes = new();
    private readonly List<TexGpu> _textures = new();
    private readonly List<RtGpu> _targets = new();
    private uint _instanceVbo;
    private int _unit;
    private RenderTexture? _current;

    /// <summary>The framebuffer bound for <see cref="_current"/>: its own, or the one pairing it with another target's depth.</summary>
    private uint _currentFbo;
    private int _screenW;
    private int _screenH;
    private RectF? _scissor;
    private RectF _viewport;

    /// <summary>The back buffer's clear asked for this frame and not done yet.</summary>
    private Color32? _screenClear;

    /// <summary>The frame's clear was left out because a copy covered the screen: the back buffer's depth is last frame's.</summary>
    private bool _screenDepthStale;

    public string Name => "Raylib";

    /// <summary>
    /// Asks for the back buffer to be cleared to <paramref name="color"/> before anything is drawn into it this frame.
    /// When the first thing drawn there is an opaque copy over the whole screen (a camera's final blit), every pixel is
    /// overwritten anyway and the clear is left out: on a software rasteriser a whole-screen clear costs about what
    /// the copy does. Its depth part then happens before the first draw that tests or writes depth there.
    /// </summary>
    public void RequestScreenClear(Color32 color)
    {
        _screenClear = color;
        _screenDepthStale = false;
    }

    /// <summary>Does the asked-for clear now if nothing has been drawn into the back buffer yet; for drawing there outside this backend.</summary>
    public void FlushScreenClear()
    {
        if (_screenClear is not { } color)
        {
            return;
        }

        _screenClear = null;
        bool bound = _current is null;
        if (!bound)
        {
            Rlgl.DisableFramebuffer();
        }

        ClearScreen(color);
        if (!bound)
        {
            Rlgl.EnableFramebuffer(_currentFbo != 0 ? _currentFbo : EnsureTarget(_current!).Fbo);
        }
    }

    /// <summary>Clears colour and depth of the bound back buffer to the host's clear colour.</summary>
    private void ClearScreen(Color32 c) => ClearBuffers(true, true, new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f));

    /// <summary>Before a draw into the back buffer: the frame's clear, unless this draw covers the whole screen with an opaque copy.</summary>
    private void SettleScreenClear(in DrawCall call, in RenderState state, bool stencil)
    {
        bool depthUsed = state.ZWrite || state.ZTest is not (CompareFunction.Always or CompareFunction.Disabled) || stencil;
        if (_screenClear is not null)
        {
            bool covers = call.IsBlit && !state.Blend && !depthUsed && _scissor is null
                && _viewport.X <= 0 && _viewport.Y <= 0 && _viewport.Width >= _screenW && _viewport.Height >= _screenH;
            if (!covers)
            {
                FlushScreenClear();
                return;
            }

            _screenClear = null;
            _screenDepthStale = true;
        }

        if (_screenDepthStale && depthUsed)
        {
            _screenDepthStale = false;
            ClearBuffers(true, false, default);
        }
    }

    /// <summary>OpenGL 3.3 through rlgl: instanced arrays, depth attachments as textures, a stencil buffer; one colour attachment per framebuffer and no compute.</summary>
    public RenderBackendCapabilities Capabilities { get; } = new(Instancing: true, DepthTextures: true, RenderTargetCount: 1, Stencil: true, Compute: false);

    public void BeginFrame(int width, int height)
    {
        _screenW = width;
        _screenH = height;
        _instanceBuffersUsed = 0;
        _streamsUsed = 0;
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame()
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        _current = null;
        _currentFbo = 0;
        SetScissor(null);
        Rlgl.Viewport(0, 0, _screenW, _screenH);
        Rlgl.ActiveTextureSlot(0);
        GlNative.Disable(GlNative.StencilTest);
        _stencilOn = false;
        Rlgl.ColorMask(true, true, true, true);
        _colorMasked = false;
        // Leave the state the way Raylib's own 2D drawing expects it.
        GlNative.DepthFunc(0x0203);
        GlNative.DepthMask(true);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public void SetRenderTarget(RenderTexture? color, in TargetActions actions)
    {
        _current = color;
        if (color is null)
        {
            _currentFbo = 0;
            Rlgl.DisableFramebuffer();
            return;
        }

        RtGpu rt = EnsureTarget(color);
        Rlgl.EnableFramebuffer(rt.Fbo);
        _currentFbo = rt.Fbo;
    }

    public void SetRenderTarget(RenderTexture color, RenderTexture depth, in TargetActions actions)
    {
        RtGpu c = EnsureTarget(color);
        RtGpu d = EnsureTarget(depth);
        if (ReferenceEquals(c, d) || d.Depth == 0 || c.DepthOnly)
        {
            SetRenderTarget(color, actions);
            return;
        }

        _current = color;
        Rlgl.EnableFramebuffer(PairFramebuffer(c, d));
    }

    public void SetViewport(RectF r)
    {
        _viewport = r;
        Rlgl.Viewport((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
    }

    public void SetScissor(RectF? r)
    {
        _scissor = r;
        if (r is { } s)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)s.X, (int)s.Y, Math.Max(0, (int)s.Width), Math.Max(0, (int)s.Height));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
    }

    public void Clear(bool depth, bool color, Color value)
    {
        if (_current is null)
        {
            if (!color)
            {
                FlushScreenClear();
            }
            else
            {
                _screenClear = null;
            }

            _screenDepthStale &= !depth;
        }

        ClearBuffers(depth, color, value);
    }

    private void ClearBuffers(bool depth, bool color, Color value)
    {
        uint mask = 0;
        if (color)
        {
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.ClearColor(ToByte(value.R), ToByte(value.G), ToByte(value.B), ToByte(value.A));
            mask |= GlNative.ColorBufferBit;
        }

        if (depth)
        {
            GlNative.DepthMask(true);
            GlNative.StencilMask(0xFF);
            mask |= GlNative.DepthBufferBit | GlNative.StencilBufferBit;
        }

        if (mask == 0)
        {
            return;
        }

        // A clear covers the whole target, whatever clip rectangle is active.
        bool scissor = _scissor.HasValue;
        if (scissor)
        {
            Rlgl.DisableScissorTest();
        }

        if (GlNative.Available)
        {
            GlNative.Clear(mask);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }

        if (scissor)
        {
            Rlgl.EnableScissorTest();
        }
    }

    public void Draw(in DrawCall call)
    {
        Mesh mesh = call.Mesh;
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            return;
        }

        MeshGpu? gpu = EnsureMesh(mesh);
        if (gpu is null)
        {
            return;
        }

        bool instanced = call.Instances is not null;
        int copies = instanced ? Math.Min(call.InstanceCount, Math.Min(call.Instances!.Length, Graphics.MaxInstancesPerDraw)) : 1;
        bool unrolled = instanced && Unrolls(mesh, copies);
        Material material = call.Material;
        if (PassProfile.Draws)
        {
            PassProfile.BeginDraw(material.Name, (long)(mesh.GetSubMesh(call.SubMesh).IndexCount / 3) * copies);
        }

        Shader shader = material.Shader;
        int passIndex = Math.Clamp(call.Pass, 0, Math.Max(0, shader.PassCount - 1));
        PropertySheet? drawLights = DrawLights(shader, passIndex, in call, instanced);
        Program program = GetProgram(shader, passIndex, KeywordMask(shader, passIndex, in call, drawLights), instanced, unrolled);
        ShaderPass pass = program.Pass;

        RenderState state = pass.State.Resolve(material, call.Properties);
        RenderStateBlock block = call.StateBlock;
        if ((block.mask & RenderStateMask.Depth) != 0)
        {
            state.ZWrite = block.depthState.writeEnabled;
            state.ZTest = block.depthState.compareFunction;
        }

        if (_current is null && (_screenClear is not null || _screenDepthStale))
        {
            SettleScreenClear(in call, in state, pass.State.UsesStencil || (block.mask & RenderStateMask.Stencil) != 0);
        }

        ApplyState(state, call.InvertCulling, call.TwoSided);
        if ((block.mask & RenderStateMask.Stencil) != 0)
        {
            ApplyStencilOverride(in block);
        }
        else
        {
            ApplyStencil(pass.State, material, call.Properties);
        }
        Rlgl.EnableShader(program.Id);
        _unit = 0;
        _cubeUnits = 0;
        _cubeUnit = 15;
        _cubeBound = 0;
        Matrix4x4 vp = call.View * call.Projection;
        SetMatrix(program, s_ObjectToWorld, call.ObjectToWorld);
        SetMatrix(program, s_MatrixV, call.View);
        SetMatrix(program, s_MatrixP, call.Projection);
        SetMatrix(program, s_MatrixVP, vp);
        ApplyGlobals(program);
        if (drawLights is not null)
        {
            ApplySheet(program, drawLights);
        }

        ApplySheet(program, shader.Defaults);
        ApplySheet(program, material.Properties);
        if (call.Properties is not null)
        {
            ApplySheet(program, call.Properties.Sheet);
        }

        BindMissingCubes(program);
        if ((call.BlitSourceDepth ?? call.BlitSource) is RenderTexture src)
        {
            RtGpu rt = EnsureTarget(src);
            if (rt.Depth != 0)
            {
                BindTexture(program, s_SourceDepth, rt.Depth, rt.Width, rt.Height);
            }
        }

        SubMeshDescriptor sm = mesh.GetSubMesh(call.SubMesh);
        if (unrolled)
        {
            DrawUnrolled(gpu, mesh, call.SubMesh, call.Instances!, copies);
        }
        else if (instanced)
        {
            Rlgl.EnableVertexArray(gpu.Vao);
            UploadInstances(call.Instances!, copies);
            Rlgl.DrawVertexArrayElementsInstanced(sm.IndexStart, sm.IndexCount, null, copies);
        }
        else
        {
            Rlgl.EnableVertexArray(gpu.Vao);
            Rlgl.DrawVertexArrayElements(sm.IndexStart, sm.IndexCount, null);
        }

        Rlgl.DisableVertexArray();
        for (int i = _unit - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        UnbindCubes();

        Rlgl.ActiveTextureSlot(0);
        if (PassProfile.Draws)
        {
            PassProfile.EndDraw();
        }
    }

    public void Event(RenderEventKind kind, string name, object? detail = null)
    {
        if (PassProfile.Enabled)
        {
            PassProfile.OnEvent(kind, name);
        }
    }

    public void CreateRenderTexture(RenderTexture texture) => EnsureTarget(texture);

    public void ReleaseTexture(Texture texture)
    {
        switch (texture.BackendData)
        {
            case RtGpu rt:
                ReleasePairs(rt);
                Rlgl.UnloadFramebuffer(rt.Fbo);
                if (rt.Color != 0)
                {
                    Rlgl.UnloadTexture(rt.Color);
                }

                if (rt.Depth != 0)
                {
                    Rlgl.UnloadTexture(rt.Depth);
                }

                _targets.Remove(rt);
                RenderStatistics.TextureMemory -= (long)rt.Width * rt.Height * (rt.DepthOnly ? 4 : 8);
                TextureStatistics.Removed((long)rt.Width * rt.Height * (rt.DepthOnly ? 4 : 8));
                break;
            case CubeGpu c:
                ReleaseCube(c);
                break;
            case TexGpu t:
                Rlgl.UnloadTexture(t.Id);
                _textures.Remove(t);
                RenderStatistics.TextureMemory -= (long)texture.Width * texture.Height * 4;
                TextureStatistics.Removed((long)t.Width * t.Height * 4);
                break;
        }

        texture.BackendData = null;
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.BackendData is MeshGpu g)
        {
            FreeMesh(g);
            _meshes.Remove(g);
            mesh.BackendData = null;
        }
    }

    public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var result = new Color32[Math.Max(0, width) * Math.Max(0, height)];
        if (result.Length == 0)
        {
            return result;
        }

        Rlgl.DrawRenderBatchActive();
        if (source is null)
        {
            Rlgl.DisableFramebuffer();
            if (_screenClear is { } clear)
            {
                // Nothing has been drawn into the back buffer this frame: it reads as cleared.
                _screenClear = null;
                ClearScreen(clear);
            }
        }
        else
        {
            Rlgl.EnableFramebuffer(EnsureTarget(source).Fbo);
        }

        fixed (Color32* p = result)
        {
            GlNative.ReadPixels(x, y, width, height, p);
        }

        if (_current is null)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(_currentFbo != 0 ? _currentFbo : EnsureTarget(_current).Fbo);
        }

        return result;
    }

    public bool SaveScreenshot(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Color32[] px = ReadPixels(null, 0, 0, _screenW, _screenH);
            // The back buffer's alpha is whatever the last blends left there; the window showed every pixel opaque.
            for (int i = 0; i < px.Length; i++)
            {
                px[i] = px[i] with { A = 255 };
            }

            File.WriteAllBytes(full, Platform.Rendering.Internal.ImageDecoder.EncodePng(px, _screenW, _screenH));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineConsole.LogError($"[RaylibBackend](SaveScreenshot)failed:[{path}] {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        // An unrolled draw's program is often the instanced one, listed under both keys: each object is unloaded once.
        foreach (Program p in _programs.Values.Distinct())
        {
            if (p.Owned)
            {
                Rlgl.UnloadShaderProgram(p.Id);
            }
        }

        _programs.Clear();
        foreach (MeshGpu m in _meshes)
        {
            FreeMesh(m);
            m.Owner.BackendData = null;
        }

        _meshes.Clear();
        foreach (TexGpu t in _textures.ToArray())
        {
            Rlgl.UnloadTexture(t.Id);
            t.Owner.BackendData = null;
        }

        _textures.Clear();
        DisposeCubes();
        foreach (uint fbo in _pairs.Values)
        {
            Rlgl.UnloadFramebuffer(fbo);
        }

        _pairs.Clear();
        foreach (RtGpu rt in _targets.ToArray())
        {
            Rlgl.UnloadFramebuffer(rt.Fbo);
            if (rt.Color != 0)
            {
                Rlgl.UnloadTexture(rt.Color);
            }

            if (rt.Depth != 0)
            {
                Rlgl.UnloadTexture(rt.Depth);
            }

            rt.Owner.BackendData = null;
        }

        _targets.Clear();
        if (_instanceVbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceVbo = 0;
        }

        foreach (uint vbo in _instanceBuffers)
        {
            Rlgl.UnloadVertexBuffer(vbo);
        }

        _instanceBuffers.Clear();
        _instanceBuffersUsed = 0;
        FreeStreams();

        RenderStatistics.TextureMemory = 0;
        TextureStatistics.Reset();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
