using System.Numerics;
using Platform.Core;
using Platform.Rendering.Backends;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.Internal;

/// <summary>Runs command buffers against the backend and owns the per-camera target state.</summary>
internal sealed class RenderExecutor
{
    private static readonly int s_MainTex = ShaderPropertyRegistry.PropertyToID("_MainTex");

    /// <summary>Names the depth buffer of the camera being rendered (it lives in the camera colour target).</summary>
    public static readonly int CameraDepthAttachmentId = ShaderPropertyRegistry.PropertyToID("_CameraDepthAttachment");
    private readonly Dictionary<int, RenderTexture> _temps = new();
    private readonly List<int> _tempScratch = new();
    private readonly List<RenderTexture> _mipTargets = new();
    private readonly MaterialPropertyBlock _blitBlock = new();
    private Material? _blitMaterial;

    /// <summary>The viewport last set: a blit covers it.</summary>
    private RectF _viewport;
    private Material? _lastMaterial;
    private int _lastPass = -1;

    public RenderExecutor(IRenderBackend backend)
    {
        Backend = backend;
    }

    public IRenderBackend Backend { get; }

    /// <summary>The camera colour attachment while a camera renders (null: the camera draws straight to its target).</summary>
    public RenderTexture? CameraColor { get; set; }

    /// <summary>
    /// The target holding the camera's depth buffer: the colour target the stack began with. Once a full-screen step
    /// has moved the picture into the spare colour target, the camera colour is bound with this target's depth.
    /// </summary>
    public RenderTexture? CameraDepth { get; private set; }

    /// <summary>The colour target of the stack not holding the picture (null until a step first needs it).</summary>
    private RenderTexture? _cameraSpare;

    /// <summary>The spare colour target taken from the pool for this stack, returned when the stack ends.</summary>
    private RenderTexture? _cameraSpareTaken;

    public RenderTexture? ActiveTarget { get; private set; }

    public bool ActiveIsBackBuffer { get; private set; }

