using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Cell switching, the culling events and the per-camera draw.</summary>
public sealed partial class GrassManager
{
    /// <summary>Switches on the cells inside the camera's frustum cut at the last LOD distance; schedules the others off.</summary>
    public void RecalculateEnabledGrassBoundsCullingGroup(Camera? camera)
    {
        if (camera is null || m_LODDistances is null)
        {
            return;
        }

        m_EnabledGrassBoundsCullingGroupList.Clear();
        float far = camera.FarClipPlane;
        camera.FarClipPlane = m_LODDistances[^1];
        GeometryUtility.CalculateFrustumPlanes(camera.CullingMatrix, s_FrustumPlanes);
        camera.FarClipPlane = far;
        float now = Time.ElapsedTime;
        for (int i = 0; i < m_GrassBoundsCullingGroupList.Count; i++)
        {
            GrassBoundsCullingGroup cell = m_GrassBoundsCullingGroupList[i];
            GPUInstancingCullingGroup? group = cell.cullingGroup;
            if (GeometryUtility.TestPlanesAABB(s_FrustumPlanes, cell.bounds))
            {
                if (group is not null && !group.Enabled)
                {
                    group.Enabled = true;
                }

                m_EnabledGrassBoundsCullingGroupList.Add(cell);
                m_DelayDisableGrassBoundsCullingGroupSet.Remove(cell);
                cell.disableTime = -1f;
            }
            else if (group is { Enabled: true } && m_DelayDisableGrassBoundsCullingGroupSet.Add(cell))
            {
                cell.disableTime = now + k_DelayDisableGrassBoundsCullingGroupTime;
            }
        }
    }

    /// <summary>Switches off the scheduled cells whose delay has run out.</summary>
    public void UpdateDelayDisableGrassBoundsCullingGroups()
    {
        float now = Time.ElapsedTime;
        foreach (GrassBoundsCullingGroup cell in m_DelayDisableGrassBoundsCullingGroupSet)
        {
            if (cell.disableTime <= now)
            {
                m_TempGrassBoundsCullingGroupList.Add(cell);
            }
        }

        foreach (GrassBoundsCullingGroup cell in m_TempGrassBoundsCullingGroupList)
        {
            m_DelayDisableGrassBoundsCullingGroupSet.Remove(cell);
            if (cell.cullingGroup is { Enabled: true } group)
            {
                group.Enabled = false;
            }

            cell.disableTime = -1f;
        }

        m_TempGrassBoundsCullingGroupList.Clear();
    }

    private void OnMainCameraTransformChanged(Transform transform)
    {
        if (m_MainCamera is not null)
        {
            RecalculateEnabledGrassBoundsCullingGroup(m_MainCamera);
        }
    }

    /// <summary>Whether culling events take the cross-fade route: a fade time and a tier of High or above.</summary>
    internal bool UsesLODFade => lodFadeTime > 0f && RenderSetting.s_Quality >= RenderSetting.Quality.High;

    private void OnCullingStateChanged(int id, CullingGroupEvent evt)
    {
        if ((uint)id >= (uint)m_GrassBoundsCullingGroupList.Count)
        {
            return;
        }

        List<GrassGrid> grids = m_GrassBoundsCullingGroupList[id].runtimeGridList;
        if ((uint)evt.Index >= (uint)grids.Count)
        {
            return;
        }

        GrassGrid grid = grids[evt.Index];
        if (grid.IsDestroyed)
        {
            return;
        }

        if (UsesLODFade)
        {
            ProcessCullingGroupEventWithLODFade(evt, grid);
        }
        else
        {
            ProcessCullingGroupEventWithoutLODFade(evt, grid);
        }
    }

