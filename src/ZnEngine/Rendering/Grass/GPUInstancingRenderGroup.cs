using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>
/// The world matrices of every instance of one prototype, per LOD, in batches of at most 1023 drawn with one
/// instanced call each. The LOD-fade form also keeps one fade value per instance, handed to the shader per batch.
/// </summary>
/// <remarks>
/// Per LOD every batch but the last holds exactly 1023 matrices, so the instance at position p is matrix p mod 1023
/// of batch p / 1023. Removal swaps the last instance in, which moves it: callers keep their own records in step.
/// Batches, fade entries and property blocks are reused, so drawing allocates nothing. Main thread only.
/// </remarks>
public sealed class GPUInstancingRenderGroup
{
    public const int k_MaxDrawMeshInstancedCount = Graphics.MaxInstancesPerDraw;

    public static readonly int s_ShaderPropertyLODFadeValue = Shader.PropertyToID("_LODFadeValue");

    private const string k_Tag = "[GPUInstancingGroup]";
    private const string k_LODFadeKeyword = "LOD_FADE_CROSSFADE";

    private readonly List<GPUInstancingDrawInfo>? m_GPUInstancingDrawInfoList;
    private readonly List<List<MaterialPropertyBlock>>? m_LODFadeMaterialPropertyBlockList;
    private readonly List<List<LODFadeValue>>? m_LODFadeValueList;
    private readonly ClassObjectPool<LODFadeValue>? m_LODFadeValuePool;

    // Emptied batches wait here for the next one to start, so moving instances between LODs allocates nothing.
    private readonly Stack<List<Matrix4x4>> m_SpareBatches = new();

    public GPUInstancingRenderGroup(SceneObject? go, bool lodFade)
    {
        m_LODFadeValuePool = ObjectPoolManager.GetOrCreatPool<LODFadeValue>(5);
        GO = go;
        if (go is null)
        {
            Logger.LogError(k_Tag + "(GPUInstancingGroup)go null");
            return;
        }

        m_GPUInstancingDrawInfoList = new List<GPUInstancingDrawInfo>();
        if (lodFade)
        {
            m_LODFadeMaterialPropertyBlockList = new List<List<MaterialPropertyBlock>>();
            m_LODFadeValueList = new List<List<LODFadeValue>>();
        }

        LODGroup? lodGroup = go.GetComponent<LODGroup>();
        if (lodGroup is null)
        {
            AddGPUInstancingDrawInfo(go, lodFade);
            return;
        }

        foreach (LOD lod in lodGroup.GetLODs())
        {
            Renderer? first = lod.Renderers.Length > 0 ? lod.Renderers[0] : null;
            if (first is null)
            {
                Logger.LogError(k_Tag + "(GPUInstancingGroup)LOD Renderer null[" + go.Name + "]");
                continue;
            }

            AddGPUInstancingDrawInfo(first.SceneObject, lodFade);
        }
    }

    /// <summary>The prototype object.</summary>
    public SceneObject? GO { get; }

    public bool IsValid => m_GPUInstancingDrawInfoList is not null;

    public int MaxLODLevel => m_GPUInstancingDrawInfoList?.Count ?? 0;

    public bool IsLODFadeGroup => m_LODFadeValueList is not null;

    internal IReadOnlyList<GPUInstancingDrawInfo> DrawInfos => (IReadOnlyList<GPUInstancingDrawInfo>?)m_GPUInstancingDrawInfoList ?? Array.Empty<GPUInstancingDrawInfo>();

    /// <summary>The fade entries of one LOD (fade groups), for inspection.</summary>
    internal IReadOnlyList<LODFadeValue> FadeEntries(int lod) => m_LODFadeValueList is { } l && lod < l.Count ? l[lod] : Array.Empty<LODFadeValue>();