    public Matrix4x4 View { get; set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;

    public bool InvertCulling { get; set; }

    /// <summary>True while the shadow caster pass draws: its draws are counted apart.</summary>
    public bool CastingShadows { get; set; }

    /// <summary>Draws of the current caster are two-sided.</summary>
    public bool TwoSided { get; set; }

    /// <summary>True once a pass set view and projection itself; the camera's later passes then keep them.</summary>
    public bool MatricesSet { get; set; }

    /// <summary>Depth and stencil overrides for the draws of the renderer list being drawn.</summary>
    public RenderStateBlock StateBlock { get; set; }

    public Material BlitMaterial => _blitMaterial ??= new Material(Shader.Find("Hidden/BlitCopy")) { Name = "BlitCopy" };

    public int TemporaryCount => _temps.Count;

    /// <summary>A camera stack starts drawing into <paramref name="color"/>, whose depth buffer it keeps throughout.</summary>
    public void BeginCameraStack(RenderTexture color)
    {
        // A stack that ended without its final blit (an exception on the way) still gives its spare back.
        ReleaseCameraSpare();
        CameraColor = color;
        CameraDepth = color;
        _cameraSpare = null;
    }

    /// <summary>The stack is drawn: returns the target holding its picture; nothing is the camera colour any more.</summary>
    public RenderTexture? EndCameraStack()
    {
        RenderTexture? picture = CameraColor;
        CameraColor = null;
        CameraDepth = null;
        _cameraSpare = null;
        return picture;
    }

    /// <summary>Returns the stack's spare colour target to the pool (after the picture has been copied out).</summary>
    public void ReleaseCameraSpare()
    {
        if (_cameraSpareTaken is { } spare)
        {
            _cameraSpareTaken = null;
            if (ReferenceEquals(ActiveTarget, spare))
            {
                ActiveTarget = null;
            }

            RenderTexture.ReleaseTemporary(spare);
        }
    }

    /// <summary>
    /// Draws <paramref name="source"/> through a material pass into the stack's spare colour target, then swaps the
    /// two: the result is the camera colour, bound with the camera's depth, and the old picture becomes the spare.
    /// </summary>
    public void BlitIntoNextCameraColor(Texture? source, Material? material, int pass, bool texelForTexel = false)
    {
        RenderTexture? current = CameraColor;
        if (current is null)
        {
            EngineConsole.LogWarning("[CommandBuffer](Blit)no camera colour to replace: the camera draws straight to its target");
            return;
        }

        if (_cameraSpare is null)
        {
            RenderTextureDescriptor desc = current.Descriptor;
            desc.DepthBufferBits = 0;
            desc.UseMipMap = false;
            _cameraSpare = _cameraSpareTaken = RenderTexture.GetTemporary(desc, current.FilterMode);
            _cameraSpare.Name = current.Name;
            _cameraSpare.EnsureCreated();
        }

        RenderTexture next = _cameraSpare;
        BindDirect(next, new RectF(0, 0, next.Width, next.Height), RenderBufferLoadAction.DontCare);
        BlitToActive(source, material, pass, texelForTexel);
        _cameraSpare = current;
        CameraColor = next;
        BindBackend(next, TargetActions.LoadStore);
    }

    public void BeginFrame()
    {
        _lastMaterial = null;
        _lastPass = -1;
        ActiveTarget = null;
        ActiveIsBackBuffer = false;
    }

    public void Execute(CommandBuffer cmd)
    {
        List<Command> list = cmd.Commands;
        for (int i = 0; i < list.Count; i++)
        {
            Command c = list[i];
            try
            {
                Run(in c);
            }
            catch (Exception e)
            {
                EngineConsole.LogError($"[CommandBuffer](Execute)command {c.Kind} of [{cmd.Name}] failed: {e.Message}");
            }
        }
    }

    private void Run(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.SetRenderTarget:
                BindTarget(c.Color, c.Depth, new TargetActions(c.ColorLoad, c.ColorStore, c.DepthLoad, c.DepthStore));
                break;
            case CommandKind.ClearRenderTarget:
                Backend.Clear(c.Flag, c.Flag2, Color.FromVector4(c.V));
                break;
            case CommandKind.SetViewProjection:
                View = c.M0;
                Projection = c.M1;
                MatricesSet = true;
                break;
            case CommandKind.SetViewport:
                SetViewport(new RectF(c.V.X, c.V.Y, c.V.Z, c.V.W));
                break;
            case CommandKind.EnableScissor:
                Backend.SetScissor(ScaleToTarget(new RectF(c.V.X, c.V.Y, c.V.Z, c.V.W)));
                break;
            case CommandKind.DisableScissor:
                Backend.SetScissor(null);
                break;
            case CommandKind.SetInvertCulling:
                InvertCulling = c.Flag;
                break;
            case CommandKind.DrawMesh:
                if (c.Pass < 0)
                {
                    // -1: every pass of the shader in order, one draw each.
                    for (int p = 0; p < c.Material!.PassCount; p++)
                    {
                        DrawMesh(c.Mesh!, c.SubMesh, c.Material, p, c.M0, c.Props, null);
                    }
                }
                else
                {
                    DrawMesh(c.Mesh!, c.SubMesh, c.Material!, c.Pass, c.M0, c.Props, null);
                }

                break;
            case CommandKind.DrawMeshInstanced:
                DrawInstanced(c.Mesh!, c.SubMesh, c.Material!, c.Pass < 0 ? 0 : c.Pass, c.Matrices!, c.Count, c.Props);
                break;
            case CommandKind.DrawRenderer:
                if (c.Renderer is { IsDestroyed: false } r && r.DrawMesh is { } mesh)
                {
                    DrawMesh(mesh, c.SubMesh, c.Material!, c.Pass < 0 ? 0 : c.Pass, r.DrawMatrix, r.PropertyBlock, r);
                }

                break;
            case CommandKind.Blit:
                if (c.Pass < 0 && c.Material is { PassCount: > 1 } multi)
                {
                    // -1 through a material: every pass in order, each a copy of the source into the destination.
                    Texture? source = ResolveSource(c.Color);
                    for (int p = 0; p < multi.PassCount; p++)
                    {
                        Blit(source, c.Depth, multi, p);
                    }
                }
                else
                {
                    Blit(ResolveSource(c.Color), c.Depth, c.Material, c.Pass, c.Flag);
                }

                break;
            case CommandKind.BlitIntoNextCameraColor:
                BlitIntoNextCameraColor(ResolveSource(c.Color), c.Material, c.Pass, c.Flag);
                break;
            case CommandKind.SetGlobal:
                if (c.Flag)
                {
                    Shader.Globals.SetTexture(c.Id, ResolveSource(c.Color));
                }
                else
                {
                    Shader.Globals.Set(c.Id, c.Value);
                }

                Backend.Event(RenderEventKind.SetGlobal, ShaderPropertyRegistry.NameOf(c.Id));
                break;
            case CommandKind.SetKeyword:
                Shader.SetKeyword(c.Name!, c.Flag);
                Backend.Event(RenderEventKind.SetKeyword, c.Name!, c.Flag ? BoxedTrue : BoxedFalse);
                break;
            case CommandKind.GetTemporaryRT:
                GetTemporary(c.Id, c.Desc, c.Filter);
                break;
            case CommandKind.ReleaseTemporaryRT:
                ReleaseTemporary(c.Id);
                break;
            case CommandKind.BeginSample:
                Backend.Event(RenderEventKind.BeginSample, c.Name!);
                break;
            case CommandKind.EndSample:
                Backend.Event(RenderEventKind.EndSample, c.Name!);
                break;
        }
    }

