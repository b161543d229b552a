using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// The scene's grass: sorts the authored grids into square culling cells, keeps one common and one LOD-fade
/// instancing group per prototype, and keeps the common groups filled with the grids the main camera sees, at the
/// LOD of their distance band. One per scene.
/// </summary>
/// <remarks>
/// State changes come from the culling groups' events; cells are switched on and off by a frustum test when the
/// main camera moves (every frame when it has no <see cref="TransformChangeWatcher"/>). Bookkeeping failures are not
/// repaired in place: the LOD list in use is dropped and the next frame rebuilds from the assets. Main thread only.
/// </remarks>
public sealed partial class GrassManager : Behaviour
{
    public const float k_DefaultLowLOD1 = 20f;
    public const float k_DefaultLowLOD2 = 45f;
    public const float k_DelayDisableGrassBoundsCullingGroupTime = 1f;

    private const string k_Tag = "[GrassManager]";

    public static readonly float[] s_DefaultLodDistance = { k_DefaultLowLOD1, k_DefaultLowLOD2 };

    private static readonly int s_GrassLightmapId = Shader.PropertyToID("_GrassLightmap");
    private static readonly int s_TerrainSizeId = Shader.PropertyToID("_TerrainSize");
    private static readonly int s_GlobalGrassAmbientColorId = Shader.PropertyToID("_GlobalGrassAmbientColor");
    private static readonly Plane[] s_FrustumPlanes = new Plane[6];

    public GrassData? grassData;
    public List<GrassChunkData?> grassChunkDatas = new();
    public float lodFadeTime = 0.3f;
    public Texture? grassLightMap;
    public float terrainSize;
    public bool debugMainCamera;
    public bool drawGizmos;

    private readonly List<GrassBoundsCullingGroup> m_GrassBoundsCullingGroupList = new();
    private readonly List<GrassBoundsCullingGroup> m_EnabledGrassBoundsCullingGroupList = new();
    private readonly HashSet<GrassBoundsCullingGroup> m_DelayDisableGrassBoundsCullingGroupSet = new();
    private readonly List<GrassBoundsCullingGroup> m_TempGrassBoundsCullingGroupList = new();
    private readonly List<GrassGrid> m_LODFadingGridList = new();
    private List<GPUInstancingRenderGroup>? m_GPUInstancingRenderGroupList = new();
    private List<GPUInstancingRenderGroup>? m_GPUInstancingLODFadeRenderGroupList = new();
    private readonly List<List<List<GrassRenderUnit>>> m_RenderGroupIndexRecordList = new();
    private readonly List<List<List<GrassRenderUnit>>> m_LODFadeRenderGroupIndexRecordList = new();
    private readonly Action<Transform> m_OnMainCameraTransformChanged;
    private readonly GPUInstancingCullingGroup.CullingStateChangedCallback m_OnCullingStateChanged;
    private readonly Action<ScriptableRenderContext, Camera> m_OnBeginCameraRendering;
    private float[]? m_LODDistances;
    private TransformChangeWatcher? m_MainCameraWatcher;
    private Camera? m_MainCamera;
    private bool m_TerrainSizeLogged;
    private bool m_Subscribed;

    public GrassManager()
    {
        m_OnMainCameraTransformChanged = OnMainCameraTransformChanged;
        m_OnCullingStateChanged = OnCullingStateChanged;
        m_OnBeginCameraRendering = OnBeginCameraRendering;
    }

    /// <summary>The active manager, or none.</summary>
    public static GrassManager? Instance { get; private set; }

    public ShadowCastingMode DebugShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool DebugReceiveShadows { get; set; } = true;

    public LightProbeUsage DebugLightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public int DebugLayer { get; set; }

    public bool DebugDrawMeshInstanced { get; set; }

    /// <summary>Instances submitted in the last drawing of the main camera.</summary>
    public int GrassCount { get; private set; }

    /// <summary>The LOD distance list in use, or none.</summary>
    public float[]? LODDistances => m_LODDistances;

    internal IReadOnlyList<GrassBoundsCullingGroup> Cells => m_GrassBoundsCullingGroupList;

    internal IReadOnlyList<GrassBoundsCullingGroup> EnabledCells => m_EnabledGrassBoundsCullingGroupList;

    internal IReadOnlyList<GPUInstancingRenderGroup> RenderGroups => (IReadOnlyList<GPUInstancingRenderGroup>?)m_GPUInstancingRenderGroupList ?? Array.Empty<GPUInstancingRenderGroup>();

    internal IReadOnlyList<GPUInstancingRenderGroup> LODFadeRenderGroups => (IReadOnlyList<GPUInstancingRenderGroup>?)m_GPUInstancingLODFadeRenderGroupList ?? Array.Empty<GPUInstancingRenderGroup>();

