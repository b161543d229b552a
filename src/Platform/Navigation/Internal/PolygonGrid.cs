using System.Numerics;

namespace Platform.Navigation.Internal;

/// <summary>A uniform x-z grid of polygon bounds, so point queries look at nearby polygons only.</summary>
internal sealed class PolygonGrid
{
    private readonly int[] _cellStart;
    private readonly int[] _items;
    private readonly int[] _stamp;
    private int _stampValue;

    public readonly Vector3 Min;
    public readonly Vector3 Max;
    public readonly float CellSize;
    public readonly int CellsX;
    public readonly int CellsZ;

    public PolygonGrid(NavMeshData mesh)
    {
        PolygonInfo[] polys = mesh.Polygons;
        _stamp = new int[polys.Length];
        if (polys.Length == 0)
        {
            CellSize = 1;
            CellsX = CellsZ = 1;
            _cellStart = new int[2];
            _items = Array.Empty<int>();
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float area = 0;
        foreach (PolygonInfo p in polys)
        {
            min = Vector3.Min(min, new Vector3(p.MinX, p.MinY, p.MinZ));
            max = Vector3.Max(max, new Vector3(p.MaxX, p.MaxY, p.MaxZ));
            area += (p.MaxX - p.MinX) * (p.MaxZ - p.MinZ);
        }

        Min = min;
        Max = max;
        CellSize = MathF.Max(0.25f, MathF.Sqrt(area / polys.Length));
        CellsX = Math.Clamp((int)((max.X - min.X) / CellSize) + 1, 1, 256);
        CellsZ = Math.Clamp((int)((max.Z - min.Z) / CellSize) + 1, 1, 256);
        CellSize = MathF.Max(CellSize, MathF.Max((max.X - min.X) / CellsX, (max.Z - min.Z) / CellsZ) + 1e-4f);

        var counts = new int[CellsX * CellsZ + 1];
        _items = Array.Empty<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < polys.Length; i++)
            {
                CellRange(polys[i].MinX, polys[i].MinZ, polys[i].MaxX, polys[i].MaxZ, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * CellsX + x;
                        if (pass == 0)
                        {
                            counts[c + 1]++;
                        }
                        else
                        {
                            _items![_cellStartFill![c]++] = i;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (int c = 1; c < counts.Length; c++)
                {
                    counts[c] += counts[c - 1];
                }

                _items = new int[counts[^1]];
                _cellStartFill = (int[])counts.Clone();
            }
        }

        _cellStart = counts;
        _cellStartFill = null;
    }

    private int[]? _cellStartFill;

    public void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - Min.X) / CellSize), 0, CellsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - Min.Z) / CellSize), 0, CellsZ - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - Min.X) / CellSize), 0, CellsX - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - Min.Z) / CellSize), 0, CellsZ - 1);
    }

    /// <summary>Starts a visit: each polygon is handed out once by <see cref="Visit"/> until the next call.</summary>
    public int BeginVisit()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }

        return _stampValue;
    }

    public bool Visit(int polygon)
    {
        if (_stamp[polygon] == _stampValue)
        {
            return false;
        }

        _stamp[polygon] = _stampValue;
        return true;
    }

    public ReadOnlySpan<int> Cell(int x, int z)
    {
        int c = z * CellsX + x;
        return _items.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }
}

/// <summary>Per-mesh arrays reused by every path search (main thread only).</summary>
internal sealed class SearchScratch
{
    public readonly float[] Cost;
    public readonly float[] Total;
    public readonly int[] Parent;
    public readonly int[] ParentLink;
    public readonly int[] Stamp;
    public readonly bool[] Closed;
    public readonly Vector3[] Position;
    public readonly int[] Heap;
    public readonly List<Vector3> PortalLeft = new();
    public readonly List<Vector3> PortalRight = new();
    public readonly List<int> Chain = new();
    public int HeapCount;
    public int StampValue;

    public SearchScratch(int count, int links)
    {
        Cost = new float[count];
        Total = new float[count];
        Parent = new int[count];
        ParentLink = new int[count];
        Stamp = new int[count];
        Closed = new bool[count];
        Position = new Vector3[count];
        Heap = new int[count + links + 1];
    }
}