    /// <summary>Clip rectangles are given in the camera's pixels; the camera target may be scaled by the render scale.</summary>
    private RectF ScaleToTarget(RectF r)
    {
        Camera? cam = Camera.Current;
        if (cam is null || CameraColor is null || !ReferenceEquals(ActiveTarget, CameraColor))
        {
            return r;
        }

        float sx = CameraColor.Width / (float)cam.PixelWidth;
        float sy = CameraColor.Height / (float)cam.PixelHeight;
        return sx == 1f && sy == 1f ? r : new RectF(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);
    }

    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    public void GetTemporary(int id, RenderTextureDescriptor desc, FilterMode filter)
    {
        if (_temps.Remove(id, out RenderTexture? old))
        {
            RenderTexture.ReleaseTemporary(old);
        }

        RenderTexture rt = RenderTexture.GetTemporary(desc, filter);
        rt.Name = ShaderPropertyRegistry.NameOf(id);
        rt.EnsureCreated();
        _temps[id] = rt;
        Shader.Globals.SetTexture(id, rt);
        Backend.Event(RenderEventKind.GetTemporary, rt.Name, rt);
    }

    public void ReleaseTemporary(int id)
    {
        if (_temps.Remove(id, out RenderTexture? rt))
        {
            Backend.Event(RenderEventKind.ReleaseTemporary, rt.Name, rt);
            if (ReferenceEquals(ActiveTarget, rt))
            {
                ActiveTarget = null;
            }

            RenderTexture.ReleaseTemporary(rt);
            if (ReferenceEquals(Shader.Globals.GetTexture(id), rt))
            {
                Shader.Globals.SetTexture(id, null);
            }
        }
    }

    /// <summary>Releases temporaries a pass forgot, with a warning naming each (called after every camera).</summary>
    public void ReleaseLeakedTemporaries(string cameraName)
    {
        if (_temps.Count == 0)
        {
            return;
        }

        _tempScratch.Clear();
        foreach (int id in _temps.Keys)
        {
            _tempScratch.Add(id);
        }

        foreach (int id in _tempScratch)
        {
            EngineConsole.LogWarning($"[ForwardRenderer](RenderCamera)temporary target not released by its pass:[{ShaderPropertyRegistry.NameOf(id)}] camera:[{cameraName}]");
            ReleaseTemporary(id);
        }
    }

    public bool HasTemporary(int id) => _temps.ContainsKey(id);

    public void BindTarget(RenderTargetIdentifier id) => BindTarget(id, TargetActions.LoadStore);