    /// <summary>Number of instances held at one LOD.</summary>
    public int InstanceCount(int lod)
    {
        if (m_GPUInstancingDrawInfoList is null || (uint)lod >= (uint)m_GPUInstancingDrawInfoList.Count)
        {
            return 0;
        }

        int n = 0;
        foreach (List<Matrix4x4> batch in m_GPUInstancingDrawInfoList[lod].matrixList)
        {
            n += batch.Count;
        }

        return n;
    }

    public void AddGPUInstancingDrawInfo(SceneObject go, bool lodFade)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (m_GPUInstancingDrawInfoList is null)
        {
            return;
        }

        MeshFilter? filter = go.GetComponentInChildren<MeshFilter>(true);
        if (filter?.SharedMesh is not { } mesh)
        {
            Logger.LogError(k_Tag + "(AddGPUInstancingDrawInfo)MeshFilter not found[" + go.Name + "]");
            return;
        }

        MeshRenderer? renderer = go.GetComponentInChildren<MeshRenderer>(true);
        if (renderer?.SharedMaterial is not { } material)
        {
            Logger.LogError(k_Tag + "(AddGPUInstancingDrawInfo)MeshRenderer not found[" + go.Name + "]");
            return;
        }

        if (lodFade && m_LODFadeMaterialPropertyBlockList is not null && m_LODFadeValueList is not null)
        {
            material = new Material(material) { Name = material.Name + " (LOD fade)" };
            material.EnableKeyword(k_LODFadeKeyword);
            m_LODFadeMaterialPropertyBlockList.Add(new List<MaterialPropertyBlock>());
            m_LODFadeValueList.Add(new List<LODFadeValue>());
        }

