using System.Numerics;

namespace Platform.Navigation.Internal;

/// <summary>Finds the stretches where polygon edges lie on each other and turns them into portal links.</summary>
internal static class LinkBuilder
{
    private const float OverlapEpsilon = 1e-4f;

    public static PortalLink[] Build(NavMeshData mesh, float heightTolerance)
    {
        // Edges on one line (same direction up to sign, same offset) fall in one group.
        var groupOf = new Dictionary<(long, long), int>();
        var groups = new List<List<(int Poly, Vector3 A, Vector3 B)>>();
        for (int p = 0; p < mesh.Polygons.Length; p++)
        {
            ref PolygonInfo poly = ref mesh.Polygons[p];
            for (int i = 0; i < poly.Count; i++)
            {
                Vector3 a = mesh.Vertices[mesh.Indices[poly.First + i]];
                Vector3 b = mesh.Vertices[mesh.Indices[poly.First + (i + 1) % poly.Count]];
                var d = new Vector2(b.X - a.X, b.Z - a.Z);
                if (d.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                d = Vector2.Normalize(d);
                if (d.X < 0 || (d.X == 0 && d.Y < 0))
                {
                    d = -d;
                }

                long angleKey = (long)MathF.Round(MathF.Atan2(d.Y, d.X) * 10000f);
                long offsetKey = (long)MathF.Round((d.X * a.Z - d.Y * a.X) * 1000f);
                if (!groupOf.TryGetValue((angleKey, offsetKey), out int g))
                {
                    g = groups.Count;
                    groupOf.Add((angleKey, offsetKey), g);
                    groups.Add(new List<(int, Vector3, Vector3)>());
                }

                groups[g].Add((p, a, b));
            }
        }

        var perPoly = new List<PortalLink>[mesh.Polygons.Length];
        foreach (List<(int Poly, Vector3 A, Vector3 B)> group in groups)
        {
            for (int i = 0; i < group.Count; i++)
            {
                for (int j = i + 1; j < group.Count; j++)
                {
                    if (group[i].Poly != group[j].Poly)
                    {
                        TryLink(group[i], group[j], heightTolerance, perPoly);
                    }
                }
            }
        }

        var links = new List<PortalLink>();
        for (int p = 0; p < mesh.Polygons.Length; p++)
        {
            mesh.Polygons[p].LinkFirst = links.Count;
            if (perPoly[p] is { } list)
            {
                links.AddRange(list);
            }

            mesh.Polygons[p].LinkCount = links.Count - mesh.Polygons[p].LinkFirst;
        }

        return links.ToArray();
    }

    private static void TryLink((int Poly, Vector3 A, Vector3 B) e1, (int Poly, Vector3 A, Vector3 B) e2, float tolerance,
        List<PortalLink>[] perPoly)
    {
        var d1 = Vector2.Normalize(new Vector2(e1.B.X - e1.A.X, e1.B.Z - e1.A.Z));
        var d2 = new Vector2(e2.B.X - e2.A.X, e2.B.Z - e2.A.Z);
        if (Vector2.Dot(d1, d2) >= 0)
        {
            // Neighbours walk a shared edge in opposite directions; same-direction edges overlap, not meet.
            return;
        }

        float a1 = 0;
        float b1 = Vector2.Dot(d1, new Vector2(e1.B.X - e1.A.X, e1.B.Z - e1.A.Z));
        float a2 = Vector2.Dot(d1, new Vector2(e2.A.X - e1.A.X, e2.A.Z - e1.A.Z));
        float b2 = Vector2.Dot(d1, new Vector2(e2.B.X - e1.A.X, e2.B.Z - e1.A.Z));
        float lo = MathF.Max(a1, MathF.Min(a2, b2));
        float hi = MathF.Min(b1, MathF.Max(a2, b2));
        if (hi - lo <= OverlapEpsilon)
        {
            return;
        }

        Vector3 p1Lo = Vector3.Lerp(e1.A, e1.B, lo / b1);
        Vector3 p1Hi = Vector3.Lerp(e1.A, e1.B, hi / b1);
        Vector3 p2Lo = Vector3.Lerp(e2.A, e2.B, (lo - a2) / (b2 - a2));
        Vector3 p2Hi = Vector3.Lerp(e2.A, e2.B, (hi - a2) / (b2 - a2));
        if (MathF.Abs(p1Lo.Y - p2Lo.Y) > tolerance || MathF.Abs(p1Hi.Y - p2Hi.Y) > tolerance)
        {
            return;
        }

        // Leaving a polygon across edge A→B, B's end is on the left.
        (perPoly[e1.Poly] ??= new List<PortalLink>()).Add(new PortalLink(e2.Poly, p1Hi, p1Lo));
        (perPoly[e2.Poly] ??= new List<PortalLink>()).Add(new PortalLink(e1.Poly, p2Lo, p2Hi));
    }
}
