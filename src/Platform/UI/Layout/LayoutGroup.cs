using System.Numerics;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Layout;

/// <summary>Base of the layout groups: padding, child alignment, the children it lays out and its own layout sizes.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectTransformListener
{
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
