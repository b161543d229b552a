/*
 * Answers two questions over a mesh's polygon graph: how to walk between two points, and where the
 * nearest border lies. CalculatePath snaps both ends to the mesh, lets Search record a parent and
 * link per polygon, walks those back into a list of portals and has StringPull turn the portals
 * into corners. FindClosestEdge spreads outward from the start polygon while BorderClosest
 * measures the open parts of each edge. Both use the Open and Pop heap and the mesh's one
 * SearchScratch, so each search overwrites the last one's results, and two must not overlap on the
 * same mesh.
 */
using System.Numerics;
using Platform.Navigation.Internal;

namespace Platform.Navigation;

public static partial class NavMesh
{
    /// <summary>
    /// Computes a path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> over the areas of the
    /// mask: an A* search over the polygons, weighted by area cost, then pulled tight around the corners it passes.
    /// </summary>
    /// <returns>
    /// False, with <see cref="NavMeshPathStatus.PathInvalid"/> and no corners, when either point lies farther than
    /// <see cref="PathQueryExtent"/> from the mesh; otherwise true, with a complete path or, when the end cannot be
    /// reached, a partial one to the reachable point nearest to it.
    /// </returns>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Cleared before the lookups so that a failed query leaves no corners of an earlier path
        // behind. StringPull also relies on the list being empty.
        path.ClearCorners();
        if (!FindNearest(sourcePosition, PathQueryExtent, areaMask, out NavMeshData? mesh, out int startPoly, out Vector3 start)
            || !FindNearest(targetPosition, PathQueryExtent, areaMask, out NavMeshData? endMesh, out int endPoly, out Vector3 end))
        {
            return false;
        }

        // Links lead only to polygons of their own mesh, so an end on another mesh is out of
        // reach. No polygon has index -1, so the search then runs until the heap is empty and
        // yields a partial path.
        if (!ReferenceEquals(mesh, endMesh))
        {
            endPoly = -1;
        }

        SearchScratch s = mesh!.Scratch;
        bool complete = Search(mesh, startPoly, start, endPoly, end, areaMask, out int last);
        if (!complete)
        {
            // The path has to finish on a polygon the search reached, so the end moves to that
            // polygon's point nearest the requested one.
            end = NavGeometry.ClosestPointOnPolygon(mesh, mesh.Polygons[last], end);
        }

        s.Chain.Clear();
        // Parents lead from the last polygon back to the start polygon, whose parent is -1, so the
        // chain is in reverse walking order.
        for (int p = last; p >= 0; p = s.Parent[p])
        {
            s.Chain.Add(p);
        }

        // Start and end go in as portals of zero width, which lets StringPull treat them like any
        // other portal.
        s.PortalLeft.Clear();
        s.PortalRight.Clear();
        s.PortalLeft.Add(start);
        s.PortalRight.Add(start);
        // The start polygon sits at Count - 1 and was entered through no link, so the loop begins
        // one before it. For a walk A, B, C the chain is [C, B, A]: i = 1 adds the portal from A
        // to B, i = 0 the one from B to C.
        for (int i = s.Chain.Count - 2; i >= 0; i--)
        {
            PortalLink link = mesh.Links[s.ParentLink[s.Chain[i]]];
            s.PortalLeft.Add(link.Left);
            s.PortalRight.Add(link.Right);
        }

