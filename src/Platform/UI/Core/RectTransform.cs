using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;

namespace Platform.UI.Core;

/// <summary>A transform with a rectangle laid out against its parent's rectangle by anchors, pivot and size.</summary>
/// <remarks>
/// The stored state is anchors, pivot, anchored position and size delta; the local position's x and y follow
/// from them and the parent's rectangle. Setting the local position directly moves the anchored position.
/// Rectangles are recomputed eagerly down the hierarchy when a rectangle changes.
/// </remarks>
public class RectTransform : Transform, ICloneableComponent
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private RectF _rect = new(-50, -50, 100, 100);
    private Transform? _knownParent;
    private bool _applying;

    /// <summary>Raised after this rectangle's size or position in its parent changed.</summary>
    public event Action<RectTransform>? RectChanged;

    /// <summary>Bumped whenever <see cref="Rect"/> changes.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Recalculate();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Recalculate();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            Recalculate();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            SetLocalZ(value.Z);
            Recalculate();
        }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Recalculate();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Recalculate();
        }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in this transform's local space (origin at the pivot).</summary>
    public RectF Rect
    {
        get
        {
            CheckParent();
            return _rect;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        Recalculate();
    }

    /// <summary>Stretches to the parent with the given insets (left, bottom, right, top as positive insets).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(Lerp(left, -right, _pivot.X), Lerp(bottom, -top, _pivot.Y));
        Recalculate();
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size becomes size delta plus the anchor span).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect().Size();
        float span = parentSize.Index(i) * (_anchorMax.Index(i) - _anchorMin.Index(i));
        _sizeDelta = _sizeDelta.With(i, size - span);
        Recalculate();
    }

    /// <summary>Places the rectangle at an inset from one parent edge with a size, anchoring to that edge.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        _anchorMin = _anchorMin.With(axis, anchor);
        _anchorMax = _anchorMax.With(axis, anchor);
        _sizeDelta = _sizeDelta.With(axis, size);
        float p = _pivot.Index(axis);
        _anchoredPosition = _anchoredPosition.With(axis, end ? -inset - (size * (1 - p)) : inset + (size * p));
        Recalculate();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        }

        RectF r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Rebuilds this rectangle from the parent's; used by the canvas and layout controllers.</summary>
    public void ForceUpdateRectTransforms() => Recalculate();

    public void CopyTo(Component target)
    {
        if (target is RectTransform rt)
        {
            rt._anchorMin = _anchorMin;
            rt._anchorMax = _anchorMax;
            rt._anchoredPosition = _anchoredPosition;
            rt._sizeDelta = _sizeDelta;
            rt._pivot = _pivot;
            rt.Recalculate();
        }
    }

    /// <summary>Sets the rectangle directly for a root canvas: size and world placement come from the canvas.</summary>
    internal void DriveAsRoot(Vector2 size, Vector3 localPosition, Quaternion rotation, Vector3 scale)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        _applying = true;
        try
        {
            if (LocalPosition != localPosition)
            {
                LocalPosition = localPosition;
            }

            if (LocalRotation != rotation)
            {
                LocalRotation = rotation;
            }

            if (LocalScale != scale)
            {
                LocalScale = scale;
            }
        }
        finally
        {
            _applying = false;
        }

        _anchoredPosition = new Vector2(localPosition.X, localPosition.Y);
        Recalculate();
    }

    internal Canvas? CachedDrawCanvas { get; set; }

    internal int CachedDrawCanvasEpoch { get; set; } = -1;

    protected override void OnSiblingIndexChanged() => UIHierarchy.MarkDirty(this);

    protected override void OnTransformChanged()
    {
        if (!ReferenceEquals(_knownParent, Parent))
        {
            // Moved to another parent: the canvas it left and the one it joined both redraw.
            UIHierarchy.MarkDirty(this);
            UIHierarchy.StructureChanged();
        }
        else
        {
            UIHierarchy.MarkDirty(this);
        }

        if (_applying)
        {
            return;
        }

        if (!ReferenceEquals(_knownParent, Parent))
        {
            _knownParent = Parent;
            Recalculate();
            return;
        }

        // Someone set the local position directly: keep it and move the anchored position to match.
        Vector2 expected = ReferencePoint(ParentRect()) + _anchoredPosition;
        Vector3 lp = LocalPosition;
        if (lp.X != expected.X || lp.Y != expected.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - ReferencePoint(ParentRect());
        }
    }

    private void CheckParent()
    {
        if (!ReferenceEquals(_knownParent, Parent))
        {
            _knownParent = Parent;
            Recalculate();
        }
    }

    private RectF ParentRect() => Parent is RectTransform p ? p._rect : default;

    private Vector2 ReferencePoint(RectF parent)
    {
        Vector2 min = new Vector2(parent.X, parent.Y) + (_anchorMin * parent.Size());
        Vector2 max = new Vector2(parent.X, parent.Y) + (_anchorMax * parent.Size());
        return Vector2.Lerp(min, max, _pivot);
    }

    private void Recalculate()
    {
        _knownParent = Parent;
        RectF parent = ParentRect();
        Vector2 span = (_anchorMax - _anchorMin) * parent.Size();
        Vector2 size = span + _sizeDelta;
        var rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        Vector2 pos = ReferencePoint(parent) + _anchoredPosition;
        Vector3 lp = LocalPosition;
        bool moved = lp.X != pos.X || lp.Y != pos.Y;
        if (moved)
        {
            _applying = true;
            try
            {
                LocalPosition = new Vector3(pos, lp.Z);
            }
            finally
            {
                _applying = false;
            }
        }

        if (rect == _rect && !moved)
        {
            return;
        }

        bool sized = rect != _rect;
        _rect = rect;
        RectVersion++;
        UIHierarchy.MarkDirty(this);
        RectChanged?.Invoke(this);
        if (!sized)
        {
            return;
        }

        foreach (Transform child in Children)
        {
            if (child is RectTransform rt)
            {
                rt.Recalculate();
            }
        }

        UIHierarchy.NotifyRectChanged(this);
    }

    private void SetLocalZ(float z)
    {
        Vector3 lp = LocalPosition;
        if (lp.Z != z)
        {
            _applying = true;
            try
            {
                LocalPosition = new Vector3(lp.X, lp.Y, z);
            }
            finally
            {
                _applying = false;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
