using System.Numerics;
using Platform.Core;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.Backends;

/// <summary>One draw handed to a backend: geometry, material pass, matrices and per-draw values.</summary>
public struct DrawCall
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public int Pass;
    public Matrix4x4 ObjectToWorld;

    /// <summary>Instance matrices (instanced draws) or null.</summary>
    public Matrix4x4[]? Instances;
    public int InstanceCount;
    public MaterialPropertyBlock? Properties;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public bool InvertCulling;

    /// <summary>True for a full-screen copy: the mesh is the full-screen quad, matrices are identity.</summary>
    public bool IsBlit;

    /// <summary>The blit's source (also bound as "_MainTex"), for recordings.</summary>
    public Texture? BlitSource;

    /// <summary>The target whose depth buffer the blit offers as "_SourceDepth" when not the source's own (null: the source's).</summary>
    public RenderTexture? BlitSourceDepth;

    /// <summary>The renderer this draw came from, if any.</summary>
    public Renderer? Renderer;

    /// <summary>Draws both faces whatever the pass says (casters set to two-sided shadows).</summary>
    public bool TwoSided;

    /// <summary>Depth and stencil that replace the pass's own for this draw (mask Nothing: none).</summary>
    public RenderStateBlock StateBlock;

    /// <summary>The draw does not receive shadows: the shadow keywords are off for it whatever the globals say.</summary>
    public bool NoShadowReceive;

    /// <summary>Whether <paramref name="keyword"/> is on for this draw: the material's, else the global set, minus the shadow keywords of a non-receiver; the probe keyword follows the renderer.</summary>
    public readonly bool IsKeywordEnabled(string keyword)
    {
        if (NoShadowReceive && ShadowKeywords.IsReceiveKeyword(keyword))
        {
            return false;
        }

        if (keyword == ReflectionProbeKeywords.BlendProbes)
        {
            return Renderer is null || Renderer.ReflectionProbeUsage == ReflectionProbeUsage.BlendProbes;
        }

        return Material.KeywordSet.Contains(keyword) || Shader.GlobalKeywords.Contains(keyword);
    }
}

/// <summary>Load and store actions of a target binding.</summary>
public readonly record struct TargetActions(
    RenderBufferLoadAction ColorLoad,
    RenderBufferStoreAction ColorStore,
    RenderBufferLoadAction DepthLoad,
    RenderBufferStoreAction DepthStore)
{
    public static TargetActions LoadStore => new(RenderBufferLoadAction.Load, RenderBufferStoreAction.Store, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
}

/// <summary>What a backend can do; features and passes ask this instead of assuming a GPU's abilities.</summary>
/// <param name="Instancing">Draws many copies of a mesh in one call; without it each instance is its own draw.</param>
/// <param name="DepthTextures">Camera depth can be sampled as a texture (the depth copy runs).</param>
/// <param name="RenderTargetCount">Colour attachments one target binding can hold.</param>
/// <param name="Stencil">Stencil tests and writes (UI masks of any shape); without it masks clip to their rectangle.</param>
/// <param name="Compute">Compute shaders.</param>
public sealed record RenderBackendCapabilities(bool Instancing, bool DepthTextures, int RenderTargetCount, bool Stencil, bool Compute);

/// <summary>A bookkeeping event the pipeline reports so a recording can show what happened.</summary>
public enum RenderEventKind
{
    BeginFrame,
    EndFrame,
    BeginCamera,
    EndCamera,
    BeginPass,
    EndPass,
    SetGlobal,
    SetKeyword,
    GetTemporary,
    ReleaseTemporary,
    BeginSample,
    EndSample,

    /// <summary>A command buffer a pass executed, by its name (the pass's profiler tag).</summary>
    ExecuteBuffer,
}

/// <summary>
/// What the pipeline needs of a GPU: targets, clears, draws and read-back. The window backend draws with OpenGL
/// through rlgl; the recording backend keeps a log for tests.
/// </summary>
/// <remarks>Main thread only. Targets are render textures or null for the window's back buffer.</remarks>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    RenderBackendCapabilities Capabilities { get; }

    void BeginFrame(int width, int height);

    void EndFrame();

    /// <summary>Binds a target; the actions say whether old contents matter and whether new ones are kept.</summary>
    void SetRenderTarget(RenderTexture? color, in TargetActions actions);

    /// <summary>Binds a colour target with the depth and stencil buffer of another target.</summary>
    void SetRenderTarget(RenderTexture color, RenderTexture depth, in TargetActions actions);

    void SetViewport(RectF pixelRect);

    /// <summary>Clips draws to a pixel rectangle of the target, or stops clipping (null).</summary>
    void SetScissor(RectF? pixelRect);

    void Clear(bool depth, bool color, Color value);

    void Draw(in DrawCall call);

    /// <summary>Reports an event for recordings; GPU backends ignore it.</summary>
    void Event(RenderEventKind kind, string name, object? detail = null);

    void CreateRenderTexture(RenderTexture texture);

    /// <summary>Fills the mip chain of a mip-mapped target from its top level (after a pass drew into it).</summary>
    void GenerateMips(RenderTexture texture);

    void ReleaseTexture(Texture texture);

    void ReleaseMesh(Mesh mesh);

    /// <summary>Pixels of a target (null: the back buffer), rows from the bottom.</summary>
    Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Writes the back buffer to a PNG file; false when the backend cannot.</summary>
    bool SaveScreenshot(string path);
}