    internal List<List<List<GrassRenderUnit>>> RenderGroupIndexRecords => m_RenderGroupIndexRecordList;

    internal bool HasWatcher => m_MainCameraWatcher is not null;

    internal bool IsSubscribed => m_Subscribed;

    private bool HasChunks => grassChunkDatas.Count > 0;

    /// <summary>Validity of a LOD distance list: present, not empty, and never smaller than the value before.</summary>
    public static bool CheckLODDistanceValid(float[]? lodDistance)
    {
        if (lodDistance is null || lodDistance.Length == 0)
        {
            Logger.LogError(k_Tag + "(CheckLODDistanceValid)LODDistance Null");
            return false;
        }

        for (int i = 1; i < lodDistance.Length; i++)
        {
            if (lodDistance[i] < lodDistance[i - 1])
            {
                Logger.LogError(string.Format(CultureInfo.InvariantCulture, k_Tag + "(CheckLODDistanceValid)Invalid LODDistance:[{0}]", lodDistance[i]));
                return false;
            }
        }

        return true;
    }

    /// <summary>A full restart: the disable step, then the enable step.</summary>
    public void RefreshGrassData()
    {
        OnDisable();
        OnEnable();
    }

    /// <summary>Forgets the LOD list in use, so the next frame rebuilds everything with new render groups.</summary>
    public void RebuildGrassRuntimeData() => m_LODDistances = null;

    internal static void ResetStatics() => Instance = null;

    public static void UnloadGrassLightmap() => Shader.SetGlobalTexture(s_GrassLightmapId, null);

    protected override void OnEnable()
    {
        if (Instance is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Logger.LogError(k_Tag + "(OnEnable)GrasManager Instance Exists");
            SceneObject.SetActive(false);
            return;
        }

        Instance = this;
        debugMainCamera = false;
        if (HasChunks && !m_Subscribed)
        {
            RenderPipelineManager.beginCameraRendering += m_OnBeginCameraRendering;
            m_Subscribed = true;
        }

        m_LODDistances = null;
        LoadGrassLightmap();
        CheckCachedMainCamera();
    }

    protected override void Update()
    {
        if (!HasChunks || !ReferenceEquals(Instance, this))
        {
            return;
        }

        if (m_MainCamera is null || m_MainCamera.IsDestroyed)
        {
            m_MainCamera = null;
            CheckCachedMainCamera();
            if (m_MainCamera is null)
            {
                return;
            }
        }

        bool hadList = m_LODDistances is not null;
        UpdateLODDistance();
        if (!hadList || m_MainCameraWatcher is null)
        {
            RecalculateEnabledGrassBoundsCullingGroup(m_MainCamera);
        }

        if (m_DelayDisableGrassBoundsCullingGroupSet.Count > 0)
        {
            UpdateDelayDisableGrassBoundsCullingGroups();
        }

        UpdateLODFade(Time.DeltaTime);
        LoadGrassLightmap();
    }

    protected override void OnDisable()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        Instance = null;
        DisposeCells();
        m_LODFadingGridList.Clear();
        if (m_Subscribed)
        {
            RenderPipelineManager.beginCameraRendering -= m_OnBeginCameraRendering;
            m_Subscribed = false;
        }

