using System.Numerics;
using Platform.Rendering;

namespace ZnEngine.Core;

// The shape meshes of the drawing operations: regular solids, a geodesic sphere, a flat disk and a bone.
public partial class DebugDraw
{
    public static Mesh? sLine;
    public static Mesh? sDisk;
    public static Mesh? sTetrahedron;
    public static Mesh? sCube;
    public static Mesh? sOctahedron;
    public static Mesh? sDodecahedron;
    public static Mesh? sIcosahedron;
    public static Mesh? sSphere;
    public static Mesh? sBone;

    private static readonly float s_Phi = (1f + MathF.Sqrt(5f)) / 2f;

    /// <summary>A regular tetrahedron fitting the unit sphere's half (circumradius 0.5), with flat normals.</summary>
    public static Mesh CreateTetrahedron() => Solid("Tetrahedron",
        new[] { new Vector3(1, 1, 1), new Vector3(-1, -1, 1), new Vector3(-1, 1, -1), new Vector3(1, -1, -1) },
        s_TetrahedronFaces);

    /// <summary>The rendering layer's unit cube.</summary>
    public static Mesh CreateCube() => Mesh.CreateCube();

    public static Mesh CreateOctahedron() => Solid("Octahedron",
        new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ },
        s_OctahedronFaces);

    public static Mesh CreateIcosahedron() => Solid("Icosahedron", IcosahedronVertices(), s_IcosahedronFaces);

    /// <summary>The dual of the icosahedron: one pentagon (three triangles) around each of its vertices.</summary>
    public static Mesh CreateDodecahedron()
    {
        Vector3[] ico = IcosahedronVertices();
        var centres = new Vector3[s_IcosahedronFaces.Length / 3];
        for (int f = 0; f < centres.Length; f++)
        {
            centres[f] = (ico[s_IcosahedronFaces[f * 3]] + ico[s_IcosahedronFaces[(f * 3) + 1]] + ico[s_IcosahedronFaces[(f * 3) + 2]]) / 3f;
        }

        var tris = new List<int>();
        var ring = new List<int>(5);
        for (int v = 0; v < ico.Length; v++)
        {
            ring.Clear();
            for (int f = 0; f < centres.Length; f++)
            {
                if (s_IcosahedronFaces[f * 3] == v || s_IcosahedronFaces[(f * 3) + 1] == v || s_IcosahedronFaces[(f * 3) + 2] == v)
                {
                    ring.Add(f);
                }
            }

            // Order the five faces by angle around the vertex, then fan the pentagon.
            Vector3 axis = Vector3.Normalize(ico[v]);
            Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            Vector3 w = Vector3.Cross(axis, u);
            ring.Sort((a, b) => Angle(centres[a]).CompareTo(Angle(centres[b])));
            for (int i = 1; i + 1 < ring.Count; i++)
            {
                tris.Add(ring[0]);
                tris.Add(ring[i]);
                tris.Add(ring[i + 1]);
            }

            float Angle(Vector3 c) => MathF.Atan2(Vector3.Dot(c, w), Vector3.Dot(c, u));
        }

        return Solid("Dodecahedron", centres, tris.ToArray());
    }

    /// <summary>A geodesic sphere of radius 0.5: the icosahedron with every face subdivided four times, uvs by latitude and longitude.</summary>
    public static Mesh CreateSphere()
    {
        var verts = new List<Vector3>();
        foreach (Vector3 v in IcosahedronVertices())
        {
            verts.Add(Vector3.Normalize(v));
        }

        var tris = new List<int>(s_IcosahedronFaces);
        var midpoints = new Dictionary<(int, int), int>();
        for (int level = 0; level < 4; level++)
        {
            var next = new List<int>(tris.Count * 4);
            midpoints.Clear();
            for (int i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Midpoint(a, b), bc = Midpoint(b, c), ca = Midpoint(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }

            tris = next;
        }

        var uv = new Vector2[verts.Count];
        var normals = new Vector3[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            Vector3 n = verts[i];
            normals[i] = n;
            uv[i] = new Vector2(0.5f + (MathF.Atan2(n.Z, n.X) / (2 * MathF.PI)), 0.5f + (MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI));
            verts[i] = n * 0.5f;
        }

        var mesh = new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = normals, UV = uv, Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;

        int Midpoint(int a, int b)
        {
            (int, int) key = a < b ? (a, b) : (b, a);
            if (!midpoints.TryGetValue(key, out int index))
            {
                index = verts.Count;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) / 2f));
                midpoints[key] = index;
            }

            return index;
        }
    }

    /// <summary>A flat disk of radius 0.5 in the XZ plane facing up.</summary>
    public static Mesh CreateDisk()
    {
        const int segments = 32;
        var verts = new Vector3[segments + 1];
        var tris = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = i * 2 * MathF.PI / segments;
            verts[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            tris[i * 3] = 0;
            tris[(i * 3) + 1] = ((i + 1) % segments) + 1;
            tris[(i * 3) + 2] = i + 1;
        }

        var mesh = new Mesh { Name = "Disk", Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A bone: a stretched octahedron from the origin to (0, 1, 0), widest a tenth of the way along.</summary>
    public static Mesh CreateBone() => Solid("Bone",
        new[] { Vector3.Zero, new Vector3(0.1f, 0.1f, 0), new Vector3(0, 0.1f, 0.1f), new Vector3(-0.1f, 0.1f, 0), new Vector3(0, 0.1f, -0.1f), Vector3.UnitY },
        s_BoneFaces,
        scaleToHalf: false);

    private static readonly int[] s_TetrahedronFaces = { 0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2 };
    private static readonly int[] s_OctahedronFaces = { 0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 0, 4, 3, 4, 1, 3, 1, 5, 3, 5, 0, 3 };
    private static readonly int[] s_BoneFaces = { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1, 5, 2, 1, 5, 3, 2, 5, 4, 3, 5, 1, 4 };

    private static readonly int[] s_IcosahedronFaces =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    private static Vector3[] IcosahedronVertices()
    {
        float t = s_Phi;
        return new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
    }

    /// <summary>
    /// A faceted solid: every triangle gets its own vertices, so normals come out flat; triangles are turned to face
    /// away from the centre (the solids are convex). With <paramref name="scaleToHalf"/> the points are moved to the
    /// sphere of radius 0.5.
    /// </summary>
    private static Mesh Solid(string name, Vector3[] points, int[] triangles, bool scaleToHalf = true)
    {
        var verts = new Vector3[triangles.Length];
        var tris = new int[triangles.Length];
        Vector3 centre = Vector3.Zero;
        foreach (Vector3 p in points)
        {
            centre += Place(p) / points.Length;
        }

        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector3 a = Place(points[triangles[i]]), b = Place(points[triangles[i + 1]]), c = Place(points[triangles[i + 2]]);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), ((a + b + c) / 3f) - centre) < 0)
            {
                (b, c) = (c, b);
            }

            verts[i] = a;
            verts[i + 1] = b;
            verts[i + 2] = c;
            tris[i] = i;
            tris[i + 1] = i + 1;
            tris[i + 2] = i + 2;
        }

        var mesh = new Mesh { Name = name, Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;

        Vector3 Place(Vector3 p) => scaleToHalf && p != Vector3.Zero ? Vector3.Normalize(p) * 0.5f : p;
    }
}