        m_GPUInstancingDrawInfoList.Add(new GPUInstancingDrawInfo
        {
            mesh = mesh,
            material = material,
            layer = go.Layer,
            shadowCastingMode = renderer.ShadowCastingMode,
            lightProbeUsage = renderer.LightProbeUsage,
        });
    }

    /// <summary>Appends a matrix to a LOD; returns its 1-based position (0 for a LOD the group does not have).</summary>
    public int AddMatrix(Matrix4x4 matrix, int lod)
    {
        if (m_GPUInstancingDrawInfoList is null || (uint)lod >= (uint)m_GPUInstancingDrawInfoList.Count)
        {
            return 0;
        }

        List<List<Matrix4x4>> batches = m_GPUInstancingDrawInfoList[lod].matrixList;
        if (batches.Count == 0 || batches[^1].Count >= k_MaxDrawMeshInstancedCount)
        {
            batches.Add(m_SpareBatches.Count > 0 ? m_SpareBatches.Pop() : new List<Matrix4x4>(k_MaxDrawMeshInstancedCount));
            if (m_LODFadeValueList is not null && m_LODFadeMaterialPropertyBlockList is not null)
            {
                LODFadeValue entry = m_LODFadeValuePool?.Pop(true) ?? new LODFadeValue();
                entry.updated = false;
                entry.currentCount = 0;
                m_LODFadeValueList[lod].Add(entry);
                List<MaterialPropertyBlock> blocks = m_LODFadeMaterialPropertyBlockList[lod];
                if (blocks.Count < batches.Count)
                {
                    blocks.Add(new MaterialPropertyBlock());
                }
            }
        }

        List<Matrix4x4> last = batches[^1];
        last.Add(matrix);
        if (m_LODFadeValueList is not null)
        {
            LODFadeValue entry = m_LODFadeValueList[lod][batches.Count - 1];
            entry.lodFadeValueList[last.Count - 1] = 0f;
            entry.currentCount++;
        }

        return ((batches.Count - 1) * k_MaxDrawMeshInstancedCount) + last.Count;
    }

    /// <summary>Removes the instance at a 0-based position by moving the LOD's last instance into its place.</summary>
    public bool EraseSwapBack(int position, int lod)
    {
        if (m_GPUInstancingDrawInfoList is null || (uint)lod >= (uint)m_GPUInstancingDrawInfoList.Count)
        {
            return true;
        }

        List<List<Matrix4x4>> batches = m_GPUInstancingDrawInfoList[lod].matrixList;
        if (batches.Count == 0)
        {
            return true;
        }

        int b = position / k_MaxDrawMeshInstancedCount;
        if (position < 0 || b >= batches.Count)
        {
            Logger.LogError(Format("(EraseSwapBack)1 invalid index:[{0}][{1}]", position, batches.Count));
            return false;
        }

        int lastBatch = batches.Count - 1;
        while (lastBatch >= 0 && batches[lastBatch].Count == 0)
        {
            lastBatch--;
        }

        if (lastBatch < 0)
        {
            Logger.LogError(Format("(EraseSwapBack)matrix List not found:[{0}][{1}]", position, batches[b].Count));
            return false;
        }

        int slot = position % k_MaxDrawMeshInstancedCount;
        if (slot >= batches[b].Count)
        {
            Logger.LogError(Format("(EraseSwapBack)2 invalid index:[{0}][{1}]", position, batches[b].Count));
            return false;
        }

        List<Matrix4x4> last = batches[lastBatch];
        batches[b][slot] = last[^1];
        last.RemoveAt(last.Count - 1);

        if (m_LODFadeValueList is not null)
        {
            List<LODFadeValue> entries = m_LODFadeValueList[lod];
            LODFadeValue lastEntry = entries[lastBatch];
            int lastSlot = lastEntry.currentCount - 1;
            entries[b].lodFadeValueList[slot] = lastEntry.lodFadeValueList[lastSlot];
            lastEntry.lodFadeValueList[lastSlot] = 0f;
            lastEntry.currentCount--;
            if (lastEntry.currentCount <= 0)
            {
                lastEntry.updated = false;
                m_LODFadeValuePool?.Push(lastEntry);
                entries.RemoveAt(lastBatch);
            }
        }

        if (last.Count == 0)
        {
            batches.RemoveAt(lastBatch);
            m_SpareBatches.Push(last);
        }

        return true;
    }

    /// <summary>Sets one instance's fade value (fade groups).</summary>
    public bool UpdateLODFadeValue(int lod, int position, float value)
    {
        if (m_LODFadeValueList is null)
        {
            Logger.LogError(k_Tag + "(UpdateLODFadeValue)MaterialPropertyBlockList null");
            return true;
        }

        if ((uint)lod >= (uint)m_LODFadeValueList.Count)
        {
            Logger.LogError(Format("(UpdateLODFadeValue)Invalid lod:[{0}][{1}]", lod, m_LODFadeValueList.Count));
            return true;
        }

        List<LODFadeValue> entries = m_LODFadeValueList[lod];
        int b = position / k_MaxDrawMeshInstancedCount;
        if (position < 0 || b >= entries.Count)
        {
            Logger.LogError(Format("(UpdateLODFadeValue)Invalid Batch:[{0}][{1}][{2}]", position, b, entries.Count));
            return false;
        }

        int slot = position % k_MaxDrawMeshInstancedCount;
        if (slot >= entries[b].currentCount)
        {
            Logger.LogError(Format("(UpdateLODFadeValue)Invalid index:[{0}][{1}][{2}][{3}]", position, b, entries.Count, GO?.Name));
            return false;
        }

        entries[b].lodFadeValueList[slot] = value;
        entries[b].updated = true;
        return true;
    }

    /// <summary>Removes every batch of every LOD; descriptions, materials and property blocks stay.</summary>
    public void Clear()
    {
        if (m_GPUInstancingDrawInfoList is null)
        {
            return;
        }

        foreach (GPUInstancingDrawInfo info in m_GPUInstancingDrawInfoList)
        {
            foreach (List<Matrix4x4> batch in info.matrixList)
            {
                batch.Clear();
                m_SpareBatches.Push(batch);
            }

            info.matrixList.Clear();
        }

        if (m_LODFadeValueList is null)
        {
            return;
        }

        foreach (List<LODFadeValue> entries in m_LODFadeValueList)
        {
            foreach (LODFadeValue entry in entries)
            {
                entry.updated = false;
                entry.currentCount = 0;
                m_LODFadeValuePool?.Push(entry);
            }

            entries.Clear();
        }
    }

    /// <summary>Draws every batch for one camera; returns the number of instances submitted.</summary>
    public int DrawMeshInstanced(Camera camera)
    {
        if (m_GPUInstancingDrawInfoList is null)
        {
            return 0;
        }

        int count = 0;
        for (int i = 0; i < m_GPUInstancingDrawInfoList.Count; i++)
        {
            GPUInstancingDrawInfo info = m_GPUInstancingDrawInfoList[i];
            if (info.mesh is null || info.material is null)
            {
                continue;
            }

            ShadowCastingMode shadows = ShadowModeFor(i, info.shadowCastingMode, RenderSetting.s_Quality);
            List<List<Matrix4x4>> batches = info.matrixList;
            for (int j = 0; j < batches.Count; j++)
            {
                List<Matrix4x4> batch = batches[j];
                if (batch.Count == 0)
                {
                    continue;
                }

                MaterialPropertyBlock? block = BlockFor(i, j);
                Graphics.DrawMeshInstanced(info.mesh, 0, info.material, batch, block, shadows, true, info.layer, camera, info.lightProbeUsage);
                count += batch.Count;
            }
        }

        return count;
    }

    /// <summary>Only LOD 0 casts shadows, and only from the High tier up.</summary>
    internal static ShadowCastingMode ShadowModeFor(int lod, ShadowCastingMode described, RenderSetting.Quality quality) =>
        lod == 0 && quality >= RenderSetting.Quality.High ? described : ShadowCastingMode.Off;

    /// <summary>The property block of a batch: in a fade group, its entry's values once they were updated; otherwise none.</summary>
    internal MaterialPropertyBlock? BlockFor(int lod, int batch)
    {
        if (m_LODFadeValueList is null || m_LODFadeMaterialPropertyBlockList is null || (uint)lod >= (uint)m_LODFadeValueList.Count || (uint)batch >= (uint)m_LODFadeValueList[lod].Count)
        {
            return null;
        }

        LODFadeValue entry = m_LODFadeValueList[lod][batch];
        if (entry.currentCount <= 0 || !entry.updated)
        {
            return null;
        }

        MaterialPropertyBlock block = m_LODFadeMaterialPropertyBlockList[lod][batch];
        block.SetFloatArray(s_ShaderPropertyLODFadeValue, entry.lodFadeValueList);
        return block;
    }

    /// <summary>The debug draw: every batch without property block, with the caller's layer and shadow settings; nothing counted.</summary>
    public void DrawMeshInstanced(Camera camera, int layer, ShadowCastingMode shadowCastingMode, bool receiveShadows, LightProbeUsage lightProbeUsage)
    {
        if (m_GPUInstancingDrawInfoList is null)
        {
            return;
        }

        foreach (GPUInstancingDrawInfo info in m_GPUInstancingDrawInfoList)
        {
            if (info.mesh is null || info.material is null)
            {
                continue;
            }

            foreach (List<Matrix4x4> batch in info.matrixList)
            {
                if (batch.Count > 0)
                {
                    Graphics.DrawMeshInstanced(info.mesh, 0, info.material, batch, null, shadowCastingMode, receiveShadows, layer, camera, lightProbeUsage);
                }
            }
        }
    }

    private static string Format(string format, params object?[] args) => k_Tag + string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>One LOD's description and batches.</summary>
    public sealed class GPUInstancingDrawInfo
    {
        public Mesh? mesh;
        public Material? material;
        public ShadowCastingMode shadowCastingMode;
        public int layer;
        public LightProbeUsage lightProbeUsage;
        public List<List<Matrix4x4>> matrixList = new();
    }

    /// <summary>The fade values of one batch; pooled.</summary>
    public sealed class LODFadeValue
    {
        public bool updated;
        public int currentCount;
        public float[] lodFadeValueList = new float[k_MaxDrawMeshInstancedCount];
    }
}