    public void BindTarget(RenderTargetIdentifier id, in TargetActions actions) => BindTarget(id, RenderTargetIdentifier.None, actions);

    /// <summary>Binds a colour target, with the depth buffer of <paramref name="depth"/> when that names another target.</summary>
    public void BindTarget(RenderTargetIdentifier id, RenderTargetIdentifier depth, in TargetActions actions)
    {
        RenderTexture? rt = ResolveTarget(id, out bool backBuffer);
        if (rt is null && !backBuffer)
        {
            EngineConsole.LogWarning($"[CommandBuffer](SetRenderTarget)unknown target:[{id}]");
            return;
        }

        RenderTexture? depthTarget = rt is null ? null : ResolveDepth(depth);
        if (ReferenceEquals(depthTarget, rt) || depthTarget is { Depth: 0, Format: not RenderTextureFormat.Depth })
        {
            depthTarget = null;
        }

        CountSwitch(rt, backBuffer);
        ActiveTarget = rt;
        ActiveIsBackBuffer = backBuffer;
        rt?.EnsureCreated();
        NoteMipTarget(rt);
        if (depthTarget is not null)
        {
            depthTarget.EnsureCreated();
            Backend.SetRenderTarget(rt!, depthTarget, actions);
        }
        else
        {
            BindBackend(rt, actions);
        }

        SetViewport(new RectF(0, 0, rt?.Width ?? Screen.Width, rt?.Height ?? Screen.Height));
    }

    /// <summary>Binds a texture or the back buffer directly (pipeline steps).</summary>
    public void BindDirect(RenderTexture? rt, RectF viewport, RenderBufferLoadAction load = RenderBufferLoadAction.Load)
    {
        CountSwitch(rt, rt is null);
        ActiveTarget = rt;
        ActiveIsBackBuffer = rt is null;
        rt?.EnsureCreated();
        NoteMipTarget(rt);
        BindBackend(rt, new TargetActions(load, RenderBufferStoreAction.Store, load, RenderBufferStoreAction.Store));
        SetViewport(viewport);
    }

    private void SetViewport(RectF viewport)
    {
        _viewport = viewport;
        Backend.SetViewport(viewport);
    }

    /// <summary>Binds a target on the backend; the camera colour always comes with the camera's depth buffer.</summary>
    private void BindBackend(RenderTexture? rt, in TargetActions actions)
    {
        if (rt is not null && ReferenceEquals(rt, CameraColor) && CameraDepth is { } depth && !ReferenceEquals(depth, rt))
        {
            Backend.SetRenderTarget(rt, depth, actions);
        }
        else
        {
            Backend.SetRenderTarget(rt, actions);
        }
    }

    private void CountSwitch(RenderTexture? rt, bool backBuffer)
    {
        if (!ReferenceEquals(rt, ActiveTarget) || backBuffer != ActiveIsBackBuffer)
        {
            RenderStatistics.TargetSwitches++;
        }
    }

    /// <summary>A mip-mapped target bound for drawing gets its chain filled when the pass ends.</summary>
    private void NoteMipTarget(RenderTexture? rt)
    {
        if (rt is { UseMipMap: true } && !_mipTargets.Contains(rt))
        {
            _mipTargets.Add(rt);
        }
    }

    /// <summary>Fills the mip chains of the mip-mapped targets drawn into since the last call (end of each pass).</summary>
    public void GenerateMips()
    {
        for (int i = 0; i < _mipTargets.Count; i++)
        {
            RenderTexture rt = _mipTargets[i];
            if (rt.IsCreated)
            {
                Backend.GenerateMips(rt);
            }
        }

        _mipTargets.Clear();
    }

    /// <summary>The target whose depth buffer a binding asks for: the camera's for its attachment name, none for None.</summary>
    private RenderTexture? ResolveDepth(RenderTargetIdentifier depth)
    {
        if (!depth.IsValid)
        {
            return null;
        }

        RenderTexture? target = depth.PropertyId == CameraDepthAttachmentId && !_temps.ContainsKey(depth.PropertyId)
            ? CameraColor ?? Camera.Current?.TargetTexture
            : ResolveTarget(depth, out _);

        // The camera colour's depth is the camera's, wherever the picture lives now.
        return target is not null && ReferenceEquals(target, CameraColor) && CameraDepth is { } camera ? camera : target;
    }

