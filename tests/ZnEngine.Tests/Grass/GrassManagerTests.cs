/*
 * Checks the grass manager from start-up to drawing: the choice of LOD distances, the split into
 * cells, prototype numbering, delayed switching-off of cells, LOD changes without a fade, and
 * instanced draws. Start builds a manager over chunks, activates it and runs one frame, after
 * which the runtime data exists. LODDistances doubles as the state of that data: null means there
 * is none or that it must be rebuilt. Since only one manager can be active and settings are read
 * from a static list, the order of activation matters in these tests.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Grass;

public sealed class GrassManagerTests : IDisposable
{
    private static readonly GrassData s_Bounds = new() { minX = 0, maxX = 60, minZ = 0, maxZ = 60 };
    private readonly GrassRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static RenderSetting ActiveSettings(float[] lods)
    {
        var go = new SceneObject("Settings");
        // Deactivated before the component is added, so the settings object does not go through
        // activation; the list entry is made by hand below.
        go.SetActive(false);
        RenderSetting s = go.AddComponent<RenderSetting>();
        s.grassLodDistance = lods;
        // Inserted at the front because a later call has to take precedence over settings that are
        // already listed.
        RenderSetting.s_SettingList.Insert(0, s);
        return s;
    }

    private static GrassChunkData Chunk(SceneObject proto, params GrassGrid[] grids)
    {
        var chunk = new GrassChunkData { prototypeList = { proto } };
        chunk.gridList.AddRange(grids);
        return chunk;
    }

    private GrassManager Start(params GrassChunkData[] chunks)
    {
        GrassManager m = GrassRig.Manager(s_Bounds, chunks);
        m.SceneObject.SetActive(true);
        _rig.Frame();
        return m;
    }

    [Theory]
    [InlineData(null, 30f)]
    [InlineData(new[] { 30f, 60f }, 40f)]
    [InlineData(new[] { 30f, 60f, 90f }, 30f)]
    [InlineData(new[] { 30f, 30f }, 20f)]
    public void LodList_ChoosesTheSettingsPairOrTheDefault_AndSizesTheCells(float[]? lods, float cell)
    {
        if (lods is not null)
        {
            ActiveSettings(lods);
        }

        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"), GrassRig.Grid(1, 1, 1), GrassRig.Grid(1 + cell, 1, 1)));
        // The grids are one cell size apart and must fall into two cells. Each cell box wraps its
        // own grid, so the centres are that same distance apart.
        Assert.Equal(2, m.Cells.Count);
        Assert.Equal(cell, m.Cells[1].bounds.Center.X - m.Cells[0].bounds.Center.X, 3);
    }

    [Fact]
    public void LodList_Validity_AndInvalidListsAreIgnored()
    {
        // Equal neighbours are allowed; only a distance smaller than the one before it makes the
        // list invalid, and the log names that distance.
        Assert.True(GrassManager.CheckLODDistanceValid([30f, 30f]));
        Assert.True(GrassManager.CheckLODDistanceValid([5f]));
        Assert.False(GrassManager.CheckLODDistanceValid([60f, 30f]));
        Assert.True(_rig.Logged("[GrassManager](CheckLODDistanceValid)Invalid LODDistance:[30]"));
        Assert.False(GrassManager.CheckLODDistanceValid(null));
        Assert.False(GrassManager.CheckLODDistanceValid([]));
        Assert.True(_rig.Logged("[GrassManager](CheckLODDistanceValid)LODDistance Null"));

        // An invalid list does not fall back to the default pair: the manager stays without
        // distances and builds no cells.
        ActiveSettings([60f, 30f]);
        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"), GrassRig.Grid(1, 1, 1)));
        Assert.Null(m.LODDistances);
        Assert.Empty(m.Cells);
    }

    [Fact]
    public void NewSettingsWithEqualNumbersRebuild_EditsInPlaceDoNot()
    {
        RenderSetting first = ActiveSettings([30f, 60f]);
        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"), GrassRig.Grid(1, 1, 1)));
        object cell = m.Cells[0];
        // The array is still the same object, so the manager sees no change and keeps its cells.
        first.grassLodDistance[0] = 10f;
        _rig.Frame();
        Assert.Same(cell, m.Cells[0]);

        // The numbers equal those of the edited array, but this is a new array object, and that
        // alone causes the rebuild.
        ActiveSettings([10f, 60f]);
        _rig.Frame();
        Assert.NotSame(cell, m.Cells[0]);
    }

    [Fact]
    public void Cells_OverZeroToSixty_DropEmptyCellsWithDenseIds_AndBoxTheirGrids()
    {
        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"),
            GrassRig.Grid(5, 5, 1), GrassRig.Grid(35, 5, 1), GrassRig.Grid(35, 8, 1), GrassRig.Grid(55, 55, 1)));

        // 30-unit cells from -30 to 90: 5 x 5 generated, three hold grids (list indices 6, 11 and 12).
        Assert.Equal(3, m.Cells.Count);
        // The ids are given after the empty cells are dropped, so they run without gaps.
        Assert.Equal([0, 1, 2], m.Cells.Select(c => c.cullingGroup!.ID));
        Assert.Equal(new Bounds(new Vector3(5, 0, 5), Vector3.One), m.Cells[0].bounds);
        // The two grids span z 5 to 8, so the centre is 6.5 and the size 3. X and Y have no spread
        // and get a size of 1.
        Assert.Equal(new Bounds(new Vector3(35, 0, 6.5f), new Vector3(1, 1, 3)), m.Cells[1].bounds);
        Assert.Equal(2, m.Cells[1].runtimeGridList.Count);
        Assert.Equal(new Vector3(55, 0, 55), m.Cells[2].runtimeGridList[0].position);
    }

    [Fact]
    public void SecondManager_DeactivatesItself_AndAManagerWithoutChunksNeverSubscribes()
    {
        GrassManager first = Start(Chunk(GrassRig.Renderable("Tuft"), GrassRig.Grid(5, 5, 1)));
        Assert.Same(first, GrassManager.Instance);
        Assert.True(first.IsSubscribed);
        // This manager is activated while the first one holds Instance, so it must switch itself
        // off and leave Instance alone.
        GrassManager second = GrassRig.Manager(s_Bounds);
        second.SceneObject.SetActive(true);
        Assert.True(_rig.Logged("[GrassManager](OnEnable)GrasManager Instance Exists"));
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Same(first, GrassManager.Instance);

        // Deactivating the first manager releases Instance and its subscription; the manager
        // started next depends on that.
        first.SceneObject.SetActive(false);
        Assert.Null(GrassManager.Instance);
        Assert.False(first.IsSubscribed);
        GrassManager empty = Start();
        Assert.False(empty.IsSubscribed);
        Assert.Empty(empty.Cells);
    }

    [Fact]
    public void Prototypes_AreNumberedOnceAcrossChunks()
    {
        SceneObject a = GrassRig.Renderable("A");
        SceneObject b = GrassRig.Renderable("B");
        GrassGrid second = GrassRig.Grid(10, 10, 1, prototypeIndex: 1);
        // The second chunk lists the prototypes the other way round, so its local index 1 is A,
        // which already has number 0 from the first chunk.
        GrassManager m = Start(Chunk(a, GrassRig.Grid(5, 5, 1)), new GrassChunkData { prototypeList = { b, a }, gridList = { second } });
        Assert.Equal(["A", "B"], m.RenderGroups.Select(g => g.GO!.Name));
        // Each prototype has one common group and one fade group at the same index.
        Assert.Equal(2, m.LODFadeRenderGroups.Count);
        Assert.Equal(0, second.gridDataList[0].IndexInRenderGroupList);
        Assert.Same(m.RenderGroups[0], second.gridDataList[0].RenderGroup);
    }

    [Fact]
    public void TerrainSizeZero_LeavesTheGlobalUnset_AndLogsOnce()
    {
        GrassManager m = GrassRig.Manager(s_Bounds, Chunk(GrassRig.Renderable("Tuft"), GrassRig.Grid(5, 5, 1)));
        // Set before activation, because the lightmap data is loaded once the manager runs. The
        // second frame shows that the message is not repeated.
        m.terrainSize = 0f;
        m.SceneObject.SetActive(true);
        _rig.Frame();
        _rig.Frame();
        Assert.Single(_rig.Log.Lines, l => l.Text == "[GrassManager](LoadGrassLightmap)terrainSize invalid:[0]");
        Assert.Equal(0f, Shader.GetGlobalFloat("_TerrainSize"));
    }

    [Fact]
    public void Cells_LeavingAndComingBackWithinOneSecondStayOn_StayingOutGoesOffAtOneSecond()
    {
        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"), GrassRig.Grid(5, 20, 1)));
        _rig.Main.Transform.Position = new Vector3(5, 2, 0);
        _rig.Frame();
        GPUInstancingCullingGroup group = m.Cells[0].cullingGroup!;
        Assert.True(group.Enabled);

        // Half a turn puts the cell behind the camera, which starts its delay but leaves the group
        // enabled.
        _rig.Main.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _rig.Frame();
        for (int i = 0; i < 4; i++)
        {
            _rig.Frame();
        }

        _rig.Main.Transform.Rotation = Quaternion.Identity;
        _rig.Frame();
        Assert.True(group.Enabled);
        // -1 means that no switch-off is pending; coming back into view cancels the earlier one.
        Assert.Equal(-1f, m.Cells[0].disableTime);

        _rig.Main.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _rig.Frame();
        // The moment at which the cell is due to go off, on the same clock as Time.ElapsedTime.
        float due = m.Cells[0].disableTime;
        Assert.True(due > 0);
        while (group.Enabled)
        {
            // Ends the loop with a failure if the cell never goes off.
            Assert.True(Time.ElapsedTime < due + 0.5f, "the cell should have gone off by now");
            float before = Time.ElapsedTime;
            _rig.Frame();
            if (!group.Enabled)
            {
                // The group must go off in the first frame that reaches the due time, neither
                // earlier nor a frame later.
                Assert.True(Time.ElapsedTime >= due && before < due);
            }
        }
    }

    [Fact]
    public void Events_WithoutFade_MoveUnitsBetweenLods_AndDropGridsBeyondTheLastBand()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 3);
        GrassManager m = Start(Chunk(GrassRig.WithLods("Tuft", "L0", "L1"), grid));
        GPUInstancingRenderGroup group = m.RenderGroups[0];
        GrassGridData data = grid.gridDataList[0];
        // The prototype has two LODs, so band 2 is past the last one: the grid is in view but
        // nothing is added.
        m.ProcessCullingGroupEventWithoutLODFade(new CullingGroupEvent(0, true, false, 2, 0), grid);
        Assert.False(data.IsVisible);
        Assert.Equal(0, group.InstanceCount(0) + group.InstanceCount(1));

        m.ProcessCullingGroupEventWithoutLODFade(new CullingGroupEvent(0, true, false, 0, 2), grid);
        // The third number is the stored level, LOD + 1: 1 at LOD 0, 2 at LOD 1, and 0 once the
        // grid has left the view.
        Assert.Equal((3, 0, 1), (group.InstanceCount(0), group.InstanceCount(1), grid.CurrentLODLevel));
        m.ProcessCullingGroupEventWithoutLODFade(new CullingGroupEvent(0, true, true, 1, 0), grid);
        Assert.Equal((0, 3, 2), (group.InstanceCount(0), group.InstanceCount(1), grid.CurrentLODLevel));
        Assert.Equal(data.renderUnitList, m.RenderGroupIndexRecords[0][1]);

        m.ProcessCullingGroupEventWithoutLODFade(new CullingGroupEvent(0, false, true, 1, 1), grid);
        Assert.Equal((0, 0, 0), (group.InstanceCount(0), group.InstanceCount(1), grid.CurrentLODLevel));
        Assert.Empty(m.RenderGroupIndexRecords[0][1]);
    }

    [Fact]
    public void RemovingUnit3OfFive_MovesUnit4InGroupAndRecords_AndAFailedEraseRebuildsNextFrame()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 5);
        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"), grid));
        GPUInstancingRenderGroup group = m.RenderGroups[0];
        List<GrassRenderUnit> records = m.RenderGroupIndexRecords[0][0];
        List<GrassRenderUnit> units = grid.gridDataList[0].renderUnitList;
        m.ProcessCullingGroupEventWithoutLODFade(new CullingGroupEvent(0, true, false, 0, 0), grid);
        Assert.Equal(units, records);

        // The erase moves the last matrix into slot 3, so the record list has to make the same
        // move and unit 4 must take index 3. Otherwise its next removal would hit the wrong
        // instance.
        m.RemoveFromCommonRenderGroup(units[3], group, records, 0);
        Assert.Equal(3u, units[4].IndexInRenderGroup);
        Assert.Same(units[4], records[3]);
        Assert.Equal(units[4].matrix, group.DrawInfos[0].matrixList[0][3]);
        Assert.Equal(4, records.Count);

        // Index 4000 falls into batch 3, which does not exist, so the erase fails and the manager
        // asks for a rebuild by setting LODDistances to null.
        var stray = new GrassRenderUnit { IndexInRenderGroup = 4000 };
        m.RemoveFromCommonRenderGroup(stray, group, records, 0);
        Assert.Null(m.LODDistances);
        object cell = m.Cells[0];
        // The next frame builds new cells and groups, so references taken before it are out of
        // date.
        _rig.Frame();
        Assert.NotNull(m.LODDistances);
        Assert.NotSame(cell, m.Cells[0]);
        Assert.NotSame(group, m.RenderGroups[0]);
    }

    [Fact]
    public void Drawing_MainCameraOnly_OneInstancedDrawPerBatch_DebugDrawCountsNothing()
    {
        var grids = new GrassGrid[3];
        for (int i = 0; i < grids.Length; i++)
        {
            grids[i] = GrassRig.Grid(4 + i, 10, 500);
        }

        _rig.Main.Transform.Position = new Vector3(5, 2, 0);
        GrassManager m = Start(Chunk(GrassRig.Renderable("Tuft"), grids));
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(1500, m.GrassCount);
        List<RenderRecord> draws = _rig.Host.Recording.Records.Where(r => r.Kind == RecordKind.DrawInstanced && r.Material?.Name == "Tuft").ToList();
        // 3 * 500 = 1500 instances fill one batch of 1023 and leave 477 for a second draw.
        Assert.Equal([1023, 477], draws.Select(d => d.Count));

        var other = new SceneObject("UI Camera").AddComponent<Camera>();
        // A camera other than the main one must neither draw nor reset the count, which therefore
        // stays at 1500.
        m.OnBeginCameraRendering(null!, other);
        Assert.Equal(1500, m.GrassCount);

        // Drawing in debug mode does not add to GrassCount, so the count is 0 after the next
        // frame.
        m.DebugDrawMeshInstanced = true;
        _rig.Frame();
        Assert.Equal(0, m.GrassCount);
    }
}