        s.PortalLeft.Add(end);
        s.PortalRight.Add(end);
        StringPull(s.PortalLeft, s.PortalRight, path.CornerList);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>
    /// Returns true with last = endPoly once the end polygon is popped. Otherwise it exhausts the
    /// reachable polygons and last is the one seen that comes nearest to the end. The caller
    /// rebuilds the route from Parent and ParentLink.
    /// </summary>
    private static bool Search(NavMeshData mesh, int startPoly, Vector3 start, int endPoly, Vector3 end, int areaMask, out int last)
    {
        SearchScratch s = mesh.Scratch;
        // An entry in the scratch arrays counts only if its stamp equals the current value, so
        // raising the value discards the previous search without clearing anything. Near overflow
        // the stamps are zeroed and counting restarts at 1, which no cleared entry matches.
        if (++s.StampValue == int.MaxValue)
        {
            Array.Clear(s.Stamp);
            s.StampValue = 1;
        }

        // The cheapest area in the mask scales the straight-line estimate, so the estimate never
        // exceeds the real cost of the remaining way. FindNearest only returns polygons in the
        // mask, so at least one area counts here.
        float minCost = float.MaxValue;
        for (int a = 0; a < AreaCount; a++)
        {
            if (InMask(a, areaMask))
            {
                minCost = MathF.Min(minCost, s_AreaCosts[a]);
            }
        }

        int stamp = s.StampValue;
        s.HeapCount = 0;
        Open(s, startPoly, stamp, 0, Vector3.Distance(start, end) * minCost, -1, -1, start);
        last = startPoly;
        float bestDistance = Vector3.DistanceSquared(NavGeometry.ClosestPointOnPolygon(mesh, mesh.Polygons[startPoly], end), end);
        while (s.HeapCount > 0)
        {
            int cur = Pop(s);
            // A polygon is pushed again when a cheaper way to it turns up, so it can be popped
            // more than once. Only the first pop expands it.
            if (s.Closed[cur])
            {
                continue;
            }

            s.Closed[cur] = true;
            if (cur == endPoly)
            {
                last = cur;
                return true;
            }

            ref PolygonInfo poly = ref mesh.Polygons[cur];
            float curCost = s_AreaCosts[poly.Area];
            for (int l = poly.LinkFirst; l < poly.LinkFirst + poly.LinkCount; l++)
            {
                PortalLink link = mesh.Links[l];
                int nb = link.To;
                int nbArea = mesh.Polygons[nb].Area;
                if (!InMask(nbArea, areaMask))
                {
                    continue;
                }

                bool seen = s.Stamp[nb] == stamp;
                if (seen && s.Closed[nb])
                {
                    continue;
                }

                Vector3 mid = (link.Left + link.Right) * 0.5f;
                // The stretch up to the portal's midpoint lies in the current polygon and is
                // charged at that polygon's area cost: 3 units through an area of cost 2 add 6.
                float g = s.Cost[cur] + Vector3.Distance(s.Position[cur], mid) * curCost;
                float h;
                if (nb == endPoly)
                {
                    // The last stretch inside the end polygon is added now, at that polygon's own
                    // cost, so entries through different portals compare by their full cost and
                    // nothing is left to estimate.
                    g += Vector3.Distance(mid, end) * s_AreaCosts[nbArea];
                    h = 0;
                }
                else
                {
                    h = Vector3.Distance(mid, end) * minCost;
                }

                if (seen && g >= s.Cost[nb])
                {
                    continue;
                }

                if (!seen)
                {
                    // Measured only on first sight, since the distance does not depend on the
                    // route taken. A polygon counts as reachable as soon as it is opened, even if
                    // it is never expanded.
                    float d = Vector3.DistanceSquared(NavGeometry.ClosestPointOnPolygon(mesh, mesh.Polygons[nb], end), end);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        last = nb;
                    }
                }

                Open(s, nb, stamp, g, g + h, cur, l, mid);
            }
        }

