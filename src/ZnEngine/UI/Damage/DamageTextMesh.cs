using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// The one dynamic mesh of a damage-number style: a table of quad slots over parallel vertex, uv and colour arrays.
/// An empty slot keeps four zero vertices (a degenerate quad); the index array is written once per slot. The mesh
/// itself is handed the whole vertex arrays and the indices of the occupied slots.
/// </summary>
public sealed class DamageTextMesh
{
    public const int k_DefaultVertCount = 4096;
    public const int k_DefaultTrianglesCount = 6144;
    public const int k_DefaultSpriteCount = 1024;
    public const string k_DamageTextShaderName = "UI/Default";

    private Vector3[] m_VertList = new Vector3[k_DefaultVertCount];
    private Vector2[] m_UVList = new Vector2[k_DefaultVertCount];
    private Color32[] m_ColorList = new Color32[k_DefaultVertCount];
    private Color[] m_UploadColors = new Color[k_DefaultVertCount];
    private int[] m_Triangle = new int[k_DefaultTrianglesCount];
    private int[] m_LiveTriangles = new int[k_DefaultTrianglesCount];
    private DamageTextSprite?[] m_Sprites = new DamageTextSprite?[k_DefaultSpriteCount];
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    private Mesh? m_Mesh;
    private Material? m_Material;
    private SceneObject? m_MeshObj;
    private int m_FontType;
    private bool m_Dirty;
    private int m_CurrentMaxSpriteNumb = k_DefaultSpriteCount;
    private int m_CurrentSpriteNumb;
    private int m_CurrentVertIndex;

    public bool MeshDirty => m_Dirty;

    public int FontType => m_FontType;

    public int SpriteNumb => m_CurrentSpriteNumb;

    internal int VertexCapacity => m_VertList.Length;

    internal int IndexCapacity => m_Triangle.Length;

    internal int SlotCount => m_CurrentMaxSpriteNumb;

    internal Mesh? Mesh => m_Mesh;

    internal MeshRenderer? Renderer => m_MeshRenderer;

    internal SceneObject? MeshObject => m_MeshObj;

    internal DamageTextSprite? SlotAt(int slot) => m_Sprites[slot];

    internal Vector3 VertexAt(int index) => m_VertList[index];

    internal int TriangleAt(int index) => m_Triangle[index];

    public void Init(int fontType, Font font, Vector3 position, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(font);
        m_FontType = fontType;
        m_Mesh = new Mesh { Name = "DamageText" };
        m_Mesh.MarkDynamic();
        m_Material = new Material(Shader.Find(k_DamageTextShaderName)) { Name = "DamageText", MainTexture = font.Material.MainTexture };
        FillTriangles(0, m_CurrentMaxSpriteNumb);
        HandToMesh();

        m_MeshObj = new SceneObject("DamageTextMesh_" + fontType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (UIManager.Instance.UIRoot is { IsDestroyed: false } root)
        {
            m_MeshObj.Transform.SetParent(root.Transform, true);
        }

        m_MeshObj.Transform.Position = position + new Vector3(0, 0, 10);
        m_MeshObj.Layer = Layers.k_UILayer;
        m_MeshFilter = m_MeshObj.AddComponent<MeshFilter>();
        m_MeshFilter.SharedMesh = m_Mesh;
        m_MeshRenderer = m_MeshObj.AddComponent<MeshRenderer>();
        m_MeshRenderer.SharedMaterial = m_Material;
        m_MeshRenderer.SortingOrder = sortingOrder;
        m_MeshRenderer.LightProbeUsage = LightProbeUsage.Off;
        m_MeshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        m_MeshRenderer.ReceiveShadows = false;
    }

    public void AddSpriteToMesh(DamageTextSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        m_Dirty = true;
        if (m_CurrentSpriteNumb >= m_CurrentMaxSpriteNumb)
        {
            AllocateMore();
        }

        int v = GetNextValidIndex();
        sprite.meshStartIndex = v;
        for (int i = 0; i < 4; i++)
        {
            m_VertList[v + i] = sprite.verts[i];
            m_UVList[v + i] = sprite.uvs[i];
            m_ColorList[v + i] = sprite.colors[i];
        }

        m_Sprites[v >> 2] = sprite;
        m_CurrentSpriteNumb++;
        m_CurrentVertIndex = v + 4;
    }

    /// <summary>The first vertex of an empty slot, searching from the slot after the last filled one and wrapping.</summary>
    public int GetNextValidIndex()
    {
        int start = Math.Max(0, m_CurrentVertIndex) >> 2;
        for (int slot = start; slot < m_CurrentMaxSpriteNumb; slot++)
        {
            if (m_Sprites[slot] is null)
            {
                return slot << 2;
            }
        }

        for (int slot = 0; slot < m_CurrentMaxSpriteNumb; slot++)
        {
            if (m_Sprites[slot] is null)
            {
                return slot << 2;
            }
        }

        return 0;
    }

    public void AllocateMore()
    {
        int vertCount = m_VertList.Length * 2;
        Array.Resize(ref m_VertList, vertCount);
        Array.Resize(ref m_UVList, vertCount);
        Array.Resize(ref m_ColorList, vertCount);
        m_UploadColors = new Color[vertCount];
        int oldSlots = m_CurrentMaxSpriteNumb;
        Array.Resize(ref m_Triangle, vertCount / 4 * 6);
        m_LiveTriangles = new int[m_Triangle.Length];
        Array.Resize(ref m_Sprites, m_Sprites.Length * 2);
        m_CurrentMaxSpriteNumb = vertCount / 4;
        FillTriangles(oldSlots, m_CurrentMaxSpriteNumb);
        m_Mesh?.Clear();
        HandToMesh();
    }

    public void RemoveSpriteFromMesh(DamageTextSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        int v = sprite.meshStartIndex;
        if (v < 0 || (v >> 2) >= m_CurrentMaxSpriteNumb || m_Sprites[v >> 2] != sprite)
        {
            return;
        }

        m_Dirty = true;
        for (int i = 0; i < 4; i++)
        {
            m_VertList[v + i] = Vector3.Zero;
        }

        m_Sprites[v >> 2] = null;
        m_CurrentSpriteNumb--;
    }

    /// <summary>Copies a glyph's vertices and colours into its slot and turns the mesh to the render camera.</summary>
    public void ModifySpriteVerts(DamageTextSprite sprite, bool vertDirty, bool colorDirty, bool firstTime)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        int v = sprite.meshStartIndex;
        if (v < 0)
        {
            return;
        }

        if (vertDirty || firstTime)
        {
            for (int i = 0; i < 4; i++)
            {
                m_VertList[v + i] = sprite.verts[i];
            }
        }

        if (colorDirty || firstTime)
        {
            for (int i = 0; i < 4; i++)
            {
                m_ColorList[v + i] = sprite.colors[i];
            }
        }

        m_Dirty = true;
        UpdateRotation();
    }

