/*
 * Checks cutting grass by circle, sector and box, and what a cut does to grids that are drawn,
 * fading or out of view. Each test places grids, lets Start run two frames so that culling draws
 * them, then cuts and looks at the returned positions, the grid flags and the instance counts.
 * Only cells in the current set of enabled cells are searched, so a grid must be in view before it
 * can be cut. A cut marks the grid as destroyed, and that mark outlives a rebuild of the runtime
 * data.
 */
using System.Numerics;
using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Grass;

public sealed class GrassCuttingTests : IDisposable
{
    private static readonly GrassData s_Bounds = new() { minX = 0, maxX = 60, minZ = 0, maxZ = 60 };
    private readonly GrassRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A manager with the grids in front of the camera, drawn after two frames.</summary>
    private GrassManager Start(params GrassGrid[] grids)
    {
        var chunk = new GrassChunkData { prototypeList = { GrassRig.WithLods("Tuft", "L0", "L1") } };
        chunk.gridList.AddRange(grids);
        GrassManager m = GrassRig.Manager(s_Bounds, chunk);
        m.SceneObject.SetActive(true);
        _rig.Frame();
        _rig.Frame();
        return m;
    }

    /// <summary>
    /// The radius is close to zero so that the grid behaves as a point and the edges of a shape can
    /// be tested closely.
    /// </summary>
    private static GrassGrid Tiny(float x, float z)
    {
        GrassGrid g = GrassRig.Grid(x, z, 1);
        g.radius = 0.01f;
        return g;
    }

    [Fact]
    public void Circle_RadiusZeroCutsStrictlyOverlappingGrids_ASecondCallReturnsTheSameListEmpty()
    {
        GrassGrid near = GrassRig.Grid(2, 8, 2);
        GrassGrid touching = GrassRig.Grid(4, 8, 2);
        GrassManager m = Start(near, touching);
        // The level is stored as LOD + 1, so 1 means drawn at LOD 0 and 0 means not drawn.
        Assert.Equal(1, near.CurrentLODLevel);

        // The point lies 0.5 from the near grid and 1.5 from the other, so only the near one is
        // cut.
        List<Vector3> first = m.DestroyGrassCircle(new Vector2(2.5f, 8f), 0f);
        Assert.Equal([new Vector3(2, 0, 8)], first);
        Assert.True(near.IsDestroyed);
        Assert.False(near.gridDataList[0].IsVisible);
        // Here the point is 1 away from the second grid, which only touches it, and touching is
        // not enough.
        Assert.Empty(m.DestroyGrassCircle(new Vector2(3f, 8f), 0f));
        Assert.False(touching.IsDestroyed);
        Assert.Equal(2, m.RenderGroups[0].InstanceCount(0));

        // The manager hands out one list and clears it on each call, so a result must be read
        // before the next cut.
        List<Vector3> second = m.DestroyGrassCircle(new Vector2(2.5f, 8f), 0f);
        Assert.Same(first, second);
        Assert.Empty(second);
    }

    /// <summary>
    /// The angle is cut to whole degrees before it is halved. Half of 89.9 would be 44.95 and reach
    /// a grid at 44.5 degrees, but the angle counts as 89, so that grid stays.
    /// </summary>
    [Theory]
    [InlineData(91f, 44.5f, true)]
    [InlineData(89.9f, 44.5f, false)]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 1f, false)]
    public void Sector_HalvesTheWholeDegreesOfItsAngle(float angle, float gridDegrees, bool cut)
    {
        float a = gridDegrees * MathF.PI / 180f;
        // The grid sits 3 units from the centre, inside the radius of 3.5, at an angle measured
        // from +Z, the direction of the sector. Only the angle decides.
        GrassGrid grid = Tiny(5f + (3f * MathF.Sin(a)), 5f + (3f * MathF.Cos(a)));
        GrassManager m = Start(grid);
        int count = m.DestroyGrassSector(new Vector2(5f, 5f), new Vector2(0f, 2f), 3.5f, angle).Count;
        Assert.Equal(cut ? 1 : 0, count);
        Assert.Equal(cut, grid.IsDestroyed);
    }

    [Fact]
    public void Box_CutsAlongItsFront_AndAZeroFrontRunsTheTestWithTheZeroDirection()
    {
        GrassGrid ahead = Tiny(5, 9);
        GrassGrid aside = Tiny(8, 5);
        GrassManager m = Start(ahead, aside);
        // The first grid is 4 units along the front and 0 across, the second is 3 units across,
        // beyond the width of 1.
        Assert.Equal([new Vector3(5, 0, 9)], m.DestroyGrassBox(new Vector2(5, 5), new Vector2(0, 3), 10f, 1f));

        // With no direction every point is at distance 0 from the box's axes, so every remaining grid is cut.
        Assert.Equal([new Vector3(8, 0, 5)], m.DestroyGrassBox(new Vector2(40, 40), Vector2.Zero, 1f, 1f));
    }

    [Fact]
    public void CellsOutsideTheFrustumAtTheLastRecompute_AreNeverCut_EvenDuringTheDelay()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 2);
        GrassManager m = Start(grid);
        _rig.Main.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _rig.Frame();
        // The cell's culling group stays enabled for a while after leaving the view, but cutting
        // goes by EnabledCells, which is already empty.
        Assert.True(m.Cells[0].cullingGroup!.Enabled);
        Assert.Empty(m.EnabledCells);
        Assert.Empty(m.DestroyGrassCircle(new Vector2(5, 5), 3f));
        Assert.False(grid.IsDestroyed);
    }

    [Fact]
    public void GridCutMidFade_LeavesBothGroups_AndStaysGoneAfterTheFadeAndAcrossARebuild()
    {
        GrassGrid fading = GrassRig.Grid(5, 5, 3);
        GrassGrid other = GrassRig.Grid(3, 12, 2);
        GrassManager m = Start(fading, other);
        // Band 0 to 1 puts the 3 units in both LODs of the fade group, so the cut has two sets of
        // instances to remove.
        m.ProcessCullingGroupEventWithLODFade(new CullingGroupEvent(0, true, true, 1, 0), fading);
        m.UpdateLODFade(0.1f);
        Assert.Equal((3, 3), (m.LODFadeRenderGroups[0].InstanceCount(0), m.LODFadeRenderGroups[0].InstanceCount(1)));

        Assert.Single(m.DestroyGrassCircle(new Vector2(5, 5), 0.5f));
        Assert.Equal((0, 0), (m.LODFadeRenderGroups[0].InstanceCount(0), m.LODFadeRenderGroups[0].InstanceCount(1)));
        Assert.Empty(m.LODFadingGrids);
        Assert.Equal((2, 0), (m.RenderGroups[0].InstanceCount(0), m.RenderGroups[0].InstanceCount(1)));
        // Six steps of 0.1 s run well past the 0.3 s fade, which would bring the units back if the
        // cut had left the grid in the fading list.
        for (int i = 0; i < 6; i++)
        {
            m.UpdateLODFade(0.1f);
        }

        Assert.Equal(2, m.RenderGroups[0].InstanceCount(0) + m.RenderGroups[0].InstanceCount(1));

        m.RebuildGrassRuntimeData();
        _rig.Frame();
        _rig.Frame();
        Assert.True(fading.IsDestroyed);
        Assert.Equal(0, fading.CurrentLODLevel);
        Assert.Equal(2, m.RenderGroups[0].InstanceCount(0));
        Assert.Equal(0, m.LODFadeRenderGroups[0].InstanceCount(0) + m.LODFadeRenderGroups[0].InstanceCount(1));
    }
}
