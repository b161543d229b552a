using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    UseProxyVolume = 2,
    CustomProvided = 4,
}

/// <summary>Implemented by components that want to hear when a renderer on their object changes visibility.</summary>
/// <remarks>
/// <see cref="OnBecameVisible"/> comes when a renderer of the object is drawn by some camera after not being
/// drawn by any; <see cref="OnBecameInvisible"/> when no camera drew it in a whole frame. Both after rendering.
/// </remarks>
public interface IVisibilityReceiver
{
    void OnBecameVisible();

    void OnBecameInvisible();
}

/// <summary>Base of everything the pipeline culls and draws: materials, bounds, sorting and visibility.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_All = new();
    private readonly List<Material?> _sharedMaterials = new(1);
    private MaterialPropertyBlock? _block;
    private int _sortingLayerId;
    private bool _ownMaterials;

    /// <summary>Enabled renderers on active objects, in enable order (main thread, read during culling).</summary>
    internal static List<Renderer> All => s_All;

    internal int RegistryIndex = -1;

    /// <summary>Frame on which some camera last drew this renderer.</summary>
    internal int LastVisibleFrame = -1;

    internal bool WasVisible;

    /// <summary>Set by an LOD group for renderers of levels that are not the current level.</summary>
    internal bool LodCulled;

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Count > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Count == 0)
            {
                _sharedMaterials.Add(value);
            }
            else
            {
                _sharedMaterials[0] = value;
            }

            _ownMaterials = false;
        }
    }

    public Material[] SharedMaterials
    {
        get => _sharedMaterials.Where(m => m is not null).Select(m => m!).ToArray();
        set
        {
            _sharedMaterials.Clear();
            _sharedMaterials.AddRange(value ?? Array.Empty<Material>());
            _ownMaterials = false;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use and then kept.</summary>
    [NonCloned]
    public Material? Material
    {
        get
        {
            if (!_ownMaterials)
            {
                for (int i = 0; i < _sharedMaterials.Count; i++)
                {
                    if (_sharedMaterials[i] is { } m)
                    {
                        _sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
                    }
                }

                _ownMaterials = true;
            }

            return SharedMaterial;
        }

        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials (made on first use, as <see cref="Material"/> does).</summary>
    [NonCloned]
    public Material[] Materials
    {
        get
        {
            _ = Material;
            return SharedMaterials;
        }
    }

    internal List<Material?> MaterialList => _sharedMaterials;

    public int SortingLayerID
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    public int SortingOrder { get; set; }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    public uint RenderingLayerMask { get; set; } = 1;

    /// <summary>Baked lightmap this renderer samples (-1: none) and its scale (xy) and offset (zw) in it.</summary>
    public int LightmapIndex { get; set; } = -1;

    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public int RealtimeLightmapIndex { get; set; } = -1;

    public Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>True while some camera drew the renderer in the last rendered frame.</summary>
    public bool IsVisible => WasVisible;

    /// <summary>The world-space box used for culling.</summary>
    public virtual Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorldMatrix);

    /// <summary>The box in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The mesh drawn, or null when there is nothing to draw.</summary>
    internal abstract Mesh? DrawMesh { get; }

    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block is null || block.IsEmpty ? null : CopyBlock(block);

    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        dest.Clear();
        if (_block is not null)
        {
            dest.Sheet.CopyFrom(_block.Sheet);
        }
    }

    public bool HasPropertyBlock() => _block is not null;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    protected internal override void OnEnable()
    {
        if (RegistryIndex < 0)
        {
            RegistryIndex = s_All.Count;
            s_All.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        Unregister();
        if (WasVisible)
        {
            WasVisible = false;
            RaiseVisibility(false);
        }
    }

    protected internal override void OnDestroy() => Unregister();

    private void Unregister()
    {
        int i = RegistryIndex;
        if (i < 0)
        {
            return;
        }

        int last = s_All.Count - 1;
        if (i != last)
        {
            s_All[i] = s_All[last];
            s_All[i].RegistryIndex = i;
        }

        s_All.RemoveAt(last);
        RegistryIndex = -1;
    }

    internal void RaiseVisibility(bool visible)
    {
        IReadOnlyList<Component> comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IVisibilityReceiver r && comps[i] is not Behaviour { Enabled: false })
            {
                try
                {
                    if (visible)
                    {
                        r.OnBecameVisible();
                    }
                    else
                    {
                        r.OnBecameInvisible();
                    }
                }
                catch (Exception e)
                {
                    Platform.Core.EngineConsole.LogException(e, comps[i]);
                }
            }
        }
    }

    internal static void ResetRegistry()
    {
        foreach (Renderer r in s_All)
        {
            r.RegistryIndex = -1;
        }

        s_All.Clear();
    }

    private static MaterialPropertyBlock CopyBlock(MaterialPropertyBlock block)
    {
        var copy = new MaterialPropertyBlock();
        copy.Sheet.CopyFrom(block.Sheet);
        return copy;
    }
}

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    [NonCloned]
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Bounds LocalBounds => DrawMesh?.Bounds ?? default;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }

            return _filter?.SharedMesh;
        }
    }
}

/// <summary>A stand-in for a skinned mesh: draws its mesh rigidly at the root bone (or its own transform).</summary>
/// <remarks>Skinning on the GPU is not done; <see cref="BakeMesh"/> hands out a copy of the rest pose.</remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public Transform? RootBone { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    public override Bounds LocalBounds => SharedMesh?.Bounds ?? default;

    internal override Mesh? DrawMesh => SharedMesh;

    internal override Matrix4x4 DrawMatrix => (RootBone ?? Transform).LocalToWorldMatrix;

    /// <summary>Writes the current pose (the rest pose) into <paramref name="mesh"/>.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Mesh? src = SharedMesh;
        mesh.Clear();
        if (src is null)
        {
            return;
        }

        mesh.SetVertices(src.VertexSpan, src.VertexCount);
        if (src.NormalSpan.Length > 0)
        {
            mesh.SetNormals(src.NormalSpan, src.VertexCount);
        }

        if (src.UVSpan.Length > 0)
        {
            mesh.SetUVs(src.UVSpan, src.VertexCount);
        }

        if (src.ColorSpan.Length > 0)
        {
            mesh.SetColors(src.ColorSpan, src.VertexCount);
        }

        for (int i = 0; i < src.SubMeshCount; i++)
        {
            SubMeshDescriptor d = src.GetSubMesh(i);
            mesh.SetIndices(src.IndexSpan.Slice(d.IndexStart, d.IndexCount), d.IndexCount, i);
        }

        mesh.Bounds = src.Bounds;
    }
}
