using System.Numerics;
using Platform.Core;

namespace Platform.Scene;

/// <summary>Position, rotation and scale of a scene object, with a parent and ordered children.</summary>
/// <remarks>
/// Row-vector matrices (System.Numerics): local = S * R * T, world = local * parent world. +Z is forward,
/// +Y up, +X right. World values are cached and recomputed when the transform or a parent changes.
/// Main thread only.
/// </remarks>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>Set by every change of this transform or an ancestor; whoever watches it clears it after reading.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped by every change of any transform, so a system can tell in one read that nothing moved.</summary>
    internal static int ChangeStamp { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in order; do not modify while iterating.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            OnSiblingIndexChanged();
            return;
        }

        List<Transform> list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingIndexChanged();
    }

    /// <summary>Called after the transform moved among its siblings; draw order follows sibling order in the UI.</summary>
    protected virtual void OnSiblingIndexChanged()
    {
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents the transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");
            }
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene))
            {
                SceneObject.MoveToSceneRecursive(parent.SceneObject.Scene);
            }
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        MarkDirty();
        if (wasActive != SceneObject.ActiveInHierarchy)
        {
            World.HierarchyActiveChanged(SceneObject);
        }

        ParentChanged?.Invoke(this);
    }

    /// <summary>Raised after a transform moved to another parent (the UI re-finds canvases, masks and groups).</summary>
    internal static event Action<Transform>? ParentChanged;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathQ.ToEuler(_localRotation);
        set => LocalRotation = MathQ.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathQ.ToEuler(Rotation);
        set => Rotation = MathQ.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Matrix4x4 m = LocalToWorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            _localRotation = _parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            for (Transform? p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    /// <summary>The blue axis in world space; setting it turns the transform to look along the vector, world up kept.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathQ.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The red axis in world space; setting it turns the transform the shortest way onto the vector.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathQ.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The green axis in world space; setting it turns the transform the shortest way onto the vector.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathQ.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathQ.Euler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Points the forward axis at <paramref name="target"/> with the up axis towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp) => Rotation = MathQ.LookRotation(target - Position, worldUp);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    /// <summary>Turns by <paramref name="angle"/> degrees about <paramref name="axis"/>, an axis of the transform itself or of the world.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * (MathF.PI / 180f));
        if (relativeTo == Space.Self)
        {
            LocalRotation = Quaternion.Normalize(_localRotation * turn);
        }
        else
        {
            Rotation = Quaternion.Normalize(turn * Rotation);
        }
    }

    /// <summary>Turns by Euler angles (degrees) about the transform's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            Rotate(eulerDegrees);
        }
        else
        {
            Rotation = Quaternion.Normalize(MathQ.Euler(eulerDegrees) * Rotation);
        }
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (Transform child in current!._children)
            {
                if (!child.IsDestroyed && string.Equals(child.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform parent)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }

    /// <summary>Called when a transform changes; overridden by rect transforms.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    protected void MarkDirty()
    {
        _dirty = true;
        Version++;
        HasChanged = true;
        ChangeStamp++;
        OnTransformChanged();
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

/// <summary>Whether a rotation's axis belongs to the transform itself or to the world.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
