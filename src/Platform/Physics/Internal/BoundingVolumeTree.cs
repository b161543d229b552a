/*
 * Narrows a set of axis-aligned boxes to the candidates that a ray or a box may meet. Build
 * numbers the items by their position in the spans, sorts those numbers into nested ranges and
 * gives each range a node; Refit then follows moved boxes and needs the same items in the same
 * order as that Build. Both queries walk down from node 0 and skip a subtree once its box is
 * missed. A leaf that is met hands over all its items without testing their own boxes, so results
 * may hold extra items. The queries append to the caller's list without clearing it and share one
 * stack, so they must not overlap on one instance.
 */
using System.Numerics;

namespace Platform.Physics.Internal;

/// <summary>
/// A bounding-volume tree over item boxes, stored in arrays. Built top-down by median splits along the longest axis
/// (depth stays logarithmic), refitted bottom-up when boxes move, rebuilt when items come or go.
/// </summary>
/// <remarks>Reuses its arrays; building, refitting and querying allocate nothing once grown.</remarks>
internal sealed class BoundingVolumeTree
{
    private const int LeafSize = 2;

    private Node[] _nodes = new Node[16];
    /// <summary>
    /// Item numbers, permuted by Build so that each node covers one contiguous range; the centres
    /// stay indexed by item number and are not moved along.
    /// </summary>
    private int[] _items = new int[8];
    private Vector3[] _centers = new Vector3[8];
    private int _nodeCount;
    private int _itemCount;
    /// <summary>
    /// A walk leaves at most one waiting sibling per level, and BuildNode makes no node deeper than
    /// 61, so at most 62 entries are in use at once.
    /// </summary>
    private readonly int[] _stack = new int[128];

