using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Gives its object a built-in mesh (cube, sphere, capsule, plane or quad) and a coloured material when it wakes, so
/// that prefab and scene documents can show simple bodies without mesh files.
/// </summary>
/// <remarks>
/// The mesh and material go into the object's <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>, added when
/// missing; an object with a <see cref="SkinnedMeshRenderer"/> gets the mesh there instead (bodies drawn with a
/// skinned renderer's material). A material the document already gave the renderer is kept. Meshes of the same shape
/// and size are shared, and so are the materials of objects of one name, shape, shader and colour (copies of a lamp
/// or a post in a document then draw as one batch); a renderer's <see cref="Renderer.Material"/> is still its own
/// copy. Main thread only.
/// </remarks>
public sealed class PrimitiveMesh : Behaviour
{
    private static readonly Dictionary<(string, float, float, float, int), Mesh> s_Meshes = new();
    private static readonly Dictionary<(string, string, Shader, Color), Material> s_Materials = new();

    /// <summary>"Cube", "Sphere", "Capsule", "Plane" or "Quad"; anything else is a cube.</summary>
    public string Shape { get; set; } = "Cube";

    /// <summary>Edge of a cube, side of a plane or quad.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>End-to-end height of a capsule.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>
    /// Steps around a sphere or capsule (24 unless set; at least 3). A sphere gets two thirds as many rings from pole to
    /// pole, a capsule a third as many on each cap, so small bodies far from the camera can use fewer triangles.
    /// </summary>
    public int Segments { get; set; } = DefaultSegments;

    public const int DefaultSegments = 24;

    public Color Color { get; set; } = Color.White;

    /// <summary>The material's shader, by name.</summary>
    public string ShaderName { get; set; } = "Lit";

    protected internal override void Awake()
    {
        if (GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            skinned.SharedMesh = SharedMesh(Shape, Size, Radius, Height, Segments);
            skinned.SharedMaterial ??= NewMaterial();
            return;
        }

        MeshFilter filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        filter.SharedMesh = SharedMesh(Shape, Size, Radius, Height, Segments);
        MeshRenderer renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        renderer.SharedMaterial ??= NewMaterial();
    }

    private Material NewMaterial()
    {
        Shader shader = Shader.Find(ShaderName);
        var key = (Name, Shape, shader, Color);
        if (!s_Materials.TryGetValue(key, out Material? material) || material.IsDestroyed)
        {
            material = new Material(shader) { Color = Color, Name = Name + " " + Shape };
            s_Materials[key] = material;
        }

        return material;
    }

    private static Mesh SharedMesh(string shape, float size, float radius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var key = (shape, size, radius, height, segments);
        if (!s_Meshes.TryGetValue(key, out Mesh? mesh) || mesh.IsDestroyed)
        {
            mesh = shape switch
            {
                "Sphere" => Mesh.CreateSphere(radius, segments, Math.Max(2, segments * 2 / 3)),
                "Capsule" => Mesh.CreateCapsule(radius, height, segments, Math.Max(1, segments / 3)),
                "Plane" => Mesh.CreatePlane(size),
                "Quad" => Mesh.CreateQuad(size, size),
                _ => Mesh.CreateCube(size),
            };
            s_Meshes[key] = mesh;
        }

        return mesh;
    }
}
