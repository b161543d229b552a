using System.Numerics;

namespace Platform.Navigation.Internal;

/// <summary>One convex polygon: its slice of the index array, area, links and the plane its height follows.</summary>
internal struct PolygonInfo
{
    public int First;
    public int Count;
    public int Area;
    public int LinkFirst;
    public int LinkCount;
    public Vector3 Centre;
    public Vector3 Normal;
    public float MinX, MinZ, MaxX, MaxZ, MinY, MaxY;
    public float SurfaceArea;

    public void ComputeShape(Vector3[] vertices, int[] indices)
    {
        Vector3 sum = Vector3.Zero;
        Vector3 normal = Vector3.Zero;
        MinX = MinZ = MinY = float.MaxValue;
        MaxX = MaxZ = MaxY = float.MinValue;
        Vector3 v0 = vertices[indices[First]];
        float area = 0;
        for (int i = 0; i < Count; i++)
        {
            Vector3 a = vertices[indices[First + i]];
            Vector3 b = vertices[indices[First + (i + 1) % Count]];
            sum += a;

            // Newell's normal, pointing up for polygons wound positively in x-z.
            normal.X += (a.Y - b.Y) * (a.Z + b.Z);
            normal.Y += (a.Z - b.Z) * (a.X + b.X);
            normal.Z += (a.X - b.X) * (a.Y + b.Y);
            MinX = MathF.Min(MinX, a.X);
            MaxX = MathF.Max(MaxX, a.X);
            MinZ = MathF.Min(MinZ, a.Z);
            MaxZ = MathF.Max(MaxZ, a.Z);
            MinY = MathF.Min(MinY, a.Y);
            MaxY = MathF.Max(MaxY, a.Y);
            if (i >= 1 && i < Count - 1)
            {
                Vector3 c = vertices[indices[First + i + 1]];
                area += MathF.Abs(NavGeometry.Cross2(v0, a, c)) * 0.5f;
            }
        }

        Centre = sum / Count;
        Normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        if (Normal.Y < 0)
        {
            Normal = -Normal;
        }

        SurfaceArea = area;
    }

    /// <summary>The polygon plane's height at (x, z); its centre height when the plane is vertical.</summary>
    public readonly float HeightAt(float x, float z)
    {
        if (Normal.Y < 1e-4f)
        {
            return Centre.Y;
        }

        return Centre.Y - (Normal.X * (x - Centre.X) + Normal.Z * (z - Centre.Z)) / Normal.Y;
    }
}

/// <summary>A link from one polygon into a neighbour through the portal Left-Right (as seen leaving the polygon).</summary>
internal readonly record struct PortalLink(int To, Vector3 Left, Vector3 Right);
