using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Shared rendering objects: the full-screen triangle, a reusable property block and scratch lists.</summary>
/// <remarks>
/// The lists are scratch storage: fill and read one within a single call, never keep it. Everything here lives for
/// the process. Main thread only.
/// </remarks>
public static class RenderingUtility
{
    private static Mesh? s_FullscreenTriangle;
    private static MaterialPropertyBlock? s_ReusableMaterialPropertyBlock;
    private static readonly List<Renderer> s_ReusableRendererList = new(10);
    private static readonly List<Material> s_ReusableMaterialList = new(10);
    private static readonly int[] s_TriangleIndices = { 0, 1, 2 };

    public static Mesh FullScreenTriangle => s_FullscreenTriangle ??= BuildFullScreenTriangle();

    public static MaterialPropertyBlock ReusableMaterialPropertyBlock => s_ReusableMaterialPropertyBlock ??= new MaterialPropertyBlock();

    public static List<Renderer> ReusableRendererList => s_ReusableRendererList;

    public static List<Material> ReusableMaterialList => s_ReusableMaterialList;

    /// <summary>The pipeline's opaque-texture down-sampling as a factor: 2x → 2, 4x box or bilinear → 4, otherwise 1.</summary>
    public static int GetPipelineOpaqueDownSampling() => GraphicsSettings.CurrentForwardAsset?.OpaqueDownsampling switch
    {
        Downsampling._2xBilinear => 2,
        Downsampling._4xBox => 4,
        Downsampling._4xBilinear => 4,
        _ => 1,
    };

    /// <summary>A new "Fullscreen Triangle": (−1,−1), (−1,3), (3,−1) with uvs (0,0), (0,2), (2,0).</summary>
    internal static Mesh BuildFullScreenTriangle()
    {
        var mesh = new Mesh { Name = "Fullscreen Triangle" };
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0) }, 3);
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(2, 0) }, 3);
        mesh.SetTriangles(s_TriangleIndices, 0);
        return mesh;
    }
}
