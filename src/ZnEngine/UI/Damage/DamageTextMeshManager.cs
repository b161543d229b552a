using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>The damage-number meshes by style, the cameras they are placed with and their once-a-frame upload.</summary>
public sealed class DamageTextMeshManager
{
    private static DamageTextMeshManager? s_Instance;
    private Camera? m_MainCamera;
    private Camera? m_RenderCamera;
    private DamageTextMesh?[] m_DamageTextMeshes = [];
    private int m_MinSortingOrder;

    public static DamageTextMeshManager Instance => s_Instance ??= new DamageTextMeshManager();

    internal static void ResetInstance() => s_Instance = null;

    /// <summary>The camera that targets are projected with: the set one, else the scene's main camera.</summary>
    public Camera? MainCamera
    {
        get => m_MainCamera is { IsDestroyed: false } c ? c : Camera.Main;
        set => m_MainCamera = value;
    }

    /// <summary>The camera the numbers are drawn for: the set one, else the scene's main camera.</summary>
    public Camera? RenderCamera
    {
        get => m_RenderCamera is { IsDestroyed: false } c ? c : Camera.Main;
        set => m_RenderCamera = value;
    }

    internal DamageTextMesh? MeshOf(int fontType) => fontType >= 0 && fontType < m_DamageTextMeshes.Length ? m_DamageTextMeshes[fontType] : null;

    public void Init(Camera? renderCamera, int size, int minSortingOrder)
    {
        m_RenderCamera = renderCamera;
        m_DamageTextMeshes = new DamageTextMesh?[Math.Max(0, size)];
        m_MinSortingOrder = minSortingOrder;
    }

    /// <summary>The style's mesh, made on first use; style 0 sorts highest.</summary>
    public DamageTextMesh RequestDamageTextMesh(int fontType, Font font)
    {
        if (fontType >= m_DamageTextMeshes.Length)
        {
            Array.Resize(ref m_DamageTextMeshes, fontType + 1);
        }

        if (m_DamageTextMeshes[fontType] is { } existing)
        {
            return existing;
        }

        var mesh = new DamageTextMesh();
        Vector3 at = RenderCamera?.Transform.Position ?? Vector3.Zero;
        mesh.Init(fontType, font, at, m_MinSortingOrder + m_DamageTextMeshes.Length - fontType);
        m_DamageTextMeshes[fontType] = mesh;
        return mesh;
    }

    /// <summary>Places a number: a screen point in screen space, else its target projected through both cameras.</summary>
    public void CalWorldPosition(DamageTextObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        DamageTextAnimation? style = obj.animationSetting;
        Camera? render = RenderCamera;
        if (style is not null && style.screenSpace)
        {
            Vector3 world = render?.ScreenToWorldPoint(new Vector3(style.offsetX * Platform.Core.Screen.Width, style.offsetY * Platform.Core.Screen.Height, 0)) ?? Vector3.Zero;
            obj.worldPosition = world + new Vector3(0, 0, 100);
            obj.isVisible = true;
            return;
        }

        Camera? main = MainCamera;
        if (main is null || render is null || obj.transform is null || obj.transform.IsDestroyed)
        {
            obj.isVisible = false;
            return;
        }

        Vector3 p = main.WorldToViewportPoint(obj.transform.Position + obj.offset);
        obj.isVisible = p.X > 0 && p.X < 1 && p.Y > 0 && p.Y < 1 && p.Z > 0;
        obj.worldPosition = render.ViewportToWorldPoint(p);
    }

    public void UpdateMesh()
    {
        for (int i = 0; i < m_DamageTextMeshes.Length; i++)
        {
            if (m_DamageTextMeshes[i] is { MeshDirty: true } mesh)
            {
                mesh.ReBuildVerts();
            }
        }
    }

    public void Destroy()
    {
        for (int i = 0; i < m_DamageTextMeshes.Length; i++)
        {
            m_DamageTextMeshes[i]?.Destroy();
            m_DamageTextMeshes[i] = null;
        }
    }
}