    /// <summary>
    /// Count above zero marks a leaf owning _items[First .. First + Count - 1]; zero marks an inner
    /// node, for which only Left and Right are followed.
    /// </summary>
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Left;
        public int Right;
        public int First;
        public int Count;
    }

    public int Count => _itemCount;

    /// <summary>Builds over items 0..count-1 with the boxes given.</summary>
    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        _itemCount = mins.Length;
        if (_items.Length < _itemCount)
        {
            int n = Math.Max(_itemCount, _items.Length * 2);
            _items = new int[n];
            _centers = new Vector3[n];
        }

        // A split never makes an empty child, so n items give at most n leaves and 2n - 1 nodes.
        // Old nodes need no copying, as BuildNode writes each slot before it counts.
        if (_nodes.Length < (2 * _itemCount) + 1)
        {
            _nodes = new Node[Math.Max((2 * _itemCount) + 1, _nodes.Length * 2)];
        }

        for (int i = 0; i < _itemCount; i++)
        {
            _items[i] = i;
            _centers[i] = (mins[i] + maxs[i]) * 0.5f;
        }

        _nodeCount = 0;
        if (_itemCount > 0)
        {
            BuildNode(0, _itemCount, mins, maxs, 0);
        }
    }

    /// <summary>Recomputes every node's box from the items' boxes, keeping the structure.</summary>
    public void Refit(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        // Children always come after their parent, so a backward walk sees children first.
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref Node node = ref _nodes[n];
            if (node.Count > 0)
            {
                Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    lo = Vector3.Min(lo, mins[_items[k]]);
                    hi = Vector3.Max(hi, maxs[_items[k]]);
                }

                node.Min = lo;
                node.Max = hi;
            }
            else
            {
                // The split is not revisited, so boxes stay correct after large moves but may
                // overlap more and prune less until the next Build.
                node.Min = Vector3.Min(_nodes[node.Left].Min, _nodes[node.Right].Min);
                node.Max = Vector3.Max(_nodes[node.Left].Max, _nodes[node.Right].Max);
            }
        }
    }

    /// <summary>Items whose box, grown by <paramref name="grow"/>, a ray from o along d meets within [0, maxT].</summary>
    public void QueryRay(Vector3 o, Vector3 d, float maxT, Vector3 grow, List<int> results)
    {
        // Building over zero items leaves earlier nodes in the array, so slot 0 must not be read
        // here.
        if (_nodeCount == 0)
        {
            return;
        }

        // A zero component gives an infinity, which Slab treats as a ray parallel to that axis.
        Vector3 inv = new(1f / d.X, 1f / d.Y, 1f / d.Z);
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[_stack[--sp]];
            // Growing the box at test time lets one tree serve moving shapes of different sizes.
            if (!RayHitsBox(o, inv, maxT, node.Min - grow, node.Max + grow))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    results.Add(_items[k]);
                }
            }
            else if (sp + 2 <= _stack.Length)
            {
                _stack[sp++] = node.Left;
                _stack[sp++] = node.Right;
            }
        }
    }

    /// <summary>Items whose box meets [min, max].</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<int> results)
    {
        if (_nodeCount == 0)
        {
            return;
        }

        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node node = ref _nodes[_stack[--sp]];
            // The comparisons are strict, so boxes that only touch are kept.
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int k = node.First; k < node.First + node.Count; k++)
                {
                    results.Add(_items[k]);
                }
            }
            else if (sp + 2 <= _stack.Length)
            {
                _stack[sp++] = node.Left;
                _stack[sp++] = node.Right;
            }
        }
    }

    private static bool RayHitsBox(Vector3 o, Vector3 inv, float maxT, Vector3 min, Vector3 max)
    {
        // Starting at 0 keeps a box around the origin as a hit and drops one wholly behind it.
        float tmin = 0, tmax = maxT;
        Slab(o.X, inv.X, min.X, max.X, ref tmin, ref tmax);
        Slab(o.Y, inv.Y, min.Y, max.Y, ref tmin, ref tmax);
        Slab(o.Z, inv.Z, min.Z, max.Z, ref tmin, ref tmax);
        return tmin <= tmax;
    }

    private static void Slab(float o, float inv, float min, float max, ref float tmin, ref float tmax)
    {
        if (float.IsInfinity(inv))
        {
            // Parallel to the slab: inside or never.
            if (o < min || o > max)
            {
                // An infinite entry time survives the Max of the later axes, so the final
                // comparison fails against a finite exit.
                tmin = float.PositiveInfinity;
            }

            return;
        }

        // With o = 1, a direction of 2 (inv = 0.5) and a slab from 3 to 5, the ray is inside from
        // t = 1 to t = 2.
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        tmin = MathF.Max(tmin, t1);
        tmax = MathF.Min(tmax, t2);
    }

    private int BuildNode(int first, int count, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, int depth)
    {
        int index = _nodeCount++;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        Vector3 clo = new(float.PositiveInfinity), chi = new(float.NegativeInfinity);
        for (int k = first; k < first + count; k++)
        {
            int item = _items[k];
            lo = Vector3.Min(lo, mins[item]);
            hi = Vector3.Max(hi, maxs[item]);
            clo = Vector3.Min(clo, _centers[item]);
            chi = Vector3.Max(chi, _centers[item]);
        }

        // Written as a leaf first; a split below turns it into an inner node by clearing Count.
        _nodes[index] = new Node { Min = lo, Max = hi, First = first, Count = count, Left = -1, Right = -1 };
        if (count <= LeafSize || depth > 60)
        {
            return index;
        }

        // The spread of the centres picks the axis, not the box size, since centres are what
        // Select orders. Ties go to the earlier axis: (2, 5, 5) splits on Y.
        Vector3 ext = chi - clo;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Splitting by count rather than position keeps both halves non-empty even when all
        // centres coincide; 5 items become 2 and 3.
        int half = count / 2;
        Select(first, first + count - 1, first + half, axis);
        int left = BuildNode(first, half, mins, maxs, depth + 1);
        int right = BuildNode(first + half, count - half, mins, maxs, depth + 1);
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        _nodes[index].Count = 0;
        return index;
    }

    /// <summary>Partial sort (quickselect) so that the item at <paramref name="k"/> splits by the axis's centre.</summary>
    private void Select(int lo, int hi, int k, int axis)
    {
        // Each pass leaves lo..j at or below the pivot and i..hi at or above it, then keeps only
        // the side holding k. Keys 5, 1, 4, 2 with k = 2 become 1, 5, 4, 2 and then 1, 2, 4, 5.
        while (lo < hi)
        {
            float pivot = Key(_items[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                // The scans need no bounds check: the pivot's own key stops them at first, and
                // swapped items do so afterwards.
                while (Key(_items[i], axis) < pivot)
                {
                    i++;
                }

                while (Key(_items[j], axis) > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (_items[i], _items[j]) = (_items[j], _items[i]);
                    i++;
                    j--;
                }
            }

            if (k <= j)
            {
                hi = j;
            }
            else if (k >= i)
            {
                lo = i;
            }
            else
            {
                return;
            }
        }
    }

    private float Key(int item, int axis)
    {
        Vector3 c = _centers[item];
        return axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
    }
}