        return false;
    }

    /// <summary>
    /// Records how a node was reached and pushes it on a binary heap ordered by Total, where the
    /// parent of slot i is (i - 1) / 2. Larger parents move down until the node's slot is found.
    /// </summary>
    private static void Open(SearchScratch s, int node, int stamp, float cost, float total, int parent, int link, Vector3 position)
    {
        s.Stamp[node] = stamp;
        s.Closed[node] = false;
        s.Cost[node] = cost;
        s.Total[node] = total;
        s.Parent[node] = parent;
        s.ParentLink[node] = link;
        s.Position[node] = position;

        int i = s.HeapCount++;
        s.Heap[i] = node;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (s.Total[s.Heap[up]] <= total)
            {
                break;
            }

            s.Heap[i] = s.Heap[up];
            i = up;
        }

        s.Heap[i] = node;
    }

    /// <summary>
    /// Removes the root, then sinks the last leaf from the top, moving the smaller child up at each
    /// level. The heap must not be empty; both callers check HeapCount first.
    /// </summary>
    private static int Pop(SearchScratch s)
    {
        int top = s.Heap[0];
        int lastNode = s.Heap[--s.HeapCount];
        int n = s.HeapCount;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n)
            {
                break;
            }

            if (child + 1 < n && s.Total[s.Heap[child + 1]] < s.Total[s.Heap[child]])
            {
                child++;
            }

            if (s.Total[s.Heap[child]] >= s.Total[lastNode])
            {
                break;
            }

            s.Heap[i] = s.Heap[child];
            i = child;
        }

        if (n > 0)
        {
            s.Heap[i] = lastNode;
        }

        return top;
    }

    /// <summary>Pulls the path tight through the portals (left and right ends as seen walking along it).</summary>
    private static void StringPull(List<Vector3> lefts, List<Vector3> rights, List<Vector3> corners)
    {
        // Apex is the last fixed corner; left and right bound the funnel of directions still open
        // from it. The indices remember which portal set each side, so the scan can restart there.
        Vector3 apex = lefts[0];
        Vector3 left = lefts[0];
        Vector3 right = rights[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (int i = 1; i < lefts.Count; i++)
        {
            Vector3 l = lefts[i];
            Vector3 r = rights[i];

            // The right side may only swing left; once it crosses the left side, the left side is a corner.
            if (NavGeometry.Cross2(apex, right, r) >= 0)
            {
                // A side that still sits on the apex gives no direction yet, so the new point is
                // taken without a crossing test.
                if (Same(apex, right) || NavGeometry.Cross2(apex, left, r) < 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    // The loop's increment moves on to the portal after the new apex. Portals
                    // already scanned are scanned again, because they were judged from the old
                    // apex.
                    i = apexIndex;
                    continue;
                }
            }

            if (NavGeometry.Cross2(apex, left, l) <= 0)
            {
                if (Same(apex, left) || NavGeometry.Cross2(apex, right, l) > 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }

        AddCorner(corners, lefts[^1]);
        if (corners.Count == 1)
        {
            // Start and end coincide: the path still has its two ends.
            corners.Add(lefts[^1]);
        }
    }

    /// <summary>
    /// Compares X and Z only, within 1e-5 units, so points straight above one another count as the
    /// same.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => NavGeometry.DistanceXZSquared(a, b) < 1e-10f;

    /// <summary>
    /// Needs at least one corner in the list; StringPull adds the start before it calls this.
    /// </summary>
    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (!Same(corners[^1], p))
        {
            corners.Add(p);
        }
    }

    /// <summary>
    /// The border edge nearest to a point on the mesh: the nearest point of an edge that leads off the mesh (or into
    /// an area outside the mask), its distance and the edge's inward horizontal normal. Fails when the point is not on
    /// the mesh.
    /// </summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        // Only the horizontal offset is limited, to 0.001 units. A point above or below the mesh
        // passes if it is within PathQueryExtent and its nearest mesh point lies straight under or
        // over it.
        if (!FindNearest(sourcePosition, PathQueryExtent, areaMask, out NavMeshData? mesh, out int startPoly, out Vector3 start)
            || NavGeometry.DistanceXZSquared(start, sourcePosition) > 1e-6f)
        {
            return false;
        }

        // Polygons are visited nearest first; the search stops once the nearest unvisited one is farther than the best edge.
        SearchScratch s = mesh!.Scratch;
        if (++s.StampValue == int.MaxValue)
        {
            Array.Clear(s.Stamp);
            s.StampValue = 1;
        }

        int stamp = s.StampValue;
        s.HeapCount = 0;
        Open(s, startPoly, stamp, 0, 0, -1, -1, start);
        float best = float.MaxValue;
        while (s.HeapCount > 0)
        {
            int cur = Pop(s);
            if (s.Closed[cur])
            {
                continue;
            }

            if (s.Total[cur] > best)
            {
                break;
            }

            s.Closed[cur] = true;
            ref PolygonInfo poly = ref mesh.Polygons[cur];
            for (int e = 0; e < poly.Count; e++)
            {
                Vector3 a = mesh.Vertices[mesh.Indices[poly.First + e]];
                Vector3 b = mesh.Vertices[mesh.Indices[poly.First + (e + 1) % poly.Count]];
                BorderClosest(mesh, poly, a, b, start, areaMask, ref best, ref hit);
            }

            for (int l = poly.LinkFirst; l < poly.LinkFirst + poly.LinkCount; l++)
            {
                int nb = mesh.Links[l].To;
                // The key is the polygon's own distance from the start, the same by whichever link
                // it is reached, so opening it once is enough.
                if (!InMask(mesh.Polygons[nb].Area, areaMask) || (s.Stamp[nb] == stamp))
                {
                    continue;
                }

                float d = MathF.Sqrt(NavGeometry.DistanceXZSquared(NavGeometry.ClosestPointOnPolygon(mesh, mesh.Polygons[nb], start), start));
                Open(s, nb, stamp, d, d, cur, l, start);
            }
        }

        // Still false when no polygon visited has an open edge, as on a surface without borders.
        return hit.Hit;
    }

    /// <summary>Checks the parts of edge a→b not covered by a link into the mask.</summary>
    private static void BorderClosest(NavMeshData mesh, in PolygonInfo poly, Vector3 a, Vector3 b, Vector3 p, int areaMask,
        ref float best, ref NavMeshHit hit)
    {
        var dir = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = dir.Length();
        // An edge with no horizontal length has no direction to divide by.
        if (len < 1e-6f)
        {
            return;
        }

        dir /= len;

        // Covered stretches along the edge, as [t0, t1] in edge units; at most a handful per edge.
        Span<float> cover = stackalloc float[16];
        int n = 0;
        for (int l = poly.LinkFirst; l < poly.LinkFirst + poly.LinkCount && n < cover.Length; l++)
        {
            PortalLink link = mesh.Links[l];
            if (!InMask(mesh.Polygons[link.To].Area, areaMask))
            {
                continue;
            }

            var ra = new Vector2(link.Right.X - a.X, link.Right.Z - a.Z);
            var la = new Vector2(link.Left.X - a.X, link.Left.Z - a.Z);
            // The links belong to the whole polygon, not to one edge. With dir at unit length the
            // cross product is the distance from the edge's line, so a link with an end more than
            // 0.001 off it lies on another edge.
            if (MathF.Abs(dir.X * ra.Y - dir.Y * ra.X) > 1e-3f || MathF.Abs(dir.X * la.Y - dir.Y * la.X) > 1e-3f)
            {
                continue;
            }

            cover[n++] = MathF.Min(Vector2.Dot(ra, dir), Vector2.Dot(la, dir));
            cover[n++] = MathF.Max(Vector2.Dot(ra, dir), Vector2.Dot(la, dir));
        }

        // Walk the edge from 0 to len, taking each gap between covered stretches as border.
        float t = 0;
        // For an edge of length 10 with covers [2, 4] and [4, 7], the walk measures 0 to 2, skips
        // to 4, skips to 7 and measures 7 to 10. Each round advances t by more than the 1e-4
        // tolerance, so the loop ends.
        while (t < len - 1e-4f)
        {
            float next = len;
            float skipTo = -1;
            for (int i = 0; i < n; i += 2)
            {
                if (cover[i] <= t + 1e-4f && cover[i + 1] > t + 1e-4f)
                {
                    skipTo = MathF.Max(skipTo, cover[i + 1]);
                }
                else if (cover[i] > t + 1e-4f)
                {
                    next = MathF.Min(next, cover[i]);
                }
            }

            if (skipTo >= 0)
            {
                t = skipTo;
                continue;
            }

            // Lerp takes a fraction while t and next are in units, hence the division.
            // Interpolating in 3D keeps the edge's height in the reported position.
            Vector3 s0 = Vector3.Lerp(a, b, t / len);
            Vector3 s1 = Vector3.Lerp(a, b, next / len);
            Vector3 c = NavGeometry.ClosestOnSegmentXZ(s0, s1, p, out _);
            float d = MathF.Sqrt(NavGeometry.DistanceXZSquared(c, p));
            // The strict test keeps the first of equally near edges. The normal is the edge
            // direction turned a quarter: an edge along +X gives +Z, which is inward only while
            // the vertices run in that winding. Mask names the area on this side of the edge.
            if (d < best)
            {
                best = d;
                hit = new NavMeshHit
                {
                    Position = c,
                    Normal = Vector3.Normalize(new Vector3(-dir.Y, 0, dir.X)),
                    Distance = d,
                    Mask = 1 << poly.Area,
                    Hit = true,
                };
            }

            t = next;
        }
    }
}