    public void UpdateRotation()
    {
        if (m_MeshObj is { IsDestroyed: false } obj && DamageTextMeshManager.Instance.RenderCamera is { } cam)
        {
            obj.Transform.Rotation = cam.Transform.Rotation;
        }
    }

    /// <summary>Hands the whole arrays to the mesh (once per frame, only when something changed).</summary>
    public void ReBuildVerts()
    {
        m_Dirty = false;
        if (m_MeshRenderer is { IsDestroyed: false } r)
        {
            if (m_CurrentSpriteNumb <= 0)
            {
                r.Enabled = false;
            }
            else if (!r.Enabled)
            {
                r.Enabled = true;
            }
        }

        if (m_Mesh is null)
        {
            return;
        }

        int n = m_VertList.Length;
        for (int i = 0; i < n; i++)
        {
            Color32 c = m_ColorList[i];
            m_UploadColors[i] = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }

        m_Mesh.SetVertices(m_VertList, n);
        m_Mesh.SetUVs(m_UVList, n);
        m_Mesh.SetColors(m_UploadColors, n);

        // The mesh draws the quads of the occupied slots only, in slot order. An empty slot's degenerate quad shows
        // nothing, but the rasteriser still pays for its vertices and set-up, and most slots are empty most of the time.
        int live = 0;
        for (int slot = 0; slot < m_CurrentMaxSpriteNumb; slot++)
        {
            if (m_Sprites[slot] is not null)
            {
                m_Triangle.AsSpan(slot * 6, 6).CopyTo(m_LiveTriangles.AsSpan(live));
                live += 6;
            }
        }

        m_Mesh.SetIndices(m_LiveTriangles, live, 0);
    }

    /// <summary>Marks dirty and resets the counts and the search start to -1.</summary>
    public void Clear()
    {
        m_Dirty = true;
        m_CurrentSpriteNumb = -1;
        m_CurrentVertIndex = -1;
    }

    public void Destroy()
    {
        if (m_MeshObj is { IsDestroyed: false } obj)
        {
            SceneObject.Destroy(obj);
        }

        if (m_Material is not null)
        {
            SceneObject.Destroy(m_Material);
        }

        if (m_Mesh is not null)
        {
            SceneObject.Destroy(m_Mesh);
        }

        m_MeshObj = null;
        m_Material = null;
        m_Mesh = null;
        m_MeshFilter = null;
        m_MeshRenderer = null;
        Array.Clear(m_Sprites);
    }

    private void FillTriangles(int fromSlot, int toSlot)
    {
        for (int q = fromSlot; q < toSlot; q++)
        {
            int v = q * 4, t = q * 6;
            m_Triangle[t] = v;
            m_Triangle[t + 1] = v + 1;
            m_Triangle[t + 2] = v + 2;
            m_Triangle[t + 3] = v + 2;
            m_Triangle[t + 4] = v + 3;
            m_Triangle[t + 5] = v;
        }
    }

    private void HandToMesh()
    {
        if (m_Mesh is null)
        {
            return;
        }

        m_Mesh.SetVertices(m_VertList, m_VertList.Length);
        m_Mesh.SetIndices(m_Triangle, m_Triangle.Length, 0);

        // The vertices move every frame anywhere in front of the camera: never cull the mesh by its bounds.
        m_Mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1e6f, 1e6f, 1e6f));
    }
}
