using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;
using Raylib_cs;

namespace Platform.Rendering.Backends;

/// <summary>Draws with real OpenGL 3.3 through rlgl: GLSL 330 programs, vertex arrays, framebuffers.</summary>
/// <remarks>
/// Needs an open Raylib window (the window host opens it first). Matrices reach GLSL in the column-vector form
/// (<c>M * v</c>); front faces are clockwise as seen by the camera. Programs are compiled per shader pass, keyword
/// set and instancing; a pass that fails to compile draws with the error shader (magenta). Main thread only.
/// </remarks>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private const int GlFloat = 0x1406;
    private const int LocInstance = 5;
    private static readonly int s_SourceDepth = ShaderPropertyRegistry.PropertyToID("_SourceDepth");
    private static readonly int s_ObjectToWorld = ShaderPropertyRegistry.PropertyToID("_ObjectToWorld");
    private static readonly int s_MatrixV = ShaderPropertyRegistry.PropertyToID("_MatrixV");
    private static readonly int s_MatrixP = ShaderPropertyRegistry.PropertyToID("_MatrixP");
    private static readonly int s_MatrixVP = ShaderPropertyRegistry.PropertyToID("_MatrixVP");
    private readonly Dictionary<(Shader Shader, int Pass, int Mask, bool Instanced), Program> _programs = new();
    private readonly List<MeshGpu> _meshes = new();
    private readonly List<TexGpu> _textures = new();
    private readonly List<RtGpu> _targets = new();
    private uint _instanceVbo;
    private int _unit;
    private RenderTexture? _current;
    private int _screenW;
    private int _screenH;
    private RectF? _scissor;

    public string Name => "Raylib";

    /// <summary>OpenGL 3.3 through rlgl: instanced arrays, depth attachments as textures, a stencil buffer; one colour attachment per framebuffer and no compute.</summary>
    public RenderBackendCapabilities Capabilities { get; } = new(Instancing: true, DepthTextures: true, RenderTargetCount: 1, Stencil: true, Compute: false);

    public void BeginFrame(int width, int height)
    {
        _screenW = width;
        _screenH = height;
        Rlgl.DrawRenderBatchActive();
    }

    public void EndFrame()
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        _current = null;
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
            Rlgl.DisableFramebuffer();
            return;
        }

        RtGpu rt = EnsureTarget(color);
        Rlgl.EnableFramebuffer(rt.Fbo);
    }

    public void SetViewport(RectF r) => Rlgl.Viewport((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));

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
        Material material = call.Material;
        Shader shader = material.Shader;
        int passIndex = Math.Clamp(call.Pass, 0, Math.Max(0, shader.PassCount - 1));
        Program program = GetProgram(shader, passIndex, KeywordMask(shader, material), instanced);
        ShaderPass pass = program.Pass;

        ApplyState(pass.State.Resolve(material, call.Properties), call.InvertCulling);
        ApplyStencil(pass.State, material, call.Properties);
        Rlgl.EnableShader(program.Id);
        _unit = 0;
        Matrix4x4 vp = call.View * call.Projection;
        SetMatrix(program, s_ObjectToWorld, call.ObjectToWorld);
        SetMatrix(program, s_MatrixV, call.View);
        SetMatrix(program, s_MatrixP, call.Projection);
        SetMatrix(program, s_MatrixVP, vp);
        ApplySheet(program, Shader.Globals);
        ApplySheet(program, shader.Defaults);
        ApplySheet(program, material.Properties);
        if (call.Properties is not null)
        {
            ApplySheet(program, call.Properties.Sheet);
        }

        if (call.BlitSource is RenderTexture src)
        {
            RtGpu rt = EnsureTarget(src);
            if (rt.Depth != 0)
            {
                BindTexture(program, s_SourceDepth, rt.Depth, rt.Width, rt.Height);
            }
        }

        Rlgl.EnableVertexArray(gpu.Vao);
        SubMeshDescriptor sm = mesh.GetSubMesh(call.SubMesh);
        if (instanced)
        {
            int count = Math.Min(call.InstanceCount, Math.Min(call.Instances!.Length, Graphics.MaxInstancesPerDraw));
            UploadInstances(call.Instances!, count);
            Rlgl.DrawVertexArrayElementsInstanced(sm.IndexStart, sm.IndexCount, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayElements(sm.IndexStart, sm.IndexCount, null);
        }

        Rlgl.DisableVertexArray();
        for (int i = _unit - 1; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
    }

    public void Event(RenderEventKind kind, string name, object? detail = null)
    {
    }

    public void CreateRenderTexture(RenderTexture texture) => EnsureTarget(texture);

    public void ReleaseTexture(Texture texture)
    {
        switch (texture.BackendData)
        {
            case RtGpu rt:
                Rlgl.UnloadFramebuffer(rt.Fbo);
                Rlgl.UnloadTexture(rt.Color);
                if (rt.Depth != 0)
                {
                    Rlgl.UnloadTexture(rt.Depth);
                }

                _targets.Remove(rt);
                RenderStatistics.TextureMemory -= (long)rt.Width * rt.Height * 8;
                break;
            case TexGpu t:
                Rlgl.UnloadTexture(t.Id);
                _textures.Remove(t);
                RenderStatistics.TextureMemory -= (long)texture.Width * texture.Height * 4;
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
            Rlgl.EnableFramebuffer(EnsureTarget(_current).Fbo);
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
            File.WriteAllBytes(full, Internal.ImageDecoder.EncodePng(px, _screenW, _screenH));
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
        foreach (Program p in _programs.Values)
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
        foreach (RtGpu rt in _targets.ToArray())
        {
            Rlgl.UnloadFramebuffer(rt.Fbo);
            Rlgl.UnloadTexture(rt.Color);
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

        RenderStatistics.TextureMemory = 0;
    }

    // ---- state ------------------------------------------------------------------------------------------------

    private static void ApplyState(in RenderState s, bool invert)
    {
        if (s.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our front faces are clockwise on screen, which GL calls back faces.
            bool cullOurBack = (s.Cull == CullMode.Back) != invert;
            Rlgl.SetCullFace(cullOurBack ? 0 : 1);
        }

        if (s.ZTest is CompareFunction.Always or CompareFunction.Disabled && !s.ZWrite)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(s.ZTest switch
            {
                CompareFunction.Never => 0x0200,
                CompareFunction.Less => 0x0201,
                CompareFunction.Equal => 0x0202,
                CompareFunction.Greater => 0x0204,
                CompareFunction.NotEqual => 0x0205,
                CompareFunction.GreaterEqual => 0x0206,
                CompareFunction.Always or CompareFunction.Disabled => 0x0207,
                _ => 0x0203,
            });
        }

        if (s.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        if (s.Blend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(GlFactor(s.SrcBlend), GlFactor(s.DstBlend), 0x8006);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private static readonly int s_Stencil = ShaderPropertyRegistry.PropertyToID("_Stencil");
    private static readonly int s_StencilComp = ShaderPropertyRegistry.PropertyToID("_StencilComp");
    private static readonly int s_StencilOp = ShaderPropertyRegistry.PropertyToID("_StencilOp");
    private static readonly int s_StencilReadMask = ShaderPropertyRegistry.PropertyToID("_StencilReadMask");
    private static readonly int s_StencilWriteMask = ShaderPropertyRegistry.PropertyToID("_StencilWriteMask");
    private static readonly int s_ColorMask = ShaderPropertyRegistry.PropertyToID("_ColorMask");
    private bool _stencilOn;
    private bool _colorMasked;

    private void ApplyStencil(in RenderState s, Material m, MaterialPropertyBlock? block)
    {
        if (!s.UsesStencil)
        {
            if (_stencilOn)
            {
                GlNative.Disable(GlNative.StencilTest);
                GlNative.StencilMask(0xFF);
                _stencilOn = false;
            }

            if (_colorMasked)
            {
                Rlgl.ColorMask(true, true, true, true);
                _colorMasked = false;
            }

            return;
        }

        var comp = (CompareFunction)(int)Read(m, block, s_StencilComp, (float)CompareFunction.Always);
        bool test = comp is not (CompareFunction.Always or CompareFunction.Disabled) || (StencilOp)(int)Read(m, block, s_StencilOp, 0) != StencilOp.Keep;
        if (test)
        {
            GlNative.Enable(GlNative.StencilTest);
            uint func = comp switch
            {
                CompareFunction.Never => 0x0200,
                CompareFunction.Less => 0x0201,
                CompareFunction.Equal => 0x0202,
                CompareFunction.LessEqual => 0x0203,
                CompareFunction.Greater => 0x0204,
                CompareFunction.NotEqual => 0x0205,
                CompareFunction.GreaterEqual => 0x0206,
                _ => 0x0207,
            };
            uint op = (StencilOp)(int)Read(m, block, s_StencilOp, 0) switch
            {
                StencilOp.Zero => 0,
                StencilOp.Replace => 0x1E01,
                StencilOp.IncrementSaturate => 0x1E02,
                StencilOp.DecrementSaturate => 0x1E03,
                StencilOp.Invert => 0x150A,
                StencilOp.IncrementWrap => 0x8507,
                StencilOp.DecrementWrap => 0x8508,
                _ => 0x1E00,
            };
            GlNative.Stencil(func, (int)Read(m, block, s_Stencil, 0), (uint)Read(m, block, s_StencilReadMask, 255), op, (uint)Read(m, block, s_StencilWriteMask, 255));
            _stencilOn = true;
        }
        else if (_stencilOn)
        {
            GlNative.Disable(GlNative.StencilTest);
            GlNative.StencilMask(0xFF);
            _stencilOn = false;
        }

        int mask = (int)Read(m, block, s_ColorMask, 15);
        Rlgl.ColorMask((mask & 8) != 0, (mask & 4) != 0, (mask & 2) != 0, (mask & 1) != 0);
        _colorMasked = mask != 15;
    }

    private static float Read(Material m, MaterialPropertyBlock? block, int id, float fallback) =>
        block is not null && block.HasProperty(id) ? block.GetFloat(id) : m.HasProperty(id) ? m.GetFloat(id) : fallback;

    private static int GlFactor(BlendMode f) => f switch
    {
        BlendMode.Zero => 0,
        BlendMode.One => 1,
        BlendMode.SrcColor => 0x0300,
        BlendMode.OneMinusSrcColor => 0x0301,
        BlendMode.SrcAlpha => 0x0302,
        BlendMode.OneMinusSrcAlpha => 0x0303,
        BlendMode.DstAlpha => 0x0304,
        BlendMode.OneMinusDstAlpha => 0x0305,
        BlendMode.DstColor => 0x0306,
        BlendMode.OneMinusDstColor => 0x0307,
        BlendMode.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    // ---- uniforms ---------------------------------------------------------------------------------------------

    private void ApplySheet(Program program, PropertySheet sheet)
    {
        foreach (KeyValuePair<int, ShaderPropertyValue> kv in sheet)
        {
            int loc = program.Location(kv.Key);
            ShaderPropertyValue v = kv.Value;
            if (v.Type == ShaderPropertyType.Texture)
            {
                if (loc >= 0 || program.Location(program.TexelSizeId(kv.Key)) >= 0)
                {
                    BindTexture(program, kv.Key, v.Texture);
                }

                continue;
            }

            if (loc < 0)
            {
                continue;
            }

            switch (v.Type)
            {
                case ShaderPropertyType.Float:
                {
                    float f = v.Vector.X;
                    Rlgl.SetUniform(loc, &f, 0, 1);
                    break;
                }

                case ShaderPropertyType.Int:
                {
                    int i = (int)v.Vector.X;
                    Rlgl.SetUniform(loc, &i, 4, 1);
                    break;
                }

                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                {
                    Vector4 vec = v.Vector;
                    Rlgl.SetUniform(loc, &vec, 3, 1);
                    break;
                }

                case ShaderPropertyType.Matrix:
                    Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(v.Matrix));
                    break;
                case ShaderPropertyType.FloatArray when v.Reference is float[] fa && fa.Length > 0:
                    fixed (float* p = fa)
                    {
                        Rlgl.SetUniform(loc, p, 0, fa.Length);
                    }

                    break;
                case ShaderPropertyType.VectorArray when v.Reference is Vector4[] va && va.Length > 0:
                    fixed (Vector4* p = va)
                    {
                        Rlgl.SetUniform(loc, p, 3, va.Length);
                    }

                    break;
            }
        }
    }

    private static void SetMatrix(Program program, int id, in Matrix4x4 m)
    {
        int loc = program.Location(id);
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
        }
    }

    private void BindTexture(Program program, int id, Texture? texture)
    {
        int loc = program.Location(id);
        int texel = program.Location(program.TexelSizeId(id));
        if ((loc < 0 && texel < 0) || _unit >= 16)
        {
            return;
        }

        // Uploads and sampler changes bind on the active unit, so switch to the unit this texture will use first.
        Rlgl.ActiveTextureSlot(_unit);
        texture ??= Texture2D.WhiteTexture;
        uint glId;
        switch (texture)
        {
            case RenderTexture rt when ReferenceEquals(rt, _current):
                // Sampling the target being drawn is undefined on the GPU; show black instead.
                texture = Texture2D.BlackTexture;
                glId = EnsureTexture(Texture2D.BlackTexture).Id;
                break;
            case RenderTexture rt:
            {
                RtGpu g = EnsureTarget(rt);
                glId = g.Color;
                ApplySampler(glId, rt, ref g.Sampler);
                break;
            }

            case Texture2D t2:
                glId = EnsureTexture(t2).Id;
                break;
            default:
                return;
        }

        BindTexture(program, id, glId, texture.Width, texture.Height);
    }

    private void BindTexture(Program program, int id, uint glId, int width, int height)
    {
        int loc = program.Location(id);
        if (loc >= 0 && _unit < 16)
        {
            int unit = _unit++;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(glId);
            Rlgl.SetUniform(loc, &unit, 4, 1);
        }

        int texel = program.Location(program.TexelSizeId(id));
        if (texel >= 0)
        {
            var v = new Vector4(1f / width, 1f / height, width, height);
            Rlgl.SetUniform(texel, &v, 3, 1);
        }
    }

    private static int KeywordMask(Shader shader, Material material)
    {
        int mask = 0;
        List<string> kws = shader.KeywordList;
        for (int i = 0; i < kws.Count && i < 31; i++)
        {
            if (material.KeywordSet.Contains(kws[i]) || Shader.GlobalKeywords.Contains(kws[i]))
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    // ---- programs ---------------------------------------------------------------------------------------------

    private Program GetProgram(Shader shader, int pass, int mask, bool instanced)
    {
        if (_programs.TryGetValue((shader, pass, mask, instanced), out Program? p))
        {
            return p;
        }

        p = Compile(shader, pass, mask, instanced);
        _programs[(shader, pass, mask, instanced)] = p;
        return p;
    }

    private Program Compile(Shader shader, int passIndex, int mask, bool instanced)
    {
        if (shader.PassCount == 0)
        {
            EngineConsole.LogError($"[RaylibBackend](Compile)shader has no pass:[{shader.Name}]");
            return GetProgram(ShaderLibrary.ErrorShader, 0, 0, instanced);
        }

        ShaderPass pass = shader.PassList[passIndex];
        var defines = new StringBuilder();
        for (int i = 0; i < shader.KeywordList.Count && i < 31; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                defines.Append("#define ").Append(shader.KeywordList[i]).Append('\n');
            }
        }

        if (instanced)
        {
            defines.Append("#define INSTANCING_ON\n");
        }

        string vs = "#version 330\n" + defines + VertexPrelude + pass.VertexSource;
        string fs = "#version 330\n" + defines + FragmentPrelude + pass.FragmentSource;
        nint vsp = Marshal.StringToCoTaskMemUTF8(vs);
        nint fsp = Marshal.StringToCoTaskMemUTF8(fs);
        uint id;
        try
        {
            id = Rlgl.LoadShaderCode((sbyte*)vsp, (sbyte*)fsp);
        }
        finally
        {
            Marshal.FreeCoTaskMem(vsp);
            Marshal.FreeCoTaskMem(fsp);
        }

        if (Shader.LogWhenShaderIsCompiled)
        {
            EngineConsole.Log($"[RaylibBackend](Compile)compiled shader:[{shader.Name}] pass:[{pass.Name}] keywords:[{mask}] instanced:[{instanced}]");
        }

        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            EngineConsole.LogError($"[RaylibBackend](Compile)shader failed to compile, drawing with the error shader:[{shader.Name}] pass:[{pass.Name}]");
            if (!shader.IsErrorShader)
            {
                Program err = GetProgram(ShaderLibrary.ErrorShader, 0, 0, instanced);
                return new Program(err.Id, pass, owned: false);
            }

            return new Program(Rlgl.GetShaderIdDefault(), pass, owned: false);
        }

        return new Program(id, pass, owned: true);
    }

    private const string VertexPrelude = """
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec2 a_TexCoord;
        layout(location = 2) in vec3 a_Normal;
        layout(location = 3) in vec4 a_Color;
        #ifdef INSTANCING_ON
        layout(location = 5) in mat4 a_InstanceMatrix;
        #endif
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        mat4 GetObjectToWorld()
        {
        #ifdef INSTANCING_ON
            return a_InstanceMatrix;
        #else
            return _ObjectToWorld;
        #endif
        }

        """;

    private const string FragmentPrelude = """
        out vec4 FragColor;

        """;

    // ---- resources --------------------------------------------------------------------------------------------

    private MeshGpu? EnsureMesh(Mesh mesh)
    {
        if (mesh.BackendData is MeshGpu g && g.Version == mesh.Version)
        {
            return g;
        }

        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            EngineConsole.LogError($"[RaylibBackend](EnsureMesh)mesh has more than 65536 vertices, not drawn:[{mesh.Name}]");
            return null;
        }

        int n = mesh.VertexCount;
        int ni = mesh.IndexCount;
        FillScratch(mesh);
        if (mesh.BackendData is MeshGpu old)
        {
            if (n <= old.VertexCapacity && ni <= old.IndexCapacity)
            {
                // Changing meshes (UI, trails) keep their buffers and only send the new contents.
                UploadVertices(old, mesh);
                Rlgl.EnableVertexArray(old.Vao);
                fixed (ushort* p = _indexScratch)
                {
                    Rlgl.UpdateVertexBufferElements(old.Ebo, p, ni * 2, 0);
                }

                Rlgl.DisableVertexArray();
                old.Version = mesh.Version;
                return old;
            }

            FreeMesh(old);
            _meshes.Remove(old);
        }

        // Dynamic meshes get headroom so small growth does not re-create the buffers.
        bool dyn = mesh.IsDynamic;
        int vcap = dyn ? Math.Max(n * 2, 64) : n;
        int icap = dyn ? Math.Max(ni * 2, 96) : ni;
        var gpu = new MeshGpu(mesh) { Version = mesh.Version, VertexCapacity = vcap, IndexCapacity = icap };
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.Vbo[0] = Buffer(null, vcap * 12, dyn, 0, 3);
        gpu.Vbo[1] = Buffer(null, vcap * 8, dyn, 1, 2);
        gpu.Vbo[2] = Buffer(null, vcap * 12, dyn, 2, 3);
        gpu.Vbo[3] = Buffer(null, vcap * 16, dyn, 3, 4);
        UploadVertices(gpu, mesh);
        if (_instanceVbo == 0)
        {
            _instanceVbo = Rlgl.LoadVertexBuffer(null, Graphics.MaxInstancesPerDraw * 64, true);
        }

        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.SetVertexAttribute(LocInstance + k, 4, GlFloat, false, 64, (int)(k * 16));
            Rlgl.EnableVertexAttribute(LocInstance + k);
            Rlgl.SetVertexAttributeDivisor(LocInstance + k, 1);
        }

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
        int n = mesh.VertexCount;
        fixed (Vector3* p = mesh.VertexSpan)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[0], p, n * 12, 0);
        }

        fixed (Vector2* p = _uvScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[1], p, n * 8, 0);
        }

        fixed (Vector3* p = _normalScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[2], p, n * 12, 0);
        }

        fixed (Vector4* p = _colorScratch)
        {
            Rlgl.UpdateVertexBuffer(gpu.Vbo[3], p, n * 16, 0);
        }
    }

    private static uint Buffer(void* data, int size, bool dynamic, uint location, int components)
    {
        uint id = Rlgl.LoadVertexBuffer(data, size, dynamic);
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private Vector2[] _uvScratch = Array.Empty<Vector2>();
    private Vector3[] _normalScratch = Array.Empty<Vector3>();
    private Vector4[] _colorScratch = Array.Empty<Vector4>();
    private ushort[] _indexScratch = Array.Empty<ushort>();

    /// <summary>Brings the optional channels to full length (zeros, white) and the indices to 16 bits, in reused arrays.</summary>
    private void FillScratch(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (_uvScratch.Length < n)
        {
            int cap = Math.Max(n, _uvScratch.Length * 2);
            _uvScratch = new Vector2[cap];
            _normalScratch = new Vector3[cap];
            _colorScratch = new Vector4[cap];
        }

        ReadOnlySpan<Vector2> uv = mesh.UVSpan;
        ReadOnlySpan<Vector3> nr = mesh.NormalSpan;
        ReadOnlySpan<Color> cs = mesh.ColorSpan;
        for (int i = 0; i < n; i++)
        {
            _uvScratch[i] = uv.Length > 0 ? uv[i] : default;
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
            _indexScratch[i] = (ushort)src[i];
        }
    }

    private void UploadInstances(Matrix4x4[] matrices, int count)
    {
        fixed (Matrix4x4* p = matrices)
        {
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, count * 64, 0);
        }
    }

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
    }

    private TexGpu EnsureTexture(Texture2D tex)
    {
        if (tex.BackendData is TexGpu g)
        {
            if (g.Version != tex.ContentVersion || g.Width != tex.Width || g.Height != tex.Height)
            {
                if (g.Width != tex.Width || g.Height != tex.Height)
                {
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
        ApplySampler(id, tex, ref created.Sampler);
        return created;
    }

    /// <summary>Sets filter and wrap when they differ from what the texture last got (<paramref name="applied"/>).</summary>
    private static void ApplySampler(uint id, Texture tex, ref int applied)
    {
        int key = ((int)tex.FilterMode << 4) | (int)tex.WrapMode;
        if (applied == key)
        {
            return;
        }

        applied = key;
        int filter = tex.FilterMode == FilterMode.Point ? 0x2600 : 0x2601;
        int wrap = tex.WrapMode switch { TextureWrapMode.Repeat => 0x2901, TextureWrapMode.Mirror => 0x8370, _ => 0x812F };
        Rlgl.TextureParameters(id, 0x2800, filter);
        Rlgl.TextureParameters(id, 0x2801, filter);
        Rlgl.TextureParameters(id, 0x2802, wrap);
        Rlgl.TextureParameters(id, 0x2803, wrap);
    }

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
        created.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(created.Fbo, created.Color, (FramebufferAttachType)0, (FramebufferAttachTextureType)100, 0);
        if (rt.Depth > 0)
        {
            // Depth with stencil, so UI masks work in every camera target; plain depth when GL lacks the calls.
            created.Depth = GlNative.CreateDepthStencilTexture(rt.Width, rt.Height);
            if (created.Depth != 0)
            {
                Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
                Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)200, (FramebufferAttachTextureType)100, 0);
            }
            else
            {
                created.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, false);
                Rlgl.FramebufferAttach(created.Fbo, created.Depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
            }
        }

        if (!Rlgl.FramebufferComplete(created.Fbo))
        {
            EngineConsole.LogError($"[RaylibBackend](EnsureTarget)framebuffer incomplete:[{rt.Name}] {rt.Width}x{rt.Height}");
        }

        ApplySampler(created.Color, rt, ref created.Sampler);
        if (_current is null)
        {
            Rlgl.DisableFramebuffer();
        }
        else if (!ReferenceEquals(_current, rt) && _current.BackendData is RtGpu cur)
        {
            Rlgl.EnableFramebuffer(cur.Fbo);
        }

        rt.BackendData = created;
        _targets.Add(created);
        RenderStatistics.TextureMemory += (long)rt.Width * rt.Height * 8;
        return created;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private sealed class Program
    {
        private readonly Dictionary<int, int> _locations = new();
        private readonly Dictionary<int, int> _texelIds = new();

        public Program(uint id, ShaderPass pass, bool owned)
        {
            Id = id;
            Pass = pass;
            Owned = owned;
        }

        public uint Id { get; }

        public ShaderPass Pass { get; }

        public bool Owned { get; }

        public int Location(int propertyId)
        {
            if (_locations.TryGetValue(propertyId, out int loc))
            {
                return loc;
            }

            nint name = Marshal.StringToCoTaskMemUTF8(ShaderPropertyRegistry.NameOf(propertyId));
            try
            {
                loc = Rlgl.GetLocationUniform(Id, (sbyte*)name);
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }

            _locations[propertyId] = loc;
            return loc;
        }

        public int TexelSizeId(int propertyId)
        {
            if (!_texelIds.TryGetValue(propertyId, out int id))
            {
                id = ShaderPropertyRegistry.PropertyToID(ShaderPropertyRegistry.NameOf(propertyId) + "_TexelSize");
                _texelIds[propertyId] = id;
            }

            return id;
        }
    }

    private sealed class MeshGpu
    {
        public MeshGpu(Mesh owner)
        {
            Owner = owner;
        }

        public Mesh Owner { get; }

        public uint Vao;
        public uint[] Vbo = new uint[4];
        public uint Ebo;
        public int Version;
        public int VertexCapacity;
        public int IndexCapacity;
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
        public uint Color;
        public uint Depth;
        public int Width;
        public int Height;
        public int Sampler = -1;
    }
}
