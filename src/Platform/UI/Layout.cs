using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Sizes an element offers to layout: minimum, preferred and flexible per axis.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>Sets rectangles during the layout pass: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that lays out its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle (runs before groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads layout sizes from all layout elements on an object: the highest priority wins, then the largest value.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        float min = defaultValue;
        int maxPriority = int.MinValue;
        foreach (Component c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e)
            {
                continue;
            }

            if (e is Behaviour b && !b.IsActiveAndEnabled)
            {
                continue;
            }

            int priority = e.LayoutPriority;
            if (priority < maxPriority)
            {
                continue;
            }

            float value = property(e);
            if (value < 0)
            {
                continue;
            }

            if (priority > maxPriority)
            {
                min = value;
                maxPriority = priority;
            }
            else if (value > min)
            {
                min = value;
            }
        }

        return min;
    }
}

/// <summary>Queues and runs layout rebuilds: sizes are calculated bottom-up and set top-down, horizontal before vertical.</summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_Queue = new();
    private static bool s_Processing;

    /// <summary>True while the layout pass runs; marks made now are dropped, so controllers re-mark a frame later.</summary>
    public static bool IsRebuildingLayout => s_Processing;

    internal static void Clear() => s_Queue.Clear();

    /// <summary>Queues the outermost layout group above (or at) <paramref name="rect"/> for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (s_Processing)
        {
            return;
        }

        RectTransform root = rect;
        for (RectTransform? p = rect.Parent as RectTransform; p is not null && HasGroup(p); p = p.Parent as RectTransform)
        {
            root = p;
        }

        if (!HasController(root))
        {
            return;
        }

        if (!s_Queue.Contains(root))
        {
            s_Queue.Add(root);
        }
    }

    /// <summary>Lays out <paramref name="root"/> and its controlled subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        bool was = s_Processing;
        s_Processing = true;
        try
        {
            Rebuild(root);
        }
        finally
        {
            s_Processing = was;
        }
    }

    internal static void ProcessQueue()
    {
        if (s_Queue.Count == 0)
        {
            return;
        }

        RectTransform[] queue = s_Queue.ToArray();
        s_Queue.Clear();
        Array.Sort(queue, (a, b) => Depth(a).CompareTo(Depth(b)));
        s_Processing = true;
        try
        {
            foreach (RectTransform rt in queue)
            {
                if (!rt.IsDestroyed && rt.SceneObject.ActiveInHierarchy)
                {
                    Rebuild(rt);
                }
            }
        }
        finally
        {
            s_Processing = false;
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    private static bool HasGroup(RectTransform rt)
    {
        foreach (Component c in rt.SceneObject.Components)
        {
            if (c is ILayoutGroup && c is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasController(RectTransform rt)
    {
        foreach (Component c in rt.SceneObject.Components)
        {
            if (c is ILayoutController && c is Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (HasGroup(rect))
        {
            foreach (Transform child in rect.Children)
            {
                if (child is RectTransform crt)
                {
                    Calculate(crt, axis);
                }
            }
        }

        IReadOnlyList<Component> components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is ILayoutElement e && c is Behaviour { IsActiveAndEnabled: true })
            {
                if (axis == 0)
                {
                    e.CalculateLayoutInputHorizontal();
                }
                else
                {
                    e.CalculateLayoutInputVertical();
                }
            }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!HasController(rect))
        {
            return;
        }

        // Self controllers (fitters) size the rectangle before the groups on it lay out the children.
        IReadOnlyList<Component> components = rect.SceneObject.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ILayoutController lc && components[i] is Behaviour { IsActiveAndEnabled: true } &&
                    (lc is ILayoutSelfController) == (pass == 0))
                {
                    if (axis == 0)
                    {
                        lc.SetLayoutHorizontal();
                    }
                    else
                    {
                        lc.SetLayoutVertical();
                    }
                }
            }
        }

        foreach (Transform child in rect.Children)
        {
            if (child is RectTransform crt)
            {
                Control(crt, axis);
            }
        }
    }
}

/// <summary>Overrides the layout sizes of its object.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _priority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _priority;
        set => Set(ref _priority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        MarkDirty();
    }

    protected internal override void OnDisable() => MarkDirty();

    private void MarkDirty()
    {
        if (Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }
}

/// <summary>Padding in pixels around a layout group's children.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}

/// <summary>Base of the layout groups: padding, child alignment, the children it lays out and its own layout sizes.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectTransformListener, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private RectOffset _padding = new();
    private TextAnchor _childAlignment;
    private int _childSignature;

    public RectOffset Padding
    {
        get => _padding;
        set => Set(ref _padding, value ?? new RectOffset());
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual float MinWidth => _totalMin.X;

    public virtual float PreferredWidth => _totalPreferred.X;

    public virtual float FlexibleWidth => _totalFlexible.X;

    public virtual float MinHeight => _totalMin.Y;

    public virtual float PreferredHeight => _totalPreferred.Y;

    public virtual float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (Transform child in RectTransform.Children)
        {
            if (child is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            ILayoutIgnorer? ignorer = rt.SceneObject.GetComponent<ILayoutIgnorer>();
            if (ignorer is Behaviour { IsActiveAndEnabled: true } && ignorer.IgnoreLayout)
            {
                continue;
            }

            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void OnRectTransformDimensionsChange() => SetDirty();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = _totalMin.With(axis, totalMin);
        _totalPreferred = _totalPreferred.With(axis, totalPreferred);
        _totalFlexible = _totalFlexible.With(axis, totalFlexible);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.Size().Index(axis);
        return (axis == 0 ? _padding.Left : _padding.Top) + ((available - required) * GetAlignmentOnAxis(axis));
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.SizeDelta.Index(axis));

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        if (Transform.Parent is RectTransform parent)
        {
            LayoutRebuilder.MarkLayoutForRebuild(parent);
        }
    }

    /// <summary>Children can be added, removed or (de)activated without telling us; re-lay out when they change.</summary>
    protected internal override void LateUpdate()
    {
        int sig = 17;
        foreach (Transform child in RectTransform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy)
            {
                sig = (sig * 31) + child.InstanceId;
            }
        }

        if (sig != _childSignature)
        {
            _childSignature = sig;
            SetDirty();
        }
    }

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true;
    private bool _forceExpandHeight = true;
    private bool _controlWidth = true;
    private bool _controlHeight = true;
    private bool _reverseArrangement;

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public bool ChildForceExpandWidth
    {
        get => _forceExpandWidth;
        set => Set(ref _forceExpandWidth, value);
    }

    public bool ChildForceExpandHeight
    {
        get => _forceExpandHeight;
        set => Set(ref _forceExpandHeight, value);
    }

    public bool ChildControlWidth
    {
        get => _controlWidth;
        set => Set(ref _controlWidth, value);
    }

    public bool ChildControlHeight
    {
        get => _controlHeight;
        set => Set(ref _controlHeight, value);
    }

    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (RectTransform child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size().Index(axis);
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                RectTransform child = RectChildren[_reverseArrangement ? count - 1 - i : i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    float offsetInCell = (required - child.SizeDelta.Index(axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (GetTotalFlexibleSize(axis) > 0)
            {
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }

        for (int i = 0; i < count; i++)
        {
            RectTransform child = RectChildren[_reverseArrangement ? count - 1 - i : i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - child.SizeDelta.Index(axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.SizeDelta.Index(axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1);
        }
    }
}

/// <summary>Lays children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays children out in cells of a fixed size.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Corner _startCorner;
    private Axis _startAxis;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Corner StartCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    public Axis StartAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public Constraint ConstraintMode
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            minColumns = preferredColumns = (int)MathF.Ceiling((n / (float)_constraintCount) - 0.001f);
        }
        else
        {
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        SetLayoutInputForAxis(
            Padding.Horizontal + ((_cellSize.X + _spacing.X) * minColumns) - _spacing.X,
            Padding.Horizontal + ((_cellSize.X + _spacing.X) * preferredColumns) - _spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling((n / (float)_constraintCount) - 0.001f);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            float width = RectTransform.Rect.Width;
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }

        float minSpace = Padding.Vertical + ((_cellSize.Y + _spacing.Y) * minRows) - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = RectChildren.Count;
        if (axis == 0)
        {
            foreach (RectTransform child in RectChildren)
            {
                child.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
                child.SizeDelta = _cellSize;
            }

            return;
        }

        float width = RectTransform.Rect.Width;
        float height = RectTransform.Rect.Height;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (n > cellCountX)
            {
                cellCountY = (n / cellCountX) + (n % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY)
            {
                cellCountX = (n / cellCountY) + (n % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMain)));
        }

        var required = new Vector2((actualX * _cellSize.X) + ((actualX - 1) * _spacing.X), (actualY * _cellSize.Y) + ((actualY - 1) * _spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }

            if (cornerX == 1)
            {
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(RectChildren[i], 0, start.X + ((_cellSize.X + _spacing.X) * px), _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + ((_cellSize.Y + _spacing.Y) * py), _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content.</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectTransformListener, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);

    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    public void SetDirty()
    {
        if (IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    public void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        SetDirty();
    }

    private void HandleSelfFittingAlongAxis(int axis)
    {
        FitMode fit = axis == 0 ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained)
        {
            return;
        }

        RectTransform rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
