using System.Globalization;
using Platform.Core;
using Platform.Rendering;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>
/// The cross-fade between LODs: fading grids move their instances into the prototype's fade group, where the new
/// LOD fades in while the old one fades out, and return to the common group when the fade has run its time.
/// </summary>
/// <remarks>
/// A unit's index in a fade group packs two halves: bits 0-11 its position in the fade-in LOD and bits 12-15 that
/// LOD + 1; bits 16-27 and 28-31 the same for the fade-out LOD. A grid's level packs the LOD it fades in to + 1
/// (low half) and the LOD it fades out of + 1 (high half).
/// </remarks>
public sealed partial class GrassManager
{
    public const uint k_LODFadeinIndexInRenderGroupMask = 0x0FFF;
    public const uint k_LODFadeinLODInRenderGroupMask = 0xF000;
    public const int k_NumBitsLODFadeinLODInRenderGroup = 12;
    public const uint k_LODFadeoutIndexInRenderGroupMask = 0x0FFF0000;
    public const int k_NumBitsLODFadeoutIndexInRenderGroup = 16;
    public const int k_NumBitsLODFadeoutLODInRenderGroup = 28;
    public const uint k_LODFadeinMask = 0xFFFF;
    public const uint k_LODFadeoutMask = 0xFFFF0000;
    public const int k_LODFadeinLODLevelMask = 0xFFFF;
    public const int k_LODFadeoutLODLevelMask = unchecked((int)0xFFFF0000);

    private const int k_MaxLODFadePosition = 0x0FFF;
    private const int k_MaxLODFadeCode = 15;

    private readonly List<GrassGrid> m_FinishedLODFadeGridList = new();
    private bool m_FadeOverflowLogged;

    internal IReadOnlyList<GrassGrid> LODFadingGrids => m_LODFadingGridList;

    internal List<List<List<GrassRenderUnit>>> LODFadeRenderGroupIndexRecords => m_LODFadeRenderGroupIndexRecordList;

    private static int FadeinHalf(int level) => level & k_LODFadeinLODLevelMask;

    private static int FadeoutHalf(int level) => (int)((uint)level >> 16);

    /// <summary>Routes one culling event when fading is on; the rows with an unchanged band take the handling without fade.</summary>
    internal void ProcessCullingGroupEventWithLODFade(CullingGroupEvent evt, GrassGrid grid)
    {
        int c = evt.CurrentDistance;
        int q = evt.PreviousDistance;
        if (!evt.IsVisible && !evt.WasVisible)
        {
            return;
        }

        if (c == q)
        {
            if (evt.IsVisible != evt.WasVisible)
            {
                ProcessCullingGroupEventWithoutLODFade(evt, grid);
            }

            return;
        }

        bool fading = grid.LODFadeValue >= 0f;
        if (evt.IsVisible && evt.WasVisible)
        {
            if (!FadeFits(grid, q, c, fading))
            {
                ProcessCullingGroupEventWithoutLODFade(evt, grid);
            }
            else if (fading)
            {
                ProcessLODFadeChangeLODWhenFading(grid, c, q);
            }
            else
            {
                ProcessLODFadeChangeLOD(grid, c, q);
            }
        }
        else if (evt.IsVisible)
        {
            if (!FadeFits(grid, -1, c, fading))
            {
                ProcessCullingGroupEventWithoutLODFade(evt, grid);
            }
            else if (fading)
            {
                ProcessLODFadeinWhenFading(grid, c);
            }
            else
            {
                ProcessLODFadein(grid, c);
            }
        }
        else
        {
            if (!FadeFits(grid, q, -1, fading))
            {
                ProcessCullingGroupEventWithoutLODFade(evt, grid);
            }
            else if (fading)
            {
                ProcessLODFadeoutWhenFading(grid, q);
            }
            else
            {
                ProcessLODFadeout(grid, q);
            }
        }
    }

    /// <summary>
    /// Whether the grid's units can join the fade LODs they would enter without their positions passing 12 bits or
    /// their LOD codes passing 4; a grid that cannot takes the path without fade, so no bits are ever cut off.
    /// </summary>
    private bool FadeFits(GrassGrid grid, int fadeoutLod, int fadeinLod, bool fading)
    {
        if (fading)
        {
            // Units already in the fade group keep their places; only a new LOD is entered.
            int fi = FadeinHalf(grid.CurrentLODLevel);
            int fo = FadeoutHalf(grid.CurrentLODLevel);
            if (fadeoutLod == fi - 1 || fadeoutLod == fo - 1)
            {
                fadeoutLod = -1;
            }

            if (fadeinLod == fo - 1 || fadeinLod == fi - 1)
            {
                fadeinLod = -1;
            }
        }

        return LODFits(grid, fadeoutLod) && LODFits(grid, fadeinLod);
    }

