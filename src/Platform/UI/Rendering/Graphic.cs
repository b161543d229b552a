using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Rendering;

/// <summary>Something drawn on a canvas: fills its own mesh from its rectangle, colour and texture.</summary>
/// <remarks>
/// Changes mark the vertices, material or layout dirty; the canvas update rebuilds dirty graphics once per frame
/// before batching. Mesh modifiers on the same object run in component order after the fill.
/// </remarks>
public abstract class Graphic : Behaviour, IRectTransformListener
{
    private static readonly List<IMeshModifier> s_Modifiers = new();
    private static Material? s_DefaultMaterial;
    private static readonly VertexHelper s_Vh = new();
    private Color _color = Color.White;
    private Material? _material;
    private CanvasRenderer? _canvasRenderer;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;

    /// <summary>Raised when the rectangular clipping culls or un-culls this graphic.</summary>
    public event Action<bool>? OnCullStateChanged;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the graphic takes pointer raycasts.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding { get; set; }

    /// <summary>Draw position in its canvas after the last canvas update; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The material graphics draw with unless another is set ("UI/Default").</summary>
    public static Material DefaultGraphicMaterial => s_DefaultMaterial ??= new Material(Shader.Find("UI/Default")) { Name = "Default UI Material" };

    public virtual Material Material
    {
        get => _material ?? DefaultGraphicMaterial;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture drawn; null means white.</summary>
    public virtual Texture? MainTexture => Material.MainTexture;

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    public CanvasRenderer CanvasRenderer => _canvasRenderer ??= SceneObject.GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    /// <summary>The canvas whose batches drew this graphic last, or the nearest canvas above.</summary>
    public Canvas? Canvas => DrawnBy is { IsDestroyed: false } d ? d : FindCanvas();

    internal Canvas? DrawnBy { get; set; }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (IsActiveAndEnabled)
        {
            UISystem.RegisterDirty(this);
        }
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        if (IsActiveAndEnabled)
        {
            UISystem.RegisterDirty(this);
        }
    }

    public virtual void SetLayoutDirty()
    {
        if (SceneObject.Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    /// <summary>Rebuilds mesh and material now if they are dirty.</summary>
    public virtual void Rebuild()
    {
        if (_verticesDirty)
        {
            _verticesDirty = false;
            UpdateGeometry();
        }

        if (_materialDirty)
        {
            _materialDirty = false;
            CanvasRenderer.SetMaterial(MaterialForRendering, MainTexture);
        }
    }

    /// <summary>Fills the mesh for the current rectangle: a quad in the graphic's colour by default.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        RectF r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(r.X, r.Y, r.XMax, r.YMax, _color.ToColor32(), 0, 0, 1, 1);
    }

    public RectF GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>True when the screen point is inside the rectangle (less the padding) and every filter above agrees.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        bool ignoreParentGroups = false;
        bool continueTraversal = true;
        for (Transform? t = Transform; t is not null; t = continueTraversal ? t.Parent : null)
        {
            foreach (Component component in t.SceneObject.Components)
            {
                if (component is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting)
                {
                    continueTraversal = false;
                }

                if (component is not ICanvasRaycastFilter filter)
                {
                    continue;
                }

                if (component is Behaviour b && !b.IsActiveAndEnabled)
                {
                    continue;
                }

                bool valid = true;
                if (component is CanvasGroup group)
                {
                    if (!ignoreParentGroups && group.IgnoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                    else if (!ignoreParentGroups)
                    {
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }

                if (!valid)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The hit test of the rectangle alone, with <see cref="RaycastPadding"/>.</summary>
    internal bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera, out float distance, out Vector3 worldPoint)
    {
        distance = 0;
        worldPoint = default;
        RectTransform rt = RectTransform;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPoint, camera, out worldPoint))
        {
            return false;
        }

        Vector3 local = rt.InverseTransformPoint(worldPoint);
        RectF r = rt.Rect;
        Vector4 p = RaycastPadding;
        var padded = new RectF(r.X + p.X, r.Y + p.Y, r.Width - p.X - p.Z, r.Height - p.Y - p.W);
        if (!RectMath.ContainsInclusive(padded, new Vector2(local.X, local.Y)))
        {
            return false;
        }

        if (camera is not null)
        {
            distance = Vector3.Dot(worldPoint - camera.Transform.Position, Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation));
        }

        return true;
    }

    /// <summary>Minimum, preferred and flexible sizes for layout; the rectangle's own size by default.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    internal void RaiseCullStateChanged(bool culled)
    {
        try
        {
            OnCullStateChanged?.Invoke(culled);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, this);
        }
    }

    protected internal override void Awake()
    {
        SceneObject.AddComponent<RectTransform>();
        _ = CanvasRenderer;
    }

    protected internal override void OnEnable()
    {
        _verticesDirty = true;
        _materialDirty = true;
        UISystem.RegisterDirty(this);
        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        Depth = -1;
        UIHierarchy.MarkDirty(Transform);
        SetLayoutDirty();
    }

    private void UpdateGeometry()
    {
        VertexHelper vh = s_Vh;
        vh.Clear();
        if (RectTransform.Rect.Width >= 0 && RectTransform.Rect.Height >= 0)
        {
            OnPopulateMesh(vh);
        }

        s_Modifiers.Clear();
        SceneObject.GetComponents(s_Modifiers);
        foreach (IMeshModifier m in s_Modifiers)
        {
            if (m is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            m.ModifyMesh(vh);
        }

        CanvasRenderer.SetMesh(vh);
    }

    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }
}
