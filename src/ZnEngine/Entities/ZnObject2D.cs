using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// An entity the scripts place in the game: a registry id, the model shown for it, a cached pose, a layer, a
/// destroyed flag, an on-ground flag and a component container.
/// </summary>
/// <remarks>
/// A constructed entity is destroyed until <see cref="Init"/>. Without a model the pose operations work on the cache
/// alone; an operation whose component or model is missing does nothing and answers none, 0 or false. The entity
/// only refers to its model: the scripts create and release it through the resource layer. Main thread only.
/// </remarks>
public abstract class ZnObject2D
{
    protected long m_ObjectID;
    protected ComponentContainerBase? m_ComponentContainer;
    protected SceneObject? m_Model;
    protected Transform? m_Transform;
    protected Vector3 m_Position;
    protected Quaternion m_Rotation = Quaternion.Identity;
    protected Vector3 m_Scale = Vector3.One;
    protected bool m_IsDestroyed = true;
    protected int m_Layer;
    protected Action<float>? m_RotationChangeCallback;
    private bool m_IsOnGround;

    public virtual ObjectType EntityType => ObjectType.Object2D;

    public virtual ZnSprite2D? AsSprite => null;

    public long ObjectID
    {
        get => m_ObjectID;
        set => m_ObjectID = value;
    }

    public Transform? Transform
    {
        get => m_Transform;
        set => m_Transform = value;
    }

    public bool IsDestroyed
    {
        get => m_IsDestroyed;
        set => m_IsDestroyed = value;
    }

    public virtual bool IsOnGround
    {
        get => m_IsOnGround;
        internal set => m_IsOnGround = value;
    }

    /// <summary>The cached layer (the model's layer once one is set).</summary>
    public int Layer => m_Layer;

    internal ComponentContainerBase? ComponentContainer => m_ComponentContainer;

    /// <summary>Makes the entity live: id 0, a fresh pose cache, a new container with the kind's components.</summary>
    public virtual void Init()
    {
        m_ObjectID = 0;
        m_Position = Vector3.Zero;
        m_Rotation = Quaternion.Identity;
        m_Scale = Vector3.One;
        m_IsDestroyed = false;
        InitComponentContainer();
        RegisterComponents();
    }

    public virtual void InitComponentContainer()
    {
        m_ComponentContainer = new ComponentContainerWithDictionary();
        m_ComponentContainer.Init();
    }

    public virtual void Update() => m_ComponentContainer?.Update();

    public virtual void LateUpdate() => m_ComponentContainer?.LateUpdate();

    public virtual void OnPreCull() => m_ComponentContainer?.OnPreCull();

    /// <summary>
    /// Destroys the container and its components and forgets the model, the transform and the rotation callback.
    /// The model is not released and the entity stays registered.
    /// </summary>
    public virtual void Destroy()
    {
        m_ComponentContainer?.Destroy();
        m_ComponentContainer = null;
        m_Model = null;
        m_Transform = null;
        m_RotationChangeCallback = null;
        m_IsDestroyed = true;
    }

    public virtual void SetModel(SceneObject? model) => ResetModel(model);

    /// <summary>Binds the entity to a new model, carrying the present model's pose over and applying the cached layer.</summary>
    public void ResetModel(SceneObject? model)
    {
        if (model is null || model.IsDestroyed)
        {
            return;
        }

        if (m_Transform is not null && !m_Transform.IsDestroyed)
        {
            m_Position = m_Transform.Position;
            m_Rotation = m_Transform.Rotation;
            m_Scale = m_Transform.LocalScale;
        }

        model.Transform.SetParent(null, true);
        m_Model = model;
        m_Transform = model.Transform;
        SceneObject.DontDestroyOnLoad(model);
        SetPosition(m_Position, false);
        SetRotation(m_Rotation);
        SetScale(m_Scale);
        SetLayer(m_Layer);
        BeforeComponentResetModel(model);
        m_ComponentContainer?.ResetModel();
    }

    public SceneObject? GetModel() => m_Model;

    public void SetActive(bool active)
    {
        if (m_Model is not null && m_Model.ActiveSelf != active)
        {
            m_Model.SetActive(active);
        }
    }

    public bool IsActive() => m_Model?.ActiveSelf ?? true;

    public void SetComponentUpdateActive(int componentId, bool active) => m_ComponentContainer?.SetComponentUpdateActive(componentId, active);

    /// <summary>False when destroyed; true for an id of 0 or below; otherwise whether the registry holds the id.</summary>
    public bool IsValid()
    {
        if (m_IsDestroyed)
        {
            return false;
        }

        return m_ObjectID <= 0 || ObjectManager.Instance.GetObject(m_ObjectID) is not null;
    }

    protected virtual void BeforeComponentResetModel(SceneObject model)
    {
    }

