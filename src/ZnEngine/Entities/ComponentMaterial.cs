using Platform.Rendering;
using Platform.Scene;
using Platform.Skeletal;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

/// <summary>
/// The entity's "role" materials (those whose shader has "_Dissolve"): per-renderer copies made on the first keyword
/// change, keywords switched for the whole entity, and per-copy updates for the flash, dissolve and emission.
/// </summary>
/// <remarks>
/// With a skeleton the copies reach the screen through the skeleton's material-override table, so the renderer's
/// own list is left alone; without one the renderer's materials become the copies. Main thread only.
/// </remarks>
public class ComponentMaterial : ZnComponent
{
    public class MaterialGroup
    {
        public Renderer? renderer;
        public Material[]? instanceMaterials;
        public Material[] sharedMaterials = Array.Empty<Material>();
        public List<Material> roleMaterials = new();
    }

    protected SkeletonAnimation? skeletonAnimation;
    protected Dictionary<Renderer, MaterialGroup> m_RoleMaterialGroupMap = new();
    protected Dictionary<SceneObject, MaterialGroup> m_EquipSceneObjectToMaterialGroupMap = new();
    protected HashSet<string> m_CurrentKeyword = new();

    public override int ComponentId => ZnComponentDefine.k_ComponentMaterial;

    internal SkeletonAnimation? BoundSkeleton => skeletonAnimation;

    internal IReadOnlyDictionary<Renderer, MaterialGroup> RoleMaterialGroups => m_RoleMaterialGroupMap;

    internal IReadOnlyCollection<string> CurrentKeywords => m_CurrentKeyword;

    public static bool IsRoleMaterial(Material? m) => m is not null && m.HasProperty(ShaderConstants._Dissolve);

    public override void Init(ZnObject2D? obj)
    {
        base.Init(obj);
        SceneObject? model = obj?.GetModel();
        if (model is null)
        {
            return;
        }

        m_RoleMaterialGroupMap.Clear();
        Scan(model, null, g => m_RoleMaterialGroupMap[g.renderer!] = g);
        skeletonAnimation = model.GetComponentInChildren<SkeletonAnimation>();
    }

    public override void ResetModel() => Init(m_Owner);

    public override void Reset()
    {
        Release();
        Init(m_Owner);
    }

    public override void Destroy()
    {
        Release();
        base.Destroy();
    }

    public void EnableRoleMaterialKeyword(string keyword)
    {
        if (!m_CurrentKeyword.Add(keyword))
        {
            return;
        }

        foreach (MaterialGroup g in m_RoleMaterialGroupMap.Values)
        {
            EnableInGroup(g, keyword);
        }

        foreach (MaterialGroup g in m_EquipSceneObjectToMaterialGroupMap.Values)
        {
            EnableInGroup(g, keyword);
        }
    }

    public void DisableRoleMaterialKeyword(string keyword)
    {
        if (!m_CurrentKeyword.Remove(keyword))
        {
            return;
        }

        foreach (MaterialGroup g in m_RoleMaterialGroupMap.Values)
        {
            DisableInGroup(g, keyword);
        }

        foreach (MaterialGroup g in m_EquipSceneObjectToMaterialGroupMap.Values)
        {
            DisableInGroup(g, keyword);
        }
    }

    /// <summary>Calls <paramref name="updateMaterialFunc"/> with every role copy that exists.</summary>
    public void UpdateRoleMaterials(Action<Material> updateMaterialFunc)
    {
        ArgumentNullException.ThrowIfNull(updateMaterialFunc);
        foreach (MaterialGroup g in m_RoleMaterialGroupMap.Values)
        {
            foreach (Material m in g.roleMaterials)
            {
                updateMaterialFunc(m);
            }
        }

        foreach (MaterialGroup g in m_EquipSceneObjectToMaterialGroupMap.Values)
        {
            foreach (Material m in g.roleMaterials)
            {
                updateMaterialFunc(m);
            }
        }
    }

    public void OnEquipSceneObject(SceneObject? go)
    {
        if (go is null)
        {
            return;
        }

        if (m_EquipSceneObjectToMaterialGroupMap.ContainsKey(go))
        {
            Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ComponentRoleWet](OnEquipSceneObject)Repeated go:[{0}]", go.Name));
            return;
        }

