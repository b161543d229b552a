using System.Numerics;
using Platform.Core;

namespace Platform.Rendering.Pipeline;

public enum RenderBufferLoadAction
{
    Load = 0,
    Clear = 1,
    DontCare = 2,
}

public enum RenderBufferStoreAction
{
    Store = 0,
    Resolve = 1,
    StoreAndResolve = 2,
    DontCare = 3,
}

public enum BuiltinRenderTextureType
{
    None = 0,
    CurrentActive = 1,

    /// <summary>The target of the camera being rendered (its colour attachment inside the pipeline).</summary>
    CameraTarget = 2,
}

[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    DepthStencil = Depth | Stencil,
    All = Color | Depth | Stencil,
}

/// <summary>Names a render target: a built-in one, a temporary one by property id, or a render texture.</summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    private RenderTargetIdentifier(BuiltinRenderTextureType builtin, int id, Texture? texture)
    {
        Builtin = builtin;
        PropertyId = id;
        Texture = texture;
    }

    public BuiltinRenderTextureType Builtin { get; }

    /// <summary>The property id of a temporary target, or -1.</summary>
    public int PropertyId { get; }

    /// <summary>A texture named directly; only render textures can be drawn into.</summary>
    public Texture? Texture { get; }

    public bool IsValid => Builtin != BuiltinRenderTextureType.None || PropertyId >= 0 || Texture is not null;

    public static RenderTargetIdentifier CameraTarget => new(BuiltinRenderTextureType.CameraTarget, -1, null);

    public static RenderTargetIdentifier None => new(BuiltinRenderTextureType.None, -1, null);

    public static implicit operator RenderTargetIdentifier(int propertyId) => new(BuiltinRenderTextureType.None, propertyId, null);

    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(BuiltinRenderTextureType.None, -1, texture);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new(type, -1, null);

    public static RenderTargetIdentifier FromName(string name) => ShaderPropertyRegistry.PropertyToID(name);

    public bool Equals(RenderTargetIdentifier other) => Builtin == other.Builtin && PropertyId == other.PropertyId && ReferenceEquals(Texture, other.Texture);

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(Builtin, PropertyId, Texture);

    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() =>
        Texture is not null ? Texture.Name : PropertyId >= 0 ? ShaderPropertyRegistry.NameOf(PropertyId) : Builtin.ToString();
}

/// <summary>A render target named by a shader property, as passes hold them.</summary>
public struct RenderTargetHandle : IEquatable<RenderTargetHandle>
{
    public int id { get; set; }

    public static RenderTargetHandle CameraTarget => new() { id = -1 };

    public void Init(string shaderProperty) => id = ShaderPropertyRegistry.PropertyToID(shaderProperty);

    public readonly RenderTargetIdentifier Identifier() => id == -1 ? RenderTargetIdentifier.CameraTarget : id;

    public readonly bool Equals(RenderTargetHandle other) => id == other.id;

    public override readonly bool Equals(object? obj) => obj is RenderTargetHandle h && Equals(h);

    public override readonly int GetHashCode() => id;

    public static bool operator ==(RenderTargetHandle a, RenderTargetHandle b) => a.id == b.id;

    public static bool operator !=(RenderTargetHandle a, RenderTargetHandle b) => a.id != b.id;
}

internal enum CommandKind
{
    SetRenderTarget,
    ClearRenderTarget,
    SetViewProjection,
    SetViewport,
    EnableScissor,
    DisableScissor,
    DrawMesh,
    DrawMeshInstanced,
    DrawRenderer,
    Blit,
    BlitIntoNextCameraColor,
    SetGlobal,
    SetKeyword,
    GetTemporaryRT,
    ReleaseTemporaryRT,
    SetInvertCulling,
    BeginSample,
    EndSample,
}

internal struct Command
{
    public CommandKind Kind;
    public RenderTargetIdentifier Color;
    public RenderTargetIdentifier Depth;
    public RenderBufferLoadAction ColorLoad;
    public RenderBufferStoreAction ColorStore;
    public RenderBufferLoadAction DepthLoad;
    public RenderBufferStoreAction DepthStore;
    public Material? Material;
    public int Pass;
    public int SubMesh;
    public Mesh? Mesh;
    public Renderer? Renderer;
    public Matrix4x4 M0;
    public Matrix4x4 M1;
    public Vector4 V;
    public bool Flag;
    public bool Flag2;
    public int Id;
    public ShaderPropertyValue Value;
    public MaterialPropertyBlock? Props;
    public Matrix4x4[]? Matrices;
    public int Count;
    public RenderTextureDescriptor Desc;
    public FilterMode Filter;
    public string? Name;
}