    private RenderTexture? ResolveTarget(RenderTargetIdentifier id, out bool backBuffer)
    {
        backBuffer = false;
        if (id.Texture is not null)
        {
            return id.Texture as RenderTexture;
        }

        if (id.PropertyId >= 0)
        {
            if (_temps.TryGetValue(id.PropertyId, out RenderTexture? t))
            {
                return t;
            }

            return Shader.Globals.GetTexture(id.PropertyId) as RenderTexture;
        }

        if (id.Builtin is BuiltinRenderTextureType.CameraTarget or BuiltinRenderTextureType.CurrentActive)
        {
            if (id.Builtin == BuiltinRenderTextureType.CurrentActive && (ActiveTarget is not null || ActiveIsBackBuffer))
            {
                backBuffer = ActiveIsBackBuffer;
                return ActiveTarget;
            }

            if (CameraColor is not null)
            {
                return CameraColor;
            }

            backBuffer = Camera.Current?.TargetTexture is null;
            return Camera.Current?.TargetTexture;
        }

        return null;
    }

    public Texture? ResolveSource(RenderTargetIdentifier id)
    {
        if (id.Texture is not null)
        {
            return id.Texture;
        }

        if (id.PropertyId >= 0)
        {
            return _temps.TryGetValue(id.PropertyId, out RenderTexture? t) ? t : Shader.Globals.GetTexture(id.PropertyId);
        }

        return ResolveTarget(id, out _);
    }

    public void Blit(Texture? source, RenderTargetIdentifier dest, Material? material, int pass, bool texelForTexel = false)
    {
        RenderTexture? target = ResolveTarget(dest, out bool backBuffer);
        if (target is null && !backBuffer)
        {
            EngineConsole.LogWarning($"[CommandBuffer](Blit)unknown destination:[{dest}]");
            return;
        }

        if (!ReferenceEquals(target, ActiveTarget) || backBuffer != ActiveIsBackBuffer)
        {
            BindDirect(target, new RectF(0, 0, target?.Width ?? Screen.Width, target?.Height ?? Screen.Height), RenderBufferLoadAction.DontCare);
        }

        BlitToActive(source, material, pass, texelForTexel);
    }