        Scan(go, null, g =>
        {
            m_EquipSceneObjectToMaterialGroupMap[go] = g;
            foreach (string k in m_CurrentKeyword)
            {
                EnableInGroup(g, k, alwaysApply: true);
            }
        });
    }

    public void OnUnEquipSceneObject(SceneObject? go)
    {
        if (go is null || !m_EquipSceneObjectToMaterialGroupMap.Remove(go, out MaterialGroup? g))
        {
            return;
        }

        Restore(g);
        FreeCopies(g);
    }

    public void OnChangeSkinCompletedCallBack(Renderer? skinnedMeshRenderer)
    {
        if (skinnedMeshRenderer is null || !m_RoleMaterialGroupMap.TryGetValue(skinnedMeshRenderer, out MaterialGroup? g))
        {
            return;
        }

        FreeCopies(g);
        Scan(skinnedMeshRenderer.SceneObject, g, _ => { }, onlyThis: skinnedMeshRenderer);
    }

    public void ReplaceRoleMaterial(Renderer? renderer, Material[] materials, bool bResetRender)
    {
        if (renderer is null || !m_RoleMaterialGroupMap.TryGetValue(renderer, out MaterialGroup? g))
        {
            return;
        }

        g.sharedMaterials = materials ?? Array.Empty<Material>();
        if (bResetRender)
        {
            renderer.SharedMaterials = g.sharedMaterials;
        }
    }

    private void EnableInGroup(MaterialGroup g, string keyword, bool alwaysApply = true)
    {
        MakeCopies(g);
        foreach (Material m in g.roleMaterials)
        {
            m.EnableKeyword(keyword);
        }

        if (!alwaysApply)
        {
            return;
        }

        if (skeletonAnimation is { IsDestroyed: false } skeleton)
        {
            int n = Math.Min(g.sharedMaterials.Length, g.instanceMaterials!.Length);
            for (int i = 0; i < n; i++)
            {
                skeleton.CustomMaterialOverride[g.sharedMaterials[i]] = g.instanceMaterials[i];
            }
        }
        else if (g.renderer is { IsDestroyed: false } r)
        {
            r.Materials = g.instanceMaterials!;
        }
    }

    private void DisableInGroup(MaterialGroup g, string keyword)
    {
        MakeCopies(g);
        foreach (Material m in g.roleMaterials)
        {
            m.DisableKeyword(keyword);
        }

        if (skeletonAnimation is not { IsDestroyed: false } && g.renderer is { IsDestroyed: false } r)
        {
            r.Materials = g.instanceMaterials!;
        }
    }

    private static void MakeCopies(MaterialGroup g)
    {
        if (g.instanceMaterials is not null || g.renderer is not { IsDestroyed: false } r)
        {
            g.instanceMaterials ??= Array.Empty<Material>();
            return;
        }

        g.instanceMaterials = r.Materials;
        g.roleMaterials.Clear();
        foreach (Material m in g.instanceMaterials)
        {
            if (IsRoleMaterial(m))
            {
                g.roleMaterials.Add(m);
            }
        }
    }

    private static void Scan(SceneObject root, MaterialGroup? reuse, Action<MaterialGroup> found, Renderer? onlyThis = null)
    {
        List<Renderer> renderers = RenderingUtility.ReusableRendererList;
        renderers.Clear();
        if (onlyThis is not null)
        {
            renderers.Add(onlyThis);
        }
        else
        {
            root.GetComponentsInChildren(renderers, includeInactive: true);
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (r is Platform.Rendering.Particles.ParticleSystemRenderer)
            {
                continue;
            }

            List<Material> materials = RenderingUtility.ReusableMaterialList;
            materials.Clear();
            materials.AddRange(r.SharedMaterials);
            if (!materials.Exists(IsRoleMaterial))
            {
                continue;
            }

            MaterialGroup g = reuse ?? new MaterialGroup();
            g.renderer = r;
            g.sharedMaterials = materials.ToArray();
            g.instanceMaterials = null;
            g.roleMaterials.Clear();
            found(g);
        }

        renderers.Clear();
        RenderingUtility.ReusableMaterialList.Clear();
    }

    private void Release()
    {
        skeletonAnimation?.CustomMaterialOverride.Clear();
        foreach (MaterialGroup g in m_RoleMaterialGroupMap.Values)
        {
            Restore(g);
            FreeCopies(g);
        }

        foreach (MaterialGroup g in m_EquipSceneObjectToMaterialGroupMap.Values)
        {
            Restore(g);
            FreeCopies(g);
        }
    }

    private static void Restore(MaterialGroup g)
    {
        if (g.renderer is { IsDestroyed: false } r)
        {
            r.SharedMaterials = g.sharedMaterials;
        }
    }

    private static void FreeCopies(MaterialGroup g)
    {
        if (g.instanceMaterials is not null)
        {
            foreach (Material m in g.instanceMaterials)
            {
                SceneObject.Destroy(m);
            }
        }

        g.instanceMaterials = null;
        g.roleMaterials.Clear();
    }
}