/// <summary>A list of render commands recorded by passes and run by <see cref="ScriptableRenderContext.ExecuteCommandBuffer"/>.</summary>
/// <remarks>
/// Recording stores plain values in a reused list, so a buffer that is cleared and refilled each frame allocates
/// nothing once it has grown. Matrices given to instanced draws are read when the buffer executes, not copied.
/// </remarks>
public sealed class CommandBuffer
{
    internal readonly List<Command> Commands = new();

    public CommandBuffer()
    {
    }

    public CommandBuffer(string name)
    {
        Name = name;
    }

    public string Name { get; set; } = "Unnamed";

    public int SizeInCommands => Commands.Count;

    public void Clear() => Commands.Clear();

    public void SetRenderTarget(RenderTargetIdentifier color) =>
        SetRenderTarget(color, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderTargetIdentifier.None, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        SetRenderTarget(color, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, depth, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);

    public void SetRenderTarget(RenderTargetIdentifier color, RenderBufferLoadAction colorLoad, RenderBufferStoreAction colorStore) =>
        SetRenderTarget(color, colorLoad, colorStore, RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);

    public void SetRenderTarget(
        RenderTargetIdentifier color,
        RenderBufferLoadAction colorLoad,
        RenderBufferStoreAction colorStore,
        RenderBufferLoadAction depthLoad,
        RenderBufferStoreAction depthStore) =>
        SetRenderTarget(color, colorLoad, colorStore, RenderTargetIdentifier.None, depthLoad, depthStore);

    public void SetRenderTarget(
        RenderTargetIdentifier color,
        RenderBufferLoadAction colorLoad,
        RenderBufferStoreAction colorStore,
        RenderTargetIdentifier depth,
        RenderBufferLoadAction depthLoad,
        RenderBufferStoreAction depthStore) =>
        Commands.Add(new Command
        {
            Kind = CommandKind.SetRenderTarget, Color = color, Depth = depth, ColorLoad = colorLoad, ColorStore = colorStore,
            DepthLoad = depthLoad, DepthStore = depthStore,
        });

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        Commands.Add(new Command { Kind = CommandKind.ClearRenderTarget, Flag = clearDepth, Flag2 = clearColor, V = backgroundColor.ToVector4() });

    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        Commands.Add(new Command { Kind = CommandKind.SetViewProjection, M0 = view, M1 = projection });

    public void SetViewport(RectF pixelRect) =>
        Commands.Add(new Command { Kind = CommandKind.SetViewport, V = new Vector4(pixelRect.X, pixelRect.Y, pixelRect.Width, pixelRect.Height) });

    /// <summary>Clips later draws to a pixel rectangle (origin bottom-left): camera pixels while drawing into the camera target, target pixels otherwise.</summary>
    public void EnableScissorRect(RectF pixelRect) =>
        Commands.Add(new Command { Kind = CommandKind.EnableScissor, V = new Vector4(pixelRect.X, pixelRect.Y, pixelRect.Width, pixelRect.Height) });

    public void DisableScissorRect() => Commands.Add(new Command { Kind = CommandKind.DisableScissor });

    public void SetInvertCulling(bool invert) => Commands.Add(new Command { Kind = CommandKind.SetInvertCulling, Flag = invert });

    /// <summary>Draws a mesh with a material; pass -1 draws every pass of its shader in order, one recorded draw each.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Commands.Add(new Command { Kind = CommandKind.DrawMesh, Mesh = mesh, M0 = matrix, Material = material, SubMesh = submeshIndex, Pass = shaderPass, Props = properties });
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh in one call; at most 1023 per call.</summary>
    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4x4[] matrices, int count, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count > Graphics.MaxInstancesPerDraw)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"at most {Graphics.MaxInstancesPerDraw} instances per call");
        }

        Commands.Add(new Command
        {
            Kind = CommandKind.DrawMeshInstanced, Mesh = mesh, SubMesh = submeshIndex, Material = material, Pass = shaderPass,
            Matrices = matrices, Count = Math.Min(count, matrices.Length), Props = properties,
        });
    }

    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Commands.Add(new Command { Kind = CommandKind.DrawRenderer, Renderer = renderer, Material = material, SubMesh = submeshIndex, Pass = shaderPass });
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, through a material pass when one is given.</summary>
    /// <remarks>
    /// The source reaches the material as "_MainTex"; the destination becomes the active target. Pass -1 copies through
    /// every pass of the material's shader in order (one recorded copy each); without a material it is a plain copy.
    /// </remarks>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? material = null, int pass = -1) =>
        Commands.Add(new Command { Kind = CommandKind.Blit, Color = source, Depth = dest, Material = material, Pass = pass });

    /// <summary>
    /// Draws <paramref name="source"/> through a material pass into the camera's other colour target, which then is
    /// the camera colour (with the camera's depth): a full-screen step that replaces the picture without a copy back.
    /// </summary>
    /// <remarks>
    /// With <paramref name="texelForTexel"/> the material reads "_MainTex" only at texel centres (whole-texel offsets),
    /// so it is sampled nearest: the same values as bilinear there, and cheaper on a software rasteriser.
    /// </remarks>
    internal void BlitIntoNextCameraColor(RenderTargetIdentifier source, Material material, int pass, bool texelForTexel = false) =>
        Commands.Add(new Command { Kind = CommandKind.BlitIntoNextCameraColor, Color = source, Material = material, Pass = pass, Flag = texelForTexel });

    /// <summary>
    /// A blit whose material reads "_MainTex" only at texel centres, into a destination of the source's size: the
    /// source is sampled nearest, which gives the bilinear values there at less cost.
    /// </summary>
    internal void BlitTexelForTexel(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material material, int pass) =>
        Commands.Add(new Command { Kind = CommandKind.Blit, Color = source, Depth = dest, Material = material, Pass = pass, Flag = true });

    public void SetGlobalFloat(int id, float value) => Global(id, new ShaderPropertyValue { Type = ShaderPropertyType.Float, Vector = new Vector4(value, 0, 0, 0) });

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(ShaderPropertyRegistry.PropertyToID(name), value);

    public void SetGlobalInt(int id, int value) => Global(id, new ShaderPropertyValue { Type = ShaderPropertyType.Int, Vector = new Vector4(value, 0, 0, 0) });

    public void SetGlobalVector(int id, Vector4 value) => Global(id, new ShaderPropertyValue { Type = ShaderPropertyType.Vector, Vector = value });

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(ShaderPropertyRegistry.PropertyToID(name), value);

    public void SetGlobalColor(int id, Color value) => Global(id, new ShaderPropertyValue { Type = ShaderPropertyType.Color, Vector = value.ToVector4() });

    public void SetGlobalMatrix(int id, Matrix4x4 value) => Global(id, new ShaderPropertyValue { Type = ShaderPropertyType.Matrix, Matrix = value });

    public void SetGlobalFloatArray(int id, float[] values) => Global(id, new ShaderPropertyValue { Type = ShaderPropertyType.FloatArray, Reference = values });

    /// <summary>Binds a texture or a target (temporary by id, camera texture) as a global texture.</summary>
    public void SetGlobalTexture(int id, RenderTargetIdentifier value) =>
        Commands.Add(new Command { Kind = CommandKind.SetGlobal, Id = id, Color = value, Flag = true });

    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(ShaderPropertyRegistry.PropertyToID(name), value);

    public void EnableShaderKeyword(string keyword) => Commands.Add(new Command { Kind = CommandKind.SetKeyword, Name = keyword, Flag = true });

    public void DisableShaderKeyword(string keyword) => Commands.Add(new Command { Kind = CommandKind.SetKeyword, Name = keyword, Flag = false });

    public void SetKeyword(string keyword, bool enabled) => Commands.Add(new Command { Kind = CommandKind.SetKeyword, Name = keyword, Flag = enabled });

    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        Commands.Add(new Command { Kind = CommandKind.GetTemporaryRT, Id = nameId, Desc = descriptor, Filter = filter });

    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer), filter);

    public void ReleaseTemporaryRT(int nameId) => Commands.Add(new Command { Kind = CommandKind.ReleaseTemporaryRT, Id = nameId });

    public void BeginSample(string name) => Commands.Add(new Command { Kind = CommandKind.BeginSample, Name = name });

    public void EndSample(string name) => Commands.Add(new Command { Kind = CommandKind.EndSample, Name = name });

    private void Global(int id, in ShaderPropertyValue value) => Commands.Add(new Command { Kind = CommandKind.SetGlobal, Id = id, Value = value });
}
