using System.Numerics;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>
/// Cutting grass at run time: grids of the enabled cells whose footprint disk touches a shape on the ground are
/// destroyed for as long as their asset stays loaded. Called from game code only.
/// </summary>
public sealed partial class GrassManager
{
    private const float k_MinFrontLength = 1e-5f;

    /// <summary>The positions of the grids cut by the last cutting call; emptied and refilled by every call.</summary>
    private static readonly List<Vector3> s_DestroyedGrassList = new();

    /// <summary>Cuts every grid whose footprint overlaps the circle (centre on the ground as x, z).</summary>
    public List<Vector3> DestroyGrassCircle(Vector2 center, float radius)
    {
        s_DestroyedGrassList.Clear();
        foreach (GrassBoundsCullingGroup cell in m_EnabledGrassBoundsCullingGroupList)
        {
            foreach (GrassGrid grid in cell.runtimeGridList)
            {
                if (grid.IsDestroyed)
                {
                    continue;
                }

                float dx = center.X - grid.position.X;
                float dz = center.Y - grid.position.Z;
                float reach = grid.radius + radius;
                if ((dx * dx) + (dz * dz) < reach * reach)
                {
                    Cut(grid);
                }
            }
        }

        return s_DestroyedGrassList;
    }

    /// <summary>Cuts every grid whose footprint touches the sector with apex <paramref name="center"/>, axis <paramref name="front"/> and full angle in degrees.</summary>
    public List<Vector3> DestroyGrassSector(Vector2 center, Vector2 front, float radius, float angle)
    {
        s_DestroyedGrassList.Clear();
        Vector2 u = Normalized(front);
        int half = (int)angle / 2;
        float cos = MathUtility.FastCos(half);
        float sin = MathUtility.FastSin(half);
        foreach (GrassBoundsCullingGroup cell in m_EnabledGrassBoundsCullingGroupList)
        {
            foreach (GrassGrid grid in cell.runtimeGridList)
            {
                if (!grid.IsDestroyed && MathUtility.Is2DDiskSectorIntersect(center, u, cos, sin, radius, Ground(grid), grid.radius, grid.radius * grid.radius))
                {
                    Cut(grid);
                }
            }
        }

        return s_DestroyedGrassList;
    }

    /// <summary>Cuts every grid whose footprint touches the box centred on <paramref name="center"/>, its length along <paramref name="front"/>.</summary>
    public List<Vector3> DestroyGrassBox(Vector2 center, Vector2 front, float length, float width)
    {
        s_DestroyedGrassList.Clear();
        Vector2 u = Normalized(front);
        foreach (GrassBoundsCullingGroup cell in m_EnabledGrassBoundsCullingGroupList)
        {
            foreach (GrassGrid grid in cell.runtimeGridList)
            {
                if (!grid.IsDestroyed && MathUtility.Is2DDiskOBBIntersect(center, u, length / 2f, width / 2f, Ground(grid), grid.radius * grid.radius))
                {
                    Cut(grid);
                }
            }
        }

        return s_DestroyedGrassList;
    }

    /// <summary>Marks a grid destroyed and takes its instances out of the common group and, when it is fading, out of the fade group.</summary>
    public void DestroyGrassGrid(GrassGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        grid.IsDestroyed = true;
        int lod = FadeinHalf(grid.CurrentLODLevel) - 1;

        // A fading grid's instances would otherwise go on being drawn and return to the common group when the fade ends.
        if (grid.LODFadeValue >= 0f)
        {
            RemoveFromLODFadeRenderGroup(grid);
        }

        foreach (GrassGridData data in grid.gridDataList)
        {
            if (data.RenderGroup is { } group && (uint)data.IndexInRenderGroupList < (uint)m_RenderGroupIndexRecordList.Count)
            {
                SetRuntimeGridDataInvisible(group, data, lod);
            }
            else
            {
                data.IsVisible = false;
            }
        }
    }

    private void Cut(GrassGrid grid)
    {
        s_DestroyedGrassList.Add(grid.position);
        DestroyGrassGrid(grid);
    }

    private static Vector2 Ground(GrassGrid grid) => new(grid.position.X, grid.position.Z);

    private static Vector2 Normalized(Vector2 front)
    {
        float length = front.Length();
        return length > k_MinFrontLength ? front / length : Vector2.Zero;
    }
}
