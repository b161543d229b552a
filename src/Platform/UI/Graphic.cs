using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>A component that changes a graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Clips the children of its object to its rectangle (with a padding).</summary>
internal interface IClipper
{
    bool IsClipping { get; }

    Vector4 ClipPadding { get; }
}

/// <summary>Something drawn on a canvas: fills its own mesh from its rectangle, colour and texture.</summary>
/// <remarks>
/// Changes mark the vertices, material or layout dirty; the canvas update rebuilds dirty graphics once per frame
/// before batching. Mesh modifiers on the same object run in component order after the fill.
/// </remarks>
public abstract class Graphic : Behaviour, IRectTransformListener, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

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
        UICloning.ResolvePending(this);
        UISystem.EnsureInstalled();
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

/// <summary>A graphic that masks and rectangular clips apply to.</summary>
public abstract class MaskableGraphic : Graphic
{
    private RectF? _lastClip;

    public bool Maskable { get; set; } = true;

    /// <summary>A clip rectangle (screen pixels) set from outside the hierarchy, applied on top of the masks above.</summary>
    public RectF? ExplicitClipRect { get; private set; }

    /// <summary>Clips this graphic to <paramref name="clipRect"/> (screen pixels); an invalid rectangle removes the clip.</summary>
    public virtual void SetClipRect(RectF clipRect, bool validRect)
    {
        ExplicitClipRect = validRect ? clipRect : null;
        UIHierarchy.MarkDirty(Transform);
    }

    /// <summary>Culls this graphic when it lies wholly outside a valid clip rectangle (screen pixels).</summary>
    public virtual void Cull(RectF clipRect, bool validRect)
    {
        bool cull = validRect && Transform is RectTransform rt && !Overlaps(CanvasBatcher.ScreenRect(rt, Canvas?.EventCamera, Vector4.Zero), clipRect);
        if (cull != CanvasRenderer.Cull)
        {
            CanvasRenderer.Cull = cull;
            RaiseCullStateChanged(cull);
            UIHierarchy.MarkDirty(Transform);
        }
    }

    /// <summary>Called when the clip rectangle from the masks above changes (screen pixels; invalid for none).</summary>
    protected virtual void OnClipRectChanged(RectF clipRect, bool validRect)
    {
    }

    internal void ReportClip(RectF? clip)
    {
        if (clip == _lastClip)
        {
            return;
        }

        _lastClip = clip;
        try
        {
            OnClipRectChanged(clip ?? default, clip is not null);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, this);
        }
    }

    private static bool Overlaps(RectF a, RectF b) => a.XMax >= b.X && a.X <= b.XMax && a.YMax >= b.Y && a.Y <= b.YMax;
}

/// <summary>Clips children to this object's rectangle (axis-aligned on screen) and culls those fully outside.</summary>
public sealed class RectMask2D : Behaviour, IClipper, ICanvasRaycastFilter, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    /// <summary>Insets of the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    public bool IsClipping => IsActiveAndEnabled;

    public Vector4 ClipPadding => Padding;

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        UIHierarchy.MarkDirty(Transform);
    }

    protected internal override void OnDisable() => UIHierarchy.MarkDirty(Transform);
}

/// <summary>Masks children to the graphic on the same object.</summary>
/// <remarks>
/// Drawn through the render pipeline, the mask graphic's opaque pixels go into the stencil and masked children
/// draw only there (shapes from the sprite's alpha). The UI's own backend has no stencil and clips children to
/// the mask graphic's rectangle. Raycasts outside the mask's rectangle do not reach masked children.
/// </remarks>
public sealed class Mask : Behaviour, IClipper, ICanvasRaycastFilter, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            UIHierarchy.MarkDirty(Transform);
        }
    }

    public bool IsClipping => IsActiveAndEnabled && GetComponent<Graphic>() is { IsActiveAndEnabled: true };

    public Vector4 ClipPadding => Vector4.Zero;

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsClipping || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        UIHierarchy.MarkDirty(Transform);
    }

    protected internal override void OnDisable() => UIHierarchy.MarkDirty(Transform);
}

/// <summary>Base for mesh effects: a behaviour that modifies its graphic's mesh and re-dirties it when changed.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        Refresh();
    }

    protected internal override void OnDisable() => Refresh();
}

/// <summary>Draws a copy of the mesh behind it, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Multiply the copy's alpha by the original's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var stream = new List<UIVertex>(vh.CurrentIndexCount);
        vh.GetUIVertexStream(stream);
        int original = stream.Count;
        var result = new List<UIVertex>(original * 2);
        AppendCopy(stream, result, _effectDistance);
        result.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }

    /// <summary>Adds a tinted copy of <paramref name="source"/> moved by <paramref name="offset"/>.</summary>
    protected void AppendCopy(List<UIVertex> source, List<UIVertex> target, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        Color32 tint = _effectColor.ToColor32();
        foreach (UIVertex v in source)
        {
            UIVertex c = v;
            c.Position += new Vector3(offset, 0);
            byte a = UseGraphicAlpha ? (byte)(tint.A * v.Color.A / 255) : tint.A;
            c.Color = new Color32(tint.R, tint.G, tint.B, a);
            target.Add(c);
        }
    }
}

/// <summary>Draws four shadow copies around the mesh.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var stream = new List<UIVertex>(vh.CurrentIndexCount);
        vh.GetUIVertexStream(stream);
        var result = new List<UIVertex>(stream.Count * 5);
        Vector2 d = EffectDistance;
        AppendCopy(stream, result, new Vector2(d.X, d.Y));
        AppendCopy(stream, result, new Vector2(d.X, -d.Y));
        AppendCopy(stream, result, new Vector2(-d.X, d.Y));
        AppendCopy(stream, result, new Vector2(-d.X, -d.Y));
        result.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }
}

/// <summary>Tints the mesh with a two-colour gradient across its bounds.</summary>
public sealed class UIGradient : BaseMeshEffect
{
    public enum Direction
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public Color TopOrLeft { get; set; } = Color.White;

    public Color BottomOrRight { get; set; } = Color.Black;

    public Direction GradientDirection { get; set; } = Direction.Vertical;

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            Vector3 p = vh.GetVertex(i).Position;
            float k = GradientDirection == Direction.Vertical ? p.Y : p.X;
            min = MathF.Min(min, k);
            max = MathF.Max(max, k);
        }

        float span = max - min;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            UIVertex v = vh.GetVertex(i);
            float k = GradientDirection == Direction.Vertical ? v.Position.Y : v.Position.X;
            float t = span <= 0 ? 0 : (k - min) / span;
            Color c = GradientDirection == Direction.Vertical ? Color.Lerp(BottomOrRight, TopOrLeft, t) : Color.Lerp(TopOrLeft, BottomOrRight, t);
            v.Color = ColorOps.Multiply(v.Color, c);
            vh.SetVertex(i, v);
        }
    }
}