    /// <summary>Draws a full-screen quad into the bound target sampling <paramref name="source"/> as "_MainTex".</summary>
    /// <remarks>
    /// With <paramref name="texelForTexel"/> (the material reads the source only at texel centres) and a source of the
    /// viewport's size, the source is sampled nearest for this draw: the bilinear values at its texel centres, at
    /// less cost on a software rasteriser. A plain copy (no material) of a source of the viewport's size reads the same
    /// way. The source's own filter mode is back when the draw is handed over.
    /// </remarks>
    public void BlitToActive(Texture? source, Material? material, int pass, bool texelForTexel = false)
    {
        if (source is RenderTexture srt && ReferenceEquals(srt, ActiveTarget))
        {
            EngineConsole.LogWarning($"[CommandBuffer](Blit)source and destination are the same target:[{srt.Name}]");
        }

        RenderStatistics.FullScreenPasses++;
        RenderStatistics.FullScreenPixels += ActiveTarget is { } target ? (long)target.Width * target.Height : (long)Screen.Width * Screen.Height;
        Material mat = material ?? BlitMaterial;
        _blitBlock.Clear();
        _blitBlock.SetTexture(s_MainTex, source ?? Texture2D.BlackTexture);
        var call = new DrawCall
        {
            Mesh = Mesh.FullScreenQuad,
            Material = mat,
            Pass = Math.Clamp(pass < 0 ? 0 : pass, 0, Math.Max(0, mat.PassCount - 1)),
            ObjectToWorld = Matrix4x4.Identity,
            View = Matrix4x4.Identity,
            Projection = Matrix4x4.Identity,
            Properties = _blitBlock,
            IsBlit = true,
            BlitSource = source,
            BlitSourceDepth = source is RenderTexture picture && ReferenceEquals(picture, CameraColor) && !ReferenceEquals(picture, CameraDepth) ? CameraDepth : null,
        };
        // A plain copy reads each texel at its centre as well.
        if ((texelForTexel || material is null) && source is RenderTexture { FilterMode: not FilterMode.Point } exact
            && exact.Width == (int)_viewport.Width && exact.Height == (int)_viewport.Height)
        {
            FilterMode own = exact.FilterMode;
            exact.FilterMode = FilterMode.Point;
            try
            {
                Submit(in call);
            }
            finally
            {
                exact.FilterMode = own;
            }

            return;
        }

        Submit(in call);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, int pass, in Matrix4x4 matrix, MaterialPropertyBlock? props, Renderer? renderer, bool receiveShadows = true)
    {
        if (pass >= material.PassCount)
        {
            return;
        }

        var call = new DrawCall
        {
            Mesh = mesh, SubMesh = subMesh, Material = material, Pass = pass, ObjectToWorld = matrix, Properties = props,
            View = View, Projection = Projection, InvertCulling = InvertCulling, Renderer = renderer, TwoSided = TwoSided,
            StateBlock = StateBlock, NoShadowReceive = !receiveShadows || renderer is { ReceiveShadows: false },
        };
        Submit(in call);
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh, one per matrix.</summary>
    /// <remarks>
    /// <paramref name="renderer"/> is set when the copies are renderers batched into one draw: they share their
    /// per-renderer state, which the draw takes from it (shadow receiving, probe keyword, the recording's name).
    /// </remarks>
    public void DrawInstanced(Mesh mesh, int subMesh, Material material, int pass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? props, bool receiveShadows = true, Renderer? renderer = null)
    {
        if (count <= 0 || pass >= material.PassCount)
        {
            return;
        }

        if (!Backend.Capabilities.Instancing)
        {
            // One draw per instance: slower, but the picture is the same.
            int n = Math.Min(count, Math.Min(matrices.Length, Graphics.MaxInstancesPerDraw));
            for (int i = 0; i < n; i++)
            {
                DrawMesh(mesh, subMesh, material, pass, in matrices[i], props, renderer, receiveShadows);
            }

            return;
        }

        var call = new DrawCall
        {
            Mesh = mesh, SubMesh = subMesh, Material = material, Pass = pass, ObjectToWorld = Matrix4x4.Identity, Instances = matrices,
            InstanceCount = Math.Min(count, Graphics.MaxInstancesPerDraw), Properties = props, View = View, Projection = Projection,
            InvertCulling = InvertCulling, TwoSided = TwoSided, StateBlock = StateBlock, Renderer = renderer,
            NoShadowReceive = !receiveShadows || renderer is { ReceiveShadows: false },
        };
        Submit(in call);
    }

    private void Submit(in DrawCall call)
    {
        if (!ReferenceEquals(call.Material, _lastMaterial) || call.Pass != _lastPass)
        {
            _lastMaterial = call.Material;
            _lastPass = call.Pass;
            RenderStatistics.SetPassCalls++;
        }

        RenderStatistics.DrawCalls++;
        if (CastingShadows)
        {
            RenderStatistics.ShadowCasterDraws++;
        }

        int instances = call.Instances is null ? 1 : call.InstanceCount;
        SubMeshDescriptor sm = call.Mesh.GetSubMesh(call.SubMesh);
        RenderStatistics.Triangles += sm.IndexCount / 3 * instances;
        RenderStatistics.Vertices += call.Mesh.VertexCount * instances;
        Backend.Draw(in call);
    }

    /// <summary>Releases every temporary (backend change, host stop).</summary>
    public void ReleaseAll()
    {
        _tempScratch.Clear();
        _tempScratch.AddRange(_temps.Keys);
        foreach (int id in _tempScratch)
        {
            ReleaseTemporary(id);
        }

        ReleaseCameraSpare();
    }
}