    private bool LODFits(GrassGrid grid, int lod)
    {
        if (lod < 0 || m_GPUInstancingLODFadeRenderGroupList is null)
        {
            return true;
        }

        List<GrassGridData> datas = grid.gridDataList;
        for (int i = 0; i < datas.Count; i++)
        {
            GPUInstancingRenderGroup? g = FadeGroupOf(datas[i]);
            if (g is null || lod >= g.MaxLODLevel || datas[i].renderUnitList.Count == 0)
            {
                continue;
            }

            if (lod + 1 > k_MaxLODFadeCode)
            {
                return OverflowLogged(lod + 1);
            }

            int last = g.InstanceCount(lod) - 1;
            for (int j = 0; j <= i; j++)
            {
                if (datas[j].IndexInRenderGroupList == datas[i].IndexInRenderGroupList)
                {
                    last += datas[j].renderUnitList.Count;
                }
            }

            if (last > k_MaxLODFadePosition)
            {
                return OverflowLogged(last);
            }
        }

        return true;
    }

    private bool OverflowLogged(int value)
    {
        if (!m_FadeOverflowLogged)
        {
            m_FadeOverflowLogged = true;

            // A notice, not an error: in a large meadow many grids enter one band at once (the first culling pass
            // does it for the whole second band), and popping the ones that do not fit is the intended fallback.
            Logger.LogInfo(string.Format(CultureInfo.InvariantCulture, k_Tag + "(ProcessCullingGroupEventWithLODFade)fade index overflow:[{0}]", value));
        }

        return false;
    }

    private GPUInstancingRenderGroup? FadeGroupOf(GrassGridData data) =>
        m_GPUInstancingLODFadeRenderGroupList is { } list && (uint)data.IndexInRenderGroupList < (uint)list.Count
        && (uint)data.IndexInRenderGroupList < (uint)m_LODFadeRenderGroupIndexRecordList.Count
            ? list[data.IndexInRenderGroupList]
            : null;

    private void StartFading(GrassGrid grid, int level)
    {
        grid.LODFadeValue = 0f;
        grid.CurrentLODLevel = level;
        grid.IndexInLODFadingList = m_LODFadingGridList.Count;
        m_LODFadingGridList.Add(grid);
    }