    internal void ProcessCullingGroupEventWithoutLODFade(CullingGroupEvent evt, GrassGrid grid)
    {
        // A fade started this very frame (progress 0) still holds fade instances, so it is taken out as well.
        if (grid.LODFadeValue >= 0f)
        {
            RemoveFromLODFadeRenderGroup(grid);
        }

        if (!evt.IsVisible)
        {
            grid.CurrentLODLevel = 0;
        }

        int c = evt.CurrentDistance;
        int q = evt.PreviousDistance;
        foreach (GrassGridData data in grid.gridDataList)
        {
            GPUInstancingRenderGroup? group = data.RenderGroup;
            if (group is null || (uint)data.IndexInRenderGroupList >= (uint)m_RenderGroupIndexRecordList.Count)
            {
                continue;
            }

            List<List<GrassRenderUnit>> records = m_RenderGroupIndexRecordList[data.IndexInRenderGroupList];
            int k = group.MaxLODLevel;
            if (!evt.IsVisible || c >= k)
            {
                SetRuntimeGridDataInvisible(group, data, q);
                continue;
            }

            if (!data.IsVisible)
            {
                data.IsVisible = true;
                foreach (GrassRenderUnit unit in data.renderUnitList)
                {
                    AddToCommonRenderGroup(unit, group, records[c], c);
                }

                grid.CurrentLODLevel = c + 1;
                continue;
            }

            if (c == q || q >= k)
            {
                continue;
            }

            foreach (GrassRenderUnit unit in data.renderUnitList)
            {
                RemoveFromCommonRenderGroup(unit, group, records[q], q);
            }

            foreach (GrassRenderUnit unit in data.renderUnitList)
            {
                AddToCommonRenderGroup(unit, group, records[c], c);
            }

            grid.CurrentLODLevel = c + 1;
        }
    }

    internal void SetRuntimeGridDataInvisible(GPUInstancingRenderGroup group, GrassGridData data, int lod)
    {
        if (!data.IsVisible)
        {
            return;
        }

        data.IsVisible = false;
        if ((uint)lod >= (uint)group.MaxLODLevel)
        {
            return;
        }

        List<GrassRenderUnit> records = m_RenderGroupIndexRecordList[data.IndexInRenderGroupList][lod];
        foreach (GrassRenderUnit unit in data.renderUnitList)
        {
            RemoveFromCommonRenderGroup(unit, group, records, lod);
        }
    }

    internal static void AddToCommonRenderGroup(GrassRenderUnit unit, GPUInstancingRenderGroup group, List<GrassRenderUnit> records, int lod)
    {
        int position = group.AddMatrix(unit.matrix, lod) - 1;
        records.Add(unit);
        unit.IndexInRenderGroup = (uint)Math.Max(position, 0);
    }

    internal void RemoveFromCommonRenderGroup(GrassRenderUnit unit, GPUInstancingRenderGroup group, List<GrassRenderUnit> records, int lod)
    {
        int position = (int)unit.IndexInRenderGroup;
        if (group.EraseSwapBack(position, lod))
        {
            EraseSwapBack(records, position);
            unit.IndexInRenderGroup = 0;
        }
        else
        {
            m_LODDistances = null;
        }
    }

    /// <summary>The record list's half of a swap-back removal.</summary>
    internal static void EraseSwapBack(List<GrassRenderUnit> records, int position)
    {
        if (records.Count > 1)
        {
            int last = records.Count - 1;
            if (position < last)
            {
                GrassRenderUnit moved = records[last];
                records[position] = moved;
                moved.IndexInRenderGroup = (uint)position;
            }

            records.RemoveAt(last);
        }
        else
        {
            records.Clear();
        }
    }

    internal void OnBeginCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        if (m_GPUInstancingRenderGroupList is null || m_MainCamera is null || !ReferenceEquals(camera, m_MainCamera))
        {
            return;
        }

        Shader.SetGlobalColor(s_GlobalGrassAmbientColorId, RenderSettings.EvaluateAmbient(System.Numerics.Vector3.UnitY));
        GrassCount = 0;
        Draw(m_GPUInstancingRenderGroupList, camera);
        if (m_GPUInstancingLODFadeRenderGroupList is not null)
        {
            Draw(m_GPUInstancingLODFadeRenderGroupList, camera);
        }
    }

    private void Draw(List<GPUInstancingRenderGroup> groups, Camera camera)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            if (DebugDrawMeshInstanced)
            {
                groups[i].DrawMeshInstanced(camera, DebugLayer, DebugShadowCastingMode, DebugReceiveShadows, DebugLightProbeUsage);
            }
            else
            {
                GrassCount += groups[i].DrawMeshInstanced(camera);
            }
        }
    }
}