        m_MainCameraWatcher?.UnRegisterTransformChangedCallback(m_OnMainCameraTransformChanged);
        m_MainCameraWatcher = null;
    }

    protected override void OnDestroy()
    {
        if (m_GPUInstancingRenderGroupList is not null)
        {
            m_GPUInstancingRenderGroupList.Clear();
            m_GPUInstancingRenderGroupList = null;
        }

        if (m_GPUInstancingLODFadeRenderGroupList is not null)
        {
            m_GPUInstancingLODFadeRenderGroupList.Clear();
            m_GPUInstancingLODFadeRenderGroupList = null;
        }

        m_RenderGroupIndexRecordList.Clear();
        m_LODFadeRenderGroupIndexRecordList.Clear();
    }

    /// <summary>Caches the main camera and, when it carries a watcher, follows its moves.</summary>
    private void CheckCachedMainCamera()
    {
        m_MainCamera = Camera.Main;
        if (m_MainCamera is null || m_MainCameraWatcher is not null)
        {
            return;
        }

        m_MainCameraWatcher = m_MainCamera.GetComponent<TransformChangeWatcher>();
        if (m_MainCameraWatcher is not null)
        {
            m_MainCameraWatcher.RegisterTransformChangedCallback(m_OnMainCameraTransformChanged);
            RecalculateEnabledGrassBoundsCullingGroup(m_MainCamera);
        }
    }

    /// <summary>Publishes the lightmap and 1 / terrain size; a size of 0 leaves the size unset and is logged once.</summary>
    private void LoadGrassLightmap()
    {
        if (grassLightMap is not null)
        {
            Shader.SetGlobalTexture(s_GrassLightmapId, grassLightMap);
        }

        if (terrainSize == 0f || !float.IsFinite(terrainSize))
        {
            if (!m_TerrainSizeLogged)
            {
                m_TerrainSizeLogged = true;
                Logger.LogError(string.Format(CultureInfo.InvariantCulture, k_Tag + "(LoadGrassLightmap)terrainSize invalid:[{0}]", terrainSize));
            }

            return;
        }

        Shader.SetGlobalFloat(s_TerrainSizeId, 1f / terrainSize);
    }

    private void UpdateLODDistance()
    {
        float[] chosen = s_DefaultLodDistance;
        if (RenderSetting.GetActiveSetting() is { } setting && setting.grassLodDistance is { } list && list.Length == s_DefaultLodDistance.Length)
        {
            chosen = list;
        }

        if (ReferenceEquals(chosen, m_LODDistances) || !CheckLODDistanceValid(chosen))
        {
            return;
        }

        bool firstBuild = m_LODDistances is null;
        m_LODDistances = chosen;
        CleanupBeforeBuildGrassRuntimeData();
        if (m_MainCamera is not null)
        {
            BuildGrassRuntimeData(m_MainCamera, firstBuild);
        }
    }

    private void DisposeCells()
    {
        foreach (GrassBoundsCullingGroup cell in m_GrassBoundsCullingGroupList)
        {
            cell.cullingGroup?.Dispose();
        }

        m_GrassBoundsCullingGroupList.Clear();
        m_EnabledGrassBoundsCullingGroupList.Clear();
        m_DelayDisableGrassBoundsCullingGroupSet.Clear();
    }

    private void CleanupBeforeBuildGrassRuntimeData()
    {
        DisposeCells();
        if (m_GPUInstancingRenderGroupList is not null)
        {
            foreach (GPUInstancingRenderGroup g in m_GPUInstancingRenderGroupList)
            {
                g.Clear();
            }
        }

        if (m_GPUInstancingLODFadeRenderGroupList is not null)
        {
            foreach (GPUInstancingRenderGroup g in m_GPUInstancingLODFadeRenderGroupList)
            {
                g.Clear();
            }
        }

        ClearRecords(m_RenderGroupIndexRecordList);
        ClearRecords(m_LODFadeRenderGroupIndexRecordList);
        m_LODFadingGridList.Clear();
    }

    private static void ClearRecords(List<List<List<GrassRenderUnit>>> records)
    {
        foreach (List<List<GrassRenderUnit>> perLod in records)
        {
            foreach (List<GrassRenderUnit> units in perLod)
            {
                units.Clear();
            }
        }
    }

    private void BuildGrassRuntimeData(Camera camera, bool firstBuild)
    {
        if (grassData is null || m_LODDistances is null)
        {
            return;
        }

        float s = 2f * m_LODDistances[^1] / 3f;
        if (!(s > 0f) || !float.IsFinite(s))
        {
            return;
        }

        GenerateGrassBoundCullingGroup(s, out int countZ);
        if (m_GrassBoundsCullingGroupList.Count == 0)
        {
            return;
        }

        float originX = grassData.minX - s;
        float originZ = grassData.minZ - s;
        m_GPUInstancingRenderGroupList ??= new List<GPUInstancingRenderGroup>();
        m_GPUInstancingLODFadeRenderGroupList ??= new List<GPUInstancingRenderGroup>();
        List<SceneObject> prototypes = NumberPrototypes();
        if (firstBuild)
        {
            m_GPUInstancingRenderGroupList.Clear();
            m_GPUInstancingLODFadeRenderGroupList.Clear();
            foreach (SceneObject proto in prototypes)
            {
                m_GPUInstancingRenderGroupList.Add(new GPUInstancingRenderGroup(proto, false));
                m_GPUInstancingLODFadeRenderGroupList.Add(new GPUInstancingRenderGroup(proto, true));
            }

            RebuildRecords(m_RenderGroupIndexRecordList);
            RebuildRecords(m_LODFadeRenderGroupIndexRecordList);
        }

        int cellCount = m_GrassBoundsCullingGroupList.Count;
        foreach (GrassChunkData? chunk in grassChunkDatas)
        {
            if (chunk is null)
            {
                continue;
            }

            foreach (GrassGrid grid in chunk.gridList)
            {
                grid.CurrentLODLevel = 0;
                int index = ((int)((grid.position.X - originX) / s) * countZ) + (int)((grid.position.Z - originZ) / s);
                if ((uint)index >= (uint)cellCount)
                {
                    // Outside the authored bounds: the grid cannot be placed in a cell.
                    continue;
                }

                GrassBoundsCullingGroup cell = m_GrassBoundsCullingGroupList[index];
                cell.runtimeGridList.Add(grid);
                cell.UpdateMinMaxXYZ(grid.position);
                foreach (GrassGridData data in grid.gridDataList)
                {
                    if (firstBuild)
                    {
                        SceneObject? proto = (uint)data.prototypeIndex < (uint)chunk.prototypeList.Count ? chunk.prototypeList[data.prototypeIndex] : null;
                        int number = proto is null ? -1 : prototypes.IndexOf(proto);
                        data.IndexInRenderGroupList = number;
                        data.RenderGroup = number >= 0 ? m_GPUInstancingRenderGroupList[number] : null;
                    }

                    data.IsVisible = false;
                    foreach (GrassRenderUnit unit in data.renderUnitList)
                    {
                        unit.IndexInRenderGroup = 0;
                    }
                }
            }
        }

        for (int i = m_GrassBoundsCullingGroupList.Count - 1; i >= 0; i--)
        {
            GrassBoundsCullingGroup cell = m_GrassBoundsCullingGroupList[i];
            if (cell.runtimeGridList.Count == 0)
            {
                m_GrassBoundsCullingGroupList.RemoveAt(i);
                continue;
            }

            var center = new Vector3((cell.minX + cell.maxX) * 0.5f, (cell.minY + cell.maxY) * 0.5f, (cell.minZ + cell.maxZ) * 0.5f);
            var size = new Vector3(MathF.Max(cell.maxX - cell.minX, 1f), MathF.Max(cell.maxY - cell.minY, 1f), MathF.Max(cell.maxZ - cell.minZ, 1f));
            cell.bounds = new Bounds(center, size);
        }

        for (int i = 0; i < m_GrassBoundsCullingGroupList.Count; i++)
        {
            GrassBoundsCullingGroup cell = m_GrassBoundsCullingGroupList[i];
            var spheres = new BoundingSphere[cell.runtimeGridList.Count];
            for (int g = 0; g < spheres.Length; g++)
            {
                GrassGrid grid = cell.runtimeGridList[g];
                spheres[g] = new BoundingSphere(grid.position, grid.radius);
                grid.LODFadeValue = -1f;
            }

            cell.cullingGroup = new GPUInstancingCullingGroup(camera, spheres, m_LODDistances, m_OnCullingStateChanged) { ID = i };
        }
    }

    /// <summary>Cells over the bounds widened by one cell, stepping by adding s (the accumulation decides the count).</summary>
    private void GenerateGrassBoundCullingGroup(float s, out int countZ)
    {
        countZ = 0;
        GrassData data = grassData!;
        for (float x = data.minX - s; x <= data.maxX + s; x += s)
        {
            int column = 0;
            for (float z = data.minZ - s; z <= data.maxZ + s; z += s)
            {
                var cell = new GrassBoundsCullingGroup { bounds = new Bounds(new Vector3(x + (s / 2f), 0f, z + (s / 2f)), new Vector3(s, s, s)) };
                m_GrassBoundsCullingGroupList.Add(cell);
                column++;
            }

            countZ = column;
        }
    }

    /// <summary>Every prototype of every chunk, once, in order of first appearance.</summary>
    private List<SceneObject> NumberPrototypes()
    {
        var list = new List<SceneObject>();
        foreach (GrassChunkData? chunk in grassChunkDatas)
        {
            if (chunk is null)
            {
                continue;
            }

            foreach (SceneObject? proto in chunk.prototypeList)
            {
                if (proto is not null && !list.Contains(proto))
                {
                    list.Add(proto);
                }
            }
        }

        return list;
    }

    private void RebuildRecords(List<List<List<GrassRenderUnit>>> records)
    {
        records.Clear();
        foreach (GPUInstancingRenderGroup group in m_GPUInstancingRenderGroupList!)
        {
            var perLod = new List<List<GrassRenderUnit>>();
            for (int l = 0; l < group.MaxLODLevel; l++)
            {
                perLod.Add(new List<GrassRenderUnit>());
            }

            records.Add(perLod);
        }
    }

    /// <summary>One square culling cell of grids.</summary>
    internal sealed class GrassBoundsCullingGroup
    {
        public GPUInstancingCullingGroup? cullingGroup;
        public float disableTime = -1f;
        public Bounds bounds;
        public List<GrassGrid> runtimeGridList = new();
        public float minX = float.MaxValue;
        public float maxX = float.MinValue;
        public float minY = float.MaxValue;
        public float maxY = float.MinValue;
        public float minZ = float.MaxValue;
        public float maxZ = float.MinValue;

        public void UpdateMinMaxXYZ(Vector3 p)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
    }
}