    internal void ProcessLODFadein(GrassGrid grid, int c)
    {
        foreach (GrassGridData data in grid.gridDataList)
        {
            if (FadeGroupOf(data) is { } g && g.MaxLODLevel > c)
            {
                List<GrassRenderUnit> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList][c];
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    AddToLODFadeinGroup(unit, g, records, c);
                }
            }
        }

        StartFading(grid, c + 1);
    }

    internal void ProcessLODFadeout(GrassGrid grid, int q)
    {
        foreach (GrassGridData data in grid.gridDataList)
        {
            if (FadeGroupOf(data) is { } g && g.MaxLODLevel > q)
            {
                if (data.IsVisible && data.RenderGroup is { } common)
                {
                    SetRuntimeGridDataInvisible(common, data, q);
                }

                data.IsVisible = false;
                List<GrassRenderUnit> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList][q];
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    AddToLODFadeoutGroup(unit, g, records, q);
                }
            }
        }

        StartFading(grid, (q + 1) << 16);
    }

    internal void ProcessLODFadeChangeLOD(GrassGrid grid, int c, int q)
    {
        foreach (GrassGridData data in grid.gridDataList)
        {
            if (FadeGroupOf(data) is not { } g)
            {
                continue;
            }

            List<List<GrassRenderUnit>> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList];
            if (q < g.MaxLODLevel)
            {
                if (data.IsVisible && data.RenderGroup is { } common)
                {
                    SetRuntimeGridDataInvisible(common, data, q);
                }

                data.IsVisible = false;
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    AddToLODFadeoutGroup(unit, g, records[q], q);
                }
            }

            if (c < g.MaxLODLevel)
            {
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    AddToLODFadeinGroup(unit, g, records[c], c);
                }
            }
        }

        StartFading(grid, ((q + 1) << 16) | (c + 1));
    }

    internal void ProcessLODFadeoutWhenFading(GrassGrid grid, int q)
    {
        int fi = FadeinHalf(grid.CurrentLODLevel);
        int fo = FadeoutHalf(grid.CurrentLODLevel);
        if (fi != 0 && fo != 0)
        {
            RemoveFromLODFadeRenderGroup(grid);
            return;
        }

        if (fi == 0)
        {
            if (fo != 0)
            {
                LogInvalid("(ProcessLODFadeoutWhenFading)Invalid Situation:[{0}][{1}]", fo - 1, q);
            }

            return;
        }

        if (fi - 1 == q)
        {
            foreach (GrassGridData data in grid.gridDataList)
            {
                if (FadeGroupOf(data) is { } g && g.MaxLODLevel >= fi)
                {
                    foreach (GrassRenderUnit unit in data.renderUnitList)
                    {
                        unit.IndexInRenderGroup <<= 16;
                    }
                }
            }
        }
        else
        {
            LogInvalid("(ProcessLODFadeoutWhenFading)Invalid Situation:[{0}][{1}]", fi - 1, q);
        }

        grid.CurrentLODLevel = (q + 1) << 16;
    }

    internal void ProcessLODFadeinWhenFading(GrassGrid grid, int c)
    {
        int old = grid.CurrentLODLevel;
        if (FadeoutHalf(old) != 0)
        {
            int fo = FadeoutHalf(old) - 1;
            foreach (GrassGridData data in grid.gridDataList)
            {
                if (FadeGroupOf(data) is not { } g)
                {
                    continue;
                }

                List<List<GrassRenderUnit>> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList];
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    if (c == fo)
                    {
                        unit.IndexInRenderGroup >>= 16;
                        continue;
                    }

                    if (fo < g.MaxLODLevel)
                    {
                        RemoveFromLODFadeoutGroup(unit, g, records[fo], fo);
                    }

                    if (c < g.MaxLODLevel)
                    {
                        AddToLODFadeinGroup(unit, g, records[c], c);
                    }
                }
            }
        }

        if (FadeinHalf(old) != 0)
        {
            LogInvalid("(ProcessLODFadeinWhenFading)Invalid Situation:[{0}][{1}]", FadeinHalf(old) - 1, c);
        }

        grid.CurrentLODLevel = c + 1;
        grid.LODFadeValue = MathF.Max(1f - grid.LODFadeValue, 0f);
    }

    internal void ProcessLODFadeChangeLODWhenFading(GrassGrid grid, int c, int q)
    {
        int fi = FadeinHalf(grid.CurrentLODLevel);
        int fo = FadeoutHalf(grid.CurrentLODLevel);
        if (fi != 0 && fo != 0)
        {
            // Turning back to the LOD it was leaving: the two parts swap roles and the fade runs back.
            if (fi - 1 == q && c == fo - 1)
            {
                foreach (GrassGridData data in grid.gridDataList)
                {
                    foreach (GrassRenderUnit unit in data.renderUnitList)
                    {
                        unit.IndexInRenderGroup = (unit.IndexInRenderGroup >> 16) | (unit.IndexInRenderGroup << 16);
                    }
                }

                grid.LODFadeValue = MathF.Max(1f - grid.LODFadeValue, 0f);
            }
            else
            {
                LogInvalid("(ProcessLODFadeChangeLODWhenFading)Invalid Situation:[{0}][{1}][{2}][{3}]", fo, fi - 1, q, c);
            }
        }
        else if (fi != 0)
        {
            foreach (GrassGridData data in grid.gridDataList)
            {
                if (FadeGroupOf(data) is not { } g)
                {
                    continue;
                }

                List<List<GrassRenderUnit>> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList];
                bool oldPresent = g.MaxLODLevel >= fi;
                bool newPresent = g.MaxLODLevel > c;
                if (oldPresent && fi - 1 != q)
                {
                    LogInvalid("(ProcessLODFadeChangeLODWhenFading)Invalid Situation:[{0}][{1}]", fi - 1, q);
                }

                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    if (oldPresent && fi - 1 == q)
                    {
                        unit.IndexInRenderGroup <<= 16;
                    }

                    if (newPresent)
                    {
                        AddToLODFadeinGroup(unit, g, records[c], c);
                    }
                }
            }
        }
        else if (fo != 0)
        {
            LogInvalid("(ProcessLODFadeChangeLODWhenFading)Invalid Situation:[{0}]", fo);
        }

        grid.CurrentLODLevel = ((q + 1) << 16) | (c + 1);
    }

    /// <summary>Advances every fading grid by the frame time and ends the fades that have run their time.</summary>
    internal void UpdateLODFade(float deltaTime)
    {
        if (m_GPUInstancingLODFadeRenderGroupList is not { Count: > 0 } || m_LODFadingGridList.Count == 0)
        {
            return;
        }

        float step = deltaTime * (1f / lodFadeTime);
        m_FinishedLODFadeGridList.Clear();
        for (int i = 0; i < m_LODFadingGridList.Count; i++)
        {
            GrassGrid grid = m_LODFadingGridList[i];
            float v = MathF.Min(grid.LODFadeValue + step, 1f);
            grid.LODFadeValue = v;
            int fi = FadeinHalf(grid.CurrentLODLevel);
            int fo = FadeoutHalf(grid.CurrentLODLevel);
            List<GrassGridData> datas = grid.gridDataList;
            for (int d = 0; d < datas.Count; d++)
            {
                if (FadeGroupOf(datas[d]) is not { } g)
                {
                    continue;
                }

                bool fadein = fi != 0 && g.MaxLODLevel >= fi;
                bool fadeout = fo != 0 && g.MaxLODLevel >= fo;
                List<GrassRenderUnit> units = datas[d].renderUnitList;
                for (int u = 0; u < units.Count; u++)
                {
                    uint index = units[u].IndexInRenderGroup;
                    if ((fadein && !g.UpdateLODFadeValue(fi - 1, (int)(index & k_LODFadeinIndexInRenderGroupMask), v))
                        || (fadeout && !g.UpdateLODFadeValue(fo - 1, (int)((index >> k_NumBitsLODFadeoutIndexInRenderGroup) & k_LODFadeinIndexInRenderGroupMask), 1f - v)))
                    {
                        m_LODDistances = null;
                        return;
                    }
                }
            }

            if (v >= 1f)
            {
                m_FinishedLODFadeGridList.Add(grid);
            }
        }

        for (int i = m_FinishedLODFadeGridList.Count - 1; i >= 0; i--)
        {
            FinishLODFade(m_FinishedLODFadeGridList[i]);
        }

        m_FinishedLODFadeGridList.Clear();
    }

    private void FinishLODFade(GrassGrid grid)
    {
        int fi = FadeinHalf(grid.CurrentLODLevel);
        int fo = FadeoutHalf(grid.CurrentLODLevel);
        foreach (GrassGridData data in grid.gridDataList)
        {
            if (FadeGroupOf(data) is not { } g)
            {
                continue;
            }

            List<List<GrassRenderUnit>> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList];
            if (fo != 0 && g.MaxLODLevel >= fo)
            {
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    RemoveFromLODFadeoutGroup(unit, g, records[fo - 1], fo - 1);
                }
            }

            if (fi != 0 && g.MaxLODLevel >= fi)
            {
                GPUInstancingRenderGroup? common = data.RenderGroup;
                bool hasCommon = common is not null && fi - 1 < common.MaxLODLevel;
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    RemoveFromLODFadeinGroup(unit, g, records[fi - 1], fi - 1);
                    if (hasCommon)
                    {
                        AddToCommonRenderGroup(unit, common!, m_RenderGroupIndexRecordList[data.IndexInRenderGroupList][fi - 1], fi - 1);
                    }
                }

                data.IsVisible = true;
            }
        }

        LeaveFadingList(grid);
        grid.CurrentLODLevel = fi;
        grid.LODFadeValue = -1f;
    }

    /// <summary>Takes a fading grid out of the fade group at once; whether its data count as visible is left as it is.</summary>
    internal void RemoveFromLODFadeRenderGroup(GrassGrid grid)
    {
        int fi = FadeinHalf(grid.CurrentLODLevel);
        int fo = FadeoutHalf(grid.CurrentLODLevel);
        foreach (GrassGridData data in grid.gridDataList)
        {
            if (FadeGroupOf(data) is not { } g)
            {
                continue;
            }

            List<List<GrassRenderUnit>> records = m_LODFadeRenderGroupIndexRecordList[data.IndexInRenderGroupList];
            foreach (GrassRenderUnit unit in data.renderUnitList)
            {
                if (fo != 0 && g.MaxLODLevel >= fo)
                {
                    RemoveFromLODFadeoutGroup(unit, g, records[fo - 1], fo - 1);
                }

                if (fi != 0 && g.MaxLODLevel >= fi)
                {
                    RemoveFromLODFadeinGroup(unit, g, records[fi - 1], fi - 1);
                }
            }
        }

        LeaveFadingList(grid);
        grid.CurrentLODLevel = 0;
        grid.LODFadeValue = -1f;
    }

    private void LeaveFadingList(GrassGrid grid)
    {
        int i = grid.IndexInLODFadingList;
        int last = m_LODFadingGridList.Count - 1;
        if ((uint)i <= (uint)last && ReferenceEquals(m_LODFadingGridList[i], grid))
        {
            GrassGrid moved = m_LODFadingGridList[last];
            m_LODFadingGridList[i] = moved;
            moved.IndexInLODFadingList = i;
            m_LODFadingGridList.RemoveAt(last);
        }

        grid.IndexInLODFadingList = -1;
    }

    internal static void AddToLODFadeinGroup(GrassRenderUnit unit, GPUInstancingRenderGroup group, List<GrassRenderUnit> records, int lod)
    {
        int position = group.AddMatrix(unit.matrix, lod) - 1;
        if (position < 0)
        {
            return;
        }

        records.Add(unit);
        unit.IndexInRenderGroup |= (uint)position | ((uint)(lod + 1) << k_NumBitsLODFadeinLODInRenderGroup);
    }

    internal static void AddToLODFadeoutGroup(GrassRenderUnit unit, GPUInstancingRenderGroup group, List<GrassRenderUnit> records, int lod)
    {
        int position = group.AddMatrix(unit.matrix, lod) - 1;
        if (position < 0)
        {
            return;
        }

        records.Add(unit);
        unit.IndexInRenderGroup |= ((uint)position << k_NumBitsLODFadeoutIndexInRenderGroup) | ((uint)(lod + 1) << k_NumBitsLODFadeoutLODInRenderGroup);
    }

    internal void RemoveFromLODFadeinGroup(GrassRenderUnit unit, GPUInstancingRenderGroup group, List<GrassRenderUnit> records, int lod)
    {
        uint half = unit.IndexInRenderGroup & k_LODFadeinMask;
        if (group.EraseSwapBack((int)(half & k_LODFadeinIndexInRenderGroupMask), lod))
        {
            LODFadeEraseSwapBack(records, half);
            unit.IndexInRenderGroup &= k_LODFadeoutMask;
        }
        else
        {
            m_LODDistances = null;
        }
    }

    internal void RemoveFromLODFadeoutGroup(GrassRenderUnit unit, GPUInstancingRenderGroup group, List<GrassRenderUnit> records, int lod)
    {
        uint half = unit.IndexInRenderGroup >> 16;
        if (group.EraseSwapBack((int)(half & k_LODFadeinIndexInRenderGroupMask), lod))
        {
            LODFadeEraseSwapBack(records, half);
            unit.IndexInRenderGroup &= k_LODFadeinMask;
        }
        else
        {
            m_LODDistances = null;
        }
    }

    /// <summary>The record list's half of a swap-back removal from a fade LOD; the moved unit's matching half is corrected.</summary>
    internal static void LODFadeEraseSwapBack(List<GrassRenderUnit> records, uint half)
    {
        if (records.Count < 2)
        {
            records.Clear();
            return;
        }

        int x = (int)(half & k_LODFadeinIndexInRenderGroupMask);
        int last = records.Count - 1;
        if (x >= last)
        {
            records.RemoveAt(last);
            return;
        }

        GrassRenderUnit moved = records[last];
        records[x] = moved;
        records.RemoveAt(last);
        uint code = half & k_LODFadeinLODInRenderGroupMask;
        uint index = moved.IndexInRenderGroup;
        if ((index & k_LODFadeinLODInRenderGroupMask) == code)
        {
            moved.IndexInRenderGroup = (index & ~k_LODFadeinIndexInRenderGroupMask) | (uint)x;
        }
        else if (((index >> 16) & k_LODFadeinLODInRenderGroupMask) == code)
        {
            moved.IndexInRenderGroup = (index & ~k_LODFadeoutIndexInRenderGroupMask) | ((uint)x << k_NumBitsLODFadeoutIndexInRenderGroup);
        }
        else
        {
            Logger.LogError(string.Format(CultureInfo.InvariantCulture, k_Tag + "(LODFadeEraseSwapBack)Invalid Situation:[{0}][{1}][{2}]", half, last, index));
            moved.IndexInRenderGroup = 0;
        }
    }

    private static void LogInvalid(string format, params object[] args) =>
        Logger.LogError(string.Format(CultureInfo.InvariantCulture, k_Tag + format, args));
}