    protected virtual void RegisterComponents()
    {
    }

    /// <summary>The floor height straight below a point on the ground layers; 0 when there is no floor.</summary>
    public virtual float GetHeihtOnFloor(Vector3 pos) =>
        Platform.Physics.Physics.Raycast(pos, -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, Layers.k_GroundMask) ? hit.Point.Y : 0f;

    public virtual void SetPosition(Vector3 pos, bool isPutOnGround)
    {
        if (isPutOnGround)
        {
            pos.Y = GetHeihtOnFloor(pos);
            IsOnGround = true;
        }

        m_Position = pos;
        if (m_Transform is not null)
        {
            m_Transform.Position = m_Position;
        }
    }

    public virtual void SetPositionXYZ(float x, float y, float z, bool isPutOnGround) => SetPosition(new Vector3(x, y, z), isPutOnGround);

    /// <summary>Moves in x and z keeping the cached height (not the transform's), unless put on the ground.</summary>
    public virtual void SetPositionXZ(float x, float z, bool isPutOnGround) => SetPosition(new Vector3(x, m_Position.Y, z), isPutOnGround);

    public Vector3 GetPosition() => m_Transform?.Position ?? m_Position;

    public Vector3 GetForward() => m_Transform?.Forward ?? Vector3.UnitZ;

    public void SetRotation(Quaternion rotation)
    {
        m_Rotation = rotation;
        if (m_Transform is not null)
        {
            m_Transform.Rotation = m_Rotation;
        }

        m_RotationChangeCallback?.Invoke(Yaw(rotation));
    }

    public Quaternion GetRotation() => m_Transform?.Rotation ?? m_Rotation;

    public void SetAngle(float angle) => SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathQ.Deg2Rad));

    public float GetAngle() => Yaw(m_Transform?.Rotation ?? m_Rotation);

    public void SetAngleXYZ(float angleX, float angleY, float angleZ) => SetRotation(MathQ.Euler(angleX, angleY, angleZ));

    public void SetScale(Vector3 scale)
    {
        m_Scale = scale;
        if (m_Transform is not null)
        {
            m_Transform.LocalScale = m_Scale;
        }
    }

    public void SetScaleXYZ(float x, float y, float z) => SetScale(new Vector3(x, y, z));

    public void SetScaleX(float x)
    {
        m_Scale.X = x;
        if (m_Transform is not null)
        {
            m_Transform.LocalScale = m_Scale;
        }
    }

    public float GetScaleX() => m_Transform?.LocalScale.X ?? m_Scale.X;

    /// <summary>Caches the layer; a model not yet on it is put on it with all its descendants.</summary>
    public void SetLayer(int layer)
    {
        m_Layer = layer;
        if (m_Model is not null && m_Model.Layer != layer)
        {
            Utility.SetLayer(m_Model, layer);
        }
    }

    public virtual float GetHeight() => 1.5f;

    public virtual float GetRadius() => 0.4f;

    public virtual Vector3 GetCenter() => Vector3.Zero;

    /// <summary>The model's transform for an empty name, otherwise the first descendant of that name (path first).</summary>
    public virtual Transform? GetBoneTransform(string? boneName)
    {
        if (m_Transform is null)
        {
            return null;
        }

        return string.IsNullOrEmpty(boneName) ? m_Transform : Utility.GetChildTransform(m_Transform, boneName);
    }

    public virtual void SetOnGround() => SetPosition(m_Position, true);

    public void SetRotationChangeCallback(Action<float>? rotationChangeCallback) => m_RotationChangeCallback = rotationChangeCallback;

    /// <summary>Adds a component to the container; its Init runs with the entity once the container accepted it.</summary>
    internal bool AddComponent(ZnComponent component, bool needUpdate)
    {
        if (m_ComponentContainer is null || !m_ComponentContainer.AddComponent(component, needUpdate))
        {
            return false;
        }

        component.Init(this);
        return true;
    }

    internal bool RemoveComponent(int componentId)
    {
        if (m_ComponentContainer is null || !m_ComponentContainer.RemoveComponent(componentId, out ZnComponent? removed))
        {
            return false;
        }

        removed?.Destroy();
        return true;
    }

    internal ZnComponent? GetComponent(int componentId) => m_ComponentContainer?.GetComponent(componentId);

    internal T? GetComponent<T>(int componentId) where T : ZnComponent => m_ComponentContainer?.GetComponent(componentId) as T;

    internal ComponentMaterial? MaterialComponent => GetComponent<ComponentMaterial>(ZnComponentDefine.k_ComponentMaterial);

    /// <summary>The yaw of a rotation about the up axis, in [0, 360).</summary>
    internal static float Yaw(Quaternion rotation)
    {
        float y = MathQ.ToEuler(rotation).Y;
        return y >= 360f || y < 0f ? 0f : y;
    }
}
