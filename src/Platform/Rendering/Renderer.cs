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

    /// <summary>The UI canvas above this renderer, as last looked up, and the UI structure epoch of that look-up.</summary>
    internal Component? CanvasAbove;

    internal int CanvasAboveEpoch = -1;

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

    /// <summary>This renderer's own copies of all its materials (made once, on first use, as <see cref="Material"/> does); setting takes the given materials as the renderer's own.</summary>
    [NonCloned]
    public Material[] Materials
    {
        get
        {
            _ = Material;
            return SharedMaterials;
        }

        set
        {
            SharedMaterials = value;
            _ownMaterials = true;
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

    /// <summary>Off leaves the probe cube out of this renderer's draws (its shaders see no <see cref="ReflectionProbeKeywords.BlendProbes"/>).</summary>
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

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

/// <summary>Draws a mesh deformed by its bones, skinned on the CPU once per frame (or rigidly when the mesh has no weights).</summary>
/// <remarks>
/// A skinned vertex is the weighted sum of v × bindpose × bone local-to-world, taken into this renderer's own space.
/// <see cref="BakeMesh"/> writes the current pose; without bones or weights it writes the rest pose.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _pose;
    private int _poseFrame = -1;
    private Vector3[] _skinned = Array.Empty<Vector3>();
    private Vector3[] _skinnedNormals = Array.Empty<Vector3>();

    public Mesh? SharedMesh { get; set; }

    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public Transform? RootBone { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    public override Bounds LocalBounds => (IsSkinned ? CurrentPose() : SharedMesh)?.Bounds ?? default;

    internal override Mesh? DrawMesh => IsSkinned ? CurrentPose() : SharedMesh;

    internal override Matrix4x4 DrawMatrix => IsSkinned ? Transform.LocalToWorldMatrix : (RootBone ?? Transform).LocalToWorldMatrix;

    private bool IsSkinned => SharedMesh is { } m && m.BoneWeights.Length == m.VertexCount && m.VertexCount > 0 && Bones.Length > 0 && m.Bindposes.Length > 0;

    /// <summary>Writes the current pose into <paramref name="mesh"/>, in this renderer's own space.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Mesh? src = SharedMesh;
        mesh.Clear();
        if (src is null)
        {
            return;
        }

        if (IsSkinned)
        {
            Skin(src);
            mesh.SetVertices(_skinned, src.VertexCount);
            if (src.NormalSpan.Length > 0)
            {
                mesh.SetNormals(_skinnedNormals, src.VertexCount);
            }
        }
        else
        {
            mesh.SetVertices(src.VertexSpan, src.VertexCount);
            if (src.NormalSpan.Length > 0)
            {
                mesh.SetNormals(src.NormalSpan, src.VertexCount);
            }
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

        if (IsSkinned)
        {
            mesh.RecalculateBounds();
        }
        else
        {
            mesh.Bounds = src.Bounds;
        }
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (_pose is not null)
        {
            SceneObject.DestroyImmediate(_pose);
            _pose = null;
        }
    }

    private Mesh CurrentPose()
    {
        _pose ??= new Mesh { Name = (SharedMesh?.Name ?? "Skinned") + " (Pose)" };
        int frame = Platform.Core.Time.FrameCount;
        if (frame != _poseFrame)
        {
            _poseFrame = frame;
            _pose.MarkDynamic();
            BakeMesh(_pose);
        }

        return _pose;
    }

    private void Skin(Mesh src)
    {
        int n = src.VertexCount;
        if (_skinned.Length < n)
        {
            _skinned = new Vector3[n];
            _skinnedNormals = new Vector3[n];
        }

        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
        Matrix4x4[] binds = src.Bindposes;
        int bones = Math.Min(Bones.Length, binds.Length);
        Span<Matrix4x4> skin = bones <= 64 ? stackalloc Matrix4x4[bones] : new Matrix4x4[bones];
        for (int b = 0; b < bones; b++)
        {
            skin[b] = Bones[b] is { IsDestroyed: false } bone ? binds[b] * bone.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        }

        ReadOnlySpan<Vector3> v = src.VertexSpan;
        ReadOnlySpan<Vector3> nrm = src.NormalSpan;
        BoneWeight[] weights = src.BoneWeights;
        for (int i = 0; i < n; i++)
        {
            BoneWeight w = weights[i];
            Vector3 p = Vector3.Zero;
            Vector3 q = Vector3.Zero;
            Accumulate(skin, bones, w.BoneIndex0, w.Weight0, v[i], nrm, i, ref p, ref q);
            Accumulate(skin, bones, w.BoneIndex1, w.Weight1, v[i], nrm, i, ref p, ref q);
            Accumulate(skin, bones, w.BoneIndex2, w.Weight2, v[i], nrm, i, ref p, ref q);
            Accumulate(skin, bones, w.BoneIndex3, w.Weight3, v[i], nrm, i, ref p, ref q);
            _skinned[i] = p;
            _skinnedNormals[i] = q.LengthSquared() > 0 ? Vector3.Normalize(q) : q;
        }
    }

    private static void Accumulate(ReadOnlySpan<Matrix4x4> skin, int bones, int index, float weight, Vector3 v, ReadOnlySpan<Vector3> normals, int i, ref Vector3 p, ref Vector3 q)
    {
        if (weight == 0 || (uint)index >= (uint)bones)
        {
            return;
        }

        p += Vector3.Transform(v, skin[index]) * weight;
        if (normals.Length > i)
        {
            q += Vector3.TransformNormal(normals[i], skin[index]) * weight;
        }
    }
}
