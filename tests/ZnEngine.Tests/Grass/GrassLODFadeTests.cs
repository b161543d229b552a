/*
 * Drives the LOD cross-fade by feeding culling events and time steps straight to the manager, then
 * compares its common group with its fade group. While a grid fades, its units leave the common
 * group and sit in the fade group, at the old LOD, the new LOD or both; when the fade ends they go
 * to the common group or vanish. Two packed numbers carry this state. A grid's CurrentLODLevel
 * holds the new level + 1 in its low 16 bits and the old one in its high 16 bits. A unit's
 * IndexInRenderGroup has the same halves, each with LOD + 1 in the top 4 bits and the position in
 * the lower 12.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using ZnEngine.Core;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Grass;

/// <summary>Event sequences on one prototype with two LODs (bands 0, 1 and 2 = beyond the last distance).</summary>
public sealed class GrassLODFadeTests : IDisposable
{
    private static readonly GrassData s_Bounds = new() { minX = 0, maxX = 60, minZ = 0, maxZ = 60 };
    private readonly GrassRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The arguments are visible now, visible before, current band and previous band; the event
    /// index stays 0 because the grid is passed separately.
    /// </summary>
    private static CullingGroupEvent Ev(bool now, bool before, int c, int q) => new(0, now, before, c, q);

    /// <summary>A manager over the grids, started with no grid drawn yet (they sit behind the camera).</summary>
    private (GrassManager M, GPUInstancingRenderGroup Common, GPUInstancingRenderGroup Fade) Start(params GrassGrid[] grids)
    {
        var chunk = new GrassChunkData { prototypeList = { GrassRig.WithLods("Tuft", "L0", "L1") } };
        chunk.gridList.AddRange(grids);
        // The camera is turned away before the manager starts, so culling draws nothing and the
        // events sent by the test decide each grid's state.
        _rig.Main.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        GrassManager m = GrassRig.Manager(s_Bounds, chunk);
        m.SceneObject.SetActive(true);
        _rig.Frame();
        foreach (GrassGrid g in grids)
        {
            Assert.Equal(0, g.CurrentLODLevel);
        }

        return (m, m.RenderGroups[0], m.LODFadeRenderGroups[0]);
    }

    private static (int, int) Counts(GPUInstancingRenderGroup g) => (g.InstanceCount(0), g.InstanceCount(1));

    /// <summary>
    /// Reads batch 0 only, so the position must be below 1023.
    /// </summary>
    private static float Value(GPUInstancingRenderGroup fade, int lod, int position) => fade.FadeEntries(lod)[0].lodFadeValueList[position];

    [Fact]
    public void BandZeroToOne_FadesForPointThreeSeconds_ThenOnlyCommonLodOne()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 3);
        (GrassManager m, GPUInstancingRenderGroup common, GPUInstancingRenderGroup fade) = Start(grid);
        m.ProcessCullingGroupEventWithoutLODFade(Ev(true, false, 0, 0), grid);
        Assert.Equal((3, 0), Counts(common));

        m.ProcessCullingGroupEventWithLODFade(Ev(true, true, 1, 0), grid);
        // From LOD 0 to LOD 1: the old level 0 + 1 goes into the high half, the new level 1 + 1
        // into the low half.
        Assert.Equal((1 << 16) | 2, grid.CurrentLODLevel);
        Assert.Equal((0, 0), Counts(common));
        Assert.Equal((3, 3), Counts(fade));
        // 0 is the progress of a fade that has just begun; -1 marks a grid that is not fading.
        Assert.Equal(0f, grid.LODFadeValue);
        GrassRenderUnit unit = grid.gridDataList[0].renderUnitList[2];
        // Unit 2 is at position 2 in both LODs: the high half says LOD 0 (1) and the low half LOD
        // 1 (2).
        Assert.Equal((1u << 28) | (2u << 16) | (2u << 12) | 2u, unit.IndexInRenderGroup);

        // These starting values lie outside the range 0 to 1, so the first pass through the loop
        // is sure to satisfy both comparisons.
        float lastOut = 2f, lastIn = -1f;
        for (int i = 0; i < 2; i++)
        {
            m.UpdateLODFade(0.1f);
            Assert.True(Value(fade, 0, 2) < lastOut && Value(fade, 1, 2) > lastIn);
            // The old LOD gets 1 - progress and the new one gets progress, so the pair adds up to
            // 1 at each step.
            Assert.Equal(1f, Value(fade, 0, 2) + Value(fade, 1, 2), 5);
            (lastOut, lastIn) = (Value(fade, 0, 2), Value(fade, 1, 2));
        }

        Assert.Equal((3, 3), Counts(fade));
        // The third step of 0.1 s completes the 0.3 s, and the units move to the common group at
        // LOD 1.
        m.UpdateLODFade(0.1f);
        Assert.Equal(2, grid.CurrentLODLevel);
        Assert.Equal(-1f, grid.LODFadeValue);
        Assert.Equal((0, 3), Counts(common));
        Assert.Equal((0, 0), Counts(fade));
        Assert.Empty(m.LODFadingGrids);
        Assert.True(grid.gridDataList[0].IsVisible);
        // The record list of a LOD mirrors the order of its matrices, which is how an erase finds
        // the unit that was moved.
        Assert.Equal(grid.gridDataList[0].renderUnitList, m.RenderGroupIndexRecords[0][1]);
        Assert.All(m.LODFadeRenderGroupIndexRecords[0], Assert.Empty);
    }

    [Fact]
    public void TurningBack_SwapsHalvesAndGoesOnFromOneMinusProgress_LeavingTheViewRemovesAtOnce()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 2);
        (GrassManager m, GPUInstancingRenderGroup common, GPUInstancingRenderGroup fade) = Start(grid);
        m.ProcessCullingGroupEventWithoutLODFade(Ev(true, false, 0, 0), grid);
        m.ProcessCullingGroupEventWithLODFade(Ev(true, true, 1, 0), grid);
        // 0.09 of 0.3 s is a progress of 0.3.
        m.UpdateLODFade(0.09f);
        uint before = grid.gridDataList[0].renderUnitList[1].IndexInRenderGroup;

        m.ProcessCullingGroupEventWithLODFade(Ev(true, true, 0, 1), grid);
        Assert.Equal((2 << 16) | 1, grid.CurrentLODLevel);
        // Turning back continues from 1 - 0.3 = 0.7. LOD 0 is the incoming level now and was at
        // 0.7 as the outgoing one, so its value does not jump.
        Assert.Equal(0.7f, grid.LODFadeValue, 4);
        // The instances stay where they are in the fade group; only the two 16-bit halves trade
        // places.
        Assert.Equal((before >> 16) | (before << 16), grid.gridDataList[0].renderUnitList[1].IndexInRenderGroup);
        // A step of zero writes the values to the fade entries without moving the progress on.
        m.UpdateLODFade(0f);
        Assert.Equal(0.7f, Value(fade, 0, 1), 4);
        Assert.Equal(0.3f, Value(fade, 1, 1), 4);

        // A grid that leaves the view is dropped from the fade group at once, with no fade-out.
        m.ProcessCullingGroupEventWithLODFade(Ev(false, true, 1, 0), grid);
        Assert.Equal((0, 0), Counts(fade));
        Assert.Equal((0, 0), Counts(common));
        Assert.Equal((0, -1f), (grid.CurrentLODLevel, grid.LODFadeValue));
        Assert.Empty(m.LODFadingGrids);
    }

    [Fact]
    public void FadeInToOneThenTwo_BecomesAFadeOutFromOne_KeepingProgress_AndAFadeInBeyondTheLodsStillEnds()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 2);
        GrassGrid beyond = GrassRig.Grid(8, 5, 2);
        (GrassManager m, _, GPUInstancingRenderGroup fade) = Start(grid, beyond);
        // The grid was not visible before, so there is no old LOD: the high half stays 0 and units
        // are added at LOD 1 only.
        m.ProcessCullingGroupEventWithLODFade(Ev(true, false, 1, 0), grid);
        Assert.Equal((2, (0, 2)), (grid.CurrentLODLevel, Counts(fade)));
        // Band 2 lies beyond both LODs, so no instance is added, yet the grid joins the fading
        // list and has to run out like the others.
        m.ProcessCullingGroupEventWithLODFade(Ev(true, false, 2, 1), beyond);
        Assert.Equal((3, (0, 2)), (beyond.CurrentLODLevel, Counts(fade)));
        Assert.Equal(2, m.LODFadingGrids.Count);

        m.UpdateLODFade(0.15f);
        // Going on to band 2 turns the incoming LOD 1 into the outgoing one. 0.15 of 0.3 s is 0.5,
        // and a level that is half in is also half out, so its value stays the same.
        m.ProcessCullingGroupEventWithLODFade(Ev(true, true, 2, 1), grid);
        Assert.Equal((2 << 16) | 3, grid.CurrentLODLevel);
        Assert.Equal(0.5f, grid.LODFadeValue, 4);
        Assert.Equal((0, 2), Counts(fade));
        // The low half is 0 because band 2 has no instance; the high half is LOD 1 (2) at position
        // 0.
        Assert.Equal(2u << 28, grid.gridDataList[0].renderUnitList[0].IndexInRenderGroup);
        m.UpdateLODFade(0f);
        Assert.Equal(0.5f, Value(fade, 1, 0), 4);

        m.UpdateLODFade(0.15f);
        Assert.Empty(m.LODFadingGrids);
        Assert.Equal((0, 0), Counts(fade));
        Assert.Equal((3, false), (beyond.CurrentLODLevel, beyond.gridDataList[0].IsVisible));
        Assert.Equal((0, 0), Counts(m.RenderGroups[0]));
    }

    [Fact]
    public void ZeroFrameTime_NeverAdvances_AndAFailedValueUpdateRebuildsNextFrame()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 2);
        (GrassManager m, _, GPUInstancingRenderGroup fade) = Start(grid);
        m.ProcessCullingGroupEventWithLODFade(Ev(true, false, 1, 0), grid);
        for (int i = 0; i < 5; i++)
        {
            m.UpdateLODFade(0f);
        }

        Assert.Equal((0f, 1), (grid.LODFadeValue, m.LODFadingGrids.Count));

        // Points the unit at position 40 of LOD 1, where only two instances exist, so that the
        // next value update fails.
        grid.gridDataList[0].renderUnitList[1].IndexInRenderGroup = (2u << 12) | 40u;
        m.UpdateLODFade(0.1f);
        // LODDistances set to null is the manager's request for a rebuild, which the next frame
        // carries out with new groups and an empty fading list.
        Assert.Null(m.LODDistances);
        Assert.Contains(_rig.Log.Lines, l => l.Text.Contains("(UpdateLODFadeValue)Invalid index:[40]", StringComparison.Ordinal));
        _rig.Frame();
        Assert.NotNull(m.LODDistances);
        Assert.Empty(m.LODFadingGrids);
        Assert.NotSame(fade, m.LODFadeRenderGroups[0]);
    }

    [Fact]
    public void EraseSwapBack_CorrectsTheMovedUnitsMatchingHalf_OrLogsAndZeroesIt()
    {
        // Unit a is at position 0 of LOD 0. Unit b is at position 1 of LOD 0 through its high half
        // and at position 5 of LOD 1 through its low half.
        var a = new GrassRenderUnit { IndexInRenderGroup = (1u << 12) | 0u };
        var b = new GrassRenderUnit { IndexInRenderGroup = (1u << 28) | (1u << 16) | (2u << 12) | 5u };
        var records = new List<GrassRenderUnit> { a, b };
        // The second argument is one 16-bit half. Its lower 12 bits give the slot to erase, and
        // its top 4 bits say which half of the moved unit to correct.
        GrassManager.LODFadeEraseSwapBack(records, a.IndexInRenderGroup & 0xFFFF);
        Assert.Equal([b], records);
        // Unit b moved from position 1 to 0 in LOD 0, so only its high half changes; its place in
        // LOD 1 must stay at 5.
        Assert.Equal((1u << 28) | (2u << 12) | 5u, b.IndexInRenderGroup);

        // Neither half of c names LOD 0, so its new position cannot be stored and the whole index
        // is set to 0. In the log, 4096 is 1 << 12 and 12289 is (3 << 12) | 1.
        var c = new GrassRenderUnit { IndexInRenderGroup = (3u << 12) | 1u };
        records = [a, c];
        GrassManager.LODFadeEraseSwapBack(records, 1u << 12);
        Assert.Equal(0u, c.IndexInRenderGroup);
        Assert.True(_rig.Logged("[GrassManager](LODFadeEraseSwapBack)Invalid Situation:[4096][1][12289]"));

        records = [a];
        // Position 7 lies past the end of this list with one entry, and the last entry is still
        // taken off.
        GrassManager.LODFadeEraseSwapBack(records, 7u);
        Assert.Empty(records);
    }

    [Fact]
    public void FourThousandNinetySevenUnitsFadingAtOneLod_TakeThePathWithoutFade_LoggedOnce()
    {
        // A position has 12 bits, 0 to 4095, so one LOD of the fade group can address 4096 units
        // and 4097 are too many.
        GrassGrid big = GrassRig.Grid(5, 5, 4097);
        GrassGrid big2 = GrassRig.Grid(8, 5, 4097);
        GrassGrid fits = GrassRig.Grid(10, 5, 4096);
        (GrassManager m, GPUInstancingRenderGroup common, GPUInstancingRenderGroup fade) = Start(big, big2, fits);
        m.ProcessCullingGroupEventWithLODFade(Ev(true, false, 1, 0), big);
        m.ProcessCullingGroupEventWithLODFade(Ev(true, false, 1, 0), big2);
        Assert.Equal((0, 0), Counts(fade));
        // Both large grids switch LOD without a fade: 2 * 4097 = 8194 units go straight to the
        // common group, and the message appears for the first grid only.
        Assert.Equal((0, 8194), Counts(common));
        Assert.Equal(1, _rig.Log.Lines.Count(l => l.Text == "[GrassManager](ProcessCullingGroupEventWithLODFade)fade index overflow:[4096]"));

        m.ProcessCullingGroupEventWithLODFade(Ev(true, false, 1, 0), fits);
        Assert.Equal((0, 4096), Counts(fade));
        // The last of the 4096 units gets position 4095, the highest that fits beside the LOD
        // bits.
        Assert.Equal(4095u | (2u << 12), fits.gridDataList[0].renderUnitList[^1].IndexInRenderGroup);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void TierDropToMediumMidFade_TakesTheGridOutAtItsNextEvent(float progress)
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 2);
        (GrassManager m, GPUInstancingRenderGroup common, GPUInstancingRenderGroup fade) = Start(grid);
        m.ProcessCullingGroupEventWithoutLODFade(Ev(true, false, 0, 0), grid);
        m.ProcessCullingGroupEventWithLODFade(Ev(true, true, 1, 0), grid);
        m.UpdateLODFade(progress);
        // Below the High tier no fade is used, but the grid is still in the fade group. The path
        // without fade therefore has to clear that state as well.
        RenderSetting.s_Quality = RenderSetting.Quality.Medium;
        Assert.False(m.UsesLODFade);

        m.ProcessCullingGroupEventWithoutLODFade(Ev(true, true, 0, 1), grid);
        Assert.Equal((0, 0), Counts(fade));
        Assert.Equal((2, 0), Counts(common));
        Assert.Equal((1, -1f), (grid.CurrentLODLevel, grid.LODFadeValue));
        // A long step afterwards changes nothing, which shows that the grid is no longer in the
        // fading list.
        m.UpdateLODFade(1f);
        Assert.Equal((2, 0), Counts(common));
    }

    [Fact]
    public void RecordingBackend_FadeBatchesDrawWithTheirArrays_AFinishedFadeLeavesOnlyCommonBatches()
    {
        GrassGrid grid = GrassRig.Grid(5, 5, 3);
        (GrassManager m, _, GPUInstancingRenderGroup fade) = Start(grid);
        m.ProcessCullingGroupEventWithoutLODFade(Ev(true, false, 0, 0), grid);
        m.ProcessCullingGroupEventWithLODFade(Ev(true, true, 1, 0), grid);
        _rig.Frame();
        // The cross-fade keyword tells the draws of the fade group from those of the common group.
        List<RenderRecord> fading = _rig.Host.Recording.Records.Where(r => r.Kind == RecordKind.DrawInstanced && r.Material?.IsKeywordEnabled("LOD_FADE_CROSSFADE") == true).ToList();
        Assert.Equal(["L0 (LOD fade)", "L1 (LOD fade)"], fading.Select(r => r.Material!.Name).Order());
        Assert.All(fading, r => Assert.Equal(3, r.Count));
        // The arrays are indexed by slot, so slot 0 of both LODs belongs to the same unit and the
        // two values must add up to 1.
        float[] outValues = fade.BlockFor(0, 0)!.GetFloatArray(GPUInstancingRenderGroup.s_ShaderPropertyLODFadeValue)!;
        float[] inValues = fade.BlockFor(1, 0)!.GetFloatArray(GPUInstancingRenderGroup.s_ShaderPropertyLODFadeValue)!;
        Assert.Equal(1f, outValues[0] + inValues[0], 5);
        Assert.InRange(inValues[0], 0.01f, 0.99f);

        // These frames carry the fade past its 0.3 s.
        for (int i = 0; i < 4; i++)
        {
            _rig.Frame();
        }

        // The fade draws had a count of 3 too, so this filter would also catch a fade batch that
        // was still being drawn.
        List<RenderRecord> draws = _rig.Host.Recording.Records.Where(r => r.Kind == RecordKind.DrawInstanced && r.Count == 3).ToList();
        Assert.NotEmpty(draws);
        Assert.All(draws, r => Assert.False(r.Material!.IsKeywordEnabled("LOD_FADE_CROSSFADE")));
    }
}
