using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering;

/// <summary>Immediate drawing entry points and engine limits.</summary>
public static class Graphics
{
    /// <summary>The most instances one instanced draw may carry.</summary>
    public const int MaxInstancesPerDraw = 1023;

    internal static readonly List<PendingDraw> Pending = new();

    internal struct PendingDraw
    {
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public Matrix4x4 Matrix;
        public Matrix4x4[]? Matrices;
        public int Count;
        public MaterialPropertyBlock? Props;
        public int Layer;
        public Camera? Camera;
        public ShadowCastingMode Shadows;
        public bool ReceiveShadows;
        public LightProbeUsage LightProbes;
    }

    /// <summary>Queues a mesh for this frame's cameras (or one camera), drawn with the opaque or transparent objects.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Pending.Add(new PendingDraw { Mesh = mesh, Matrix = matrix, Material = material, Layer = layer, Camera = camera, SubMesh = submeshIndex, Props = properties, Shadows = ShadowCastingMode.On, ReceiveShadows = true });
    }

    /// <summary>Queues a mesh with its shadow and light-probe choices for this frame's cameras (or one camera).</summary>
    /// <remarks>
    /// The mesh is read when the camera draws: a mesh queued for one camera from the begin-camera-rendering event is
    /// drawn by that camera before the next camera begins, so it may be rebuilt for the next camera. There are no
    /// light probes here, so <paramref name="probeAnchor"/> and <paramref name="lightProbeUsage"/> are kept only.
    /// </remarks>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int submeshIndex, MaterialPropertyBlock? properties,
        ShadowCastingMode castShadows, bool receiveShadows = true, Platform.Scene.Transform? probeAnchor = null, LightProbeUsage lightProbeUsage = LightProbeUsage.BlendProbes)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _ = probeAnchor;
        Pending.Add(new PendingDraw
        {
            Mesh = mesh, Matrix = matrix, Material = material, Layer = layer, Camera = camera, SubMesh = submeshIndex, Props = properties,
            Shadows = castShadows, ReceiveShadows = receiveShadows, LightProbes = lightProbeUsage,
        });
    }

    /// <summary>Queues up to 1023 instances for this frame's cameras (or one camera); more is an error.</summary>
    /// <remarks>The matrices are read when the camera draws, so the caller's arrays must hold until then.</remarks>
    public static void DrawMeshInstanced(
        Mesh mesh,
        int submeshIndex,
        Material material,
        Matrix4x4[] matrices,
        int count,
        MaterialPropertyBlock? properties = null,
        ShadowCastingMode castShadows = ShadowCastingMode.On,
        bool receiveShadows = true,
        int layer = 0,
        Camera? camera = null,
        LightProbeUsage lightProbeUsage = LightProbeUsage.BlendProbes)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count > MaxInstancesPerDraw)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"at most {MaxInstancesPerDraw} instances per call");
        }

        if (count <= 0)
        {
            return;
        }

        Pending.Add(new PendingDraw
        {
            Mesh = mesh, SubMesh = submeshIndex, Material = material, Matrices = matrices, Count = Math.Min(count, matrices.Length),
            Props = properties, Layer = layer, Camera = camera, Shadows = castShadows, ReceiveShadows = receiveShadows, LightProbes = lightProbeUsage,
        });
    }

    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, List<Matrix4x4> matrices, MaterialPropertyBlock? properties = null,
        ShadowCastingMode castShadows = ShadowCastingMode.On, bool receiveShadows = true, int layer = 0, Camera? camera = null,
        LightProbeUsage lightProbeUsage = LightProbeUsage.BlendProbes)
    {
        ArgumentNullException.ThrowIfNull(matrices);
        if (matrices.Count > MaxInstancesPerDraw)
        {
            throw new ArgumentOutOfRangeException(nameof(matrices), $"at most {MaxInstancesPerDraw} instances per call");
        }

        DrawMeshInstanced(mesh, submeshIndex, material, ListArray(matrices), matrices.Count, properties, castShadows, receiveShadows, layer, camera, lightProbeUsage);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (null: the screen) outside the pipeline.</summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? material = null, int pass = -1)
    {
        RenderSystem.ImmediateBlit(source, dest, material, pass);
    }

    private static Matrix4x4[] ListArray(List<Matrix4x4> list)
    {
        // The list's own storage is read later, when the camera draws; no copy is made.
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).Length == 0
            ? Array.Empty<Matrix4x4>()
            : GetBackingArray(list);
    }

    private static Matrix4x4[] GetBackingArray(List<Matrix4x4> list) => ListStorage<Matrix4x4>.Items(list);

    /// <summary>The list's own array; the accessor of a generic type's field must itself sit in a generic type.</summary>
    private static class ListStorage<T>
    {
        [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Items(List<T> list);
    }

    internal static void EndFrame() => Pending.Clear();
}
