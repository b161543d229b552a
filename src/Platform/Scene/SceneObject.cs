using Platform.Core;

namespace Platform.Scene;

/// <summary>An object in a scene: a name, a layer, active flags, a transform and components.</summary>
/// <remarks>
/// New objects are roots of the active scene. <see cref="Destroy"/> is deferred to the end of the frame;
/// <see cref="DontDestroyOnLoad"/> moves a root into the persistent scene that single scene loads keep.
/// Main thread only.
/// </remarks>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject()
        : this("New Object")
    {
    }

    public SceneObject(string name)
        : this(name, null)
    {
    }

    /// <summary>Creates an object and adds one component of each given type.</summary>
    public SceneObject(string name, params Type[]? components)
    {
        Name = name ?? string.Empty;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        World.EnsureStarted();
        Scene = World.ActiveScene;
        Scene.AddRoot(this);
        if (components is null)
        {
            return;
        }

        foreach (Type type in components)
        {
            AddComponent(type);
        }
    }

    /// <summary>The object's transform (a rect transform for UI objects).</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; private set; }

    /// <summary>Layer index 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            int layer = value & 31;
            if (layer != _layer)
            {
                _layer = layer;
                LayerChanged?.Invoke(this);
            }
        }
    }

    /// <summary>Raised when an object's layer changes (the UI draws its elements by their own layer).</summary>
    internal static event Action<SceneObject>? LayerChanged;

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal bool DestroyQueued { get; set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive)
        {
            World.HierarchyActiveChanged(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return AddComponent(type, () => (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component AddComponent(Type type, Func<Component> create)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform))
            {
                return Transform;
            }

            return ReplaceTransform((Transform)create());
        }

        Component component = create();
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            World.ComponentAdded(behaviour);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.QueueDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => World.QueueDestroy(obj, delay);

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);

    /// <summary>Keeps a root object (and its children) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject root = obj.Transform.Root.SceneObject;
        if (root.Transform.Parent is null && !ReferenceEquals(root.Scene, World.PersistentScene))
        {
            root.Scene.RemoveRoot(root);
            root.MoveToSceneRecursive(World.PersistentScene);
            World.PersistentScene.AddRoot(root);
        }
    }

    /// <summary>Finds an active object by name, or by a "/"-separated path from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    /// <summary>Clones an object and its children with their components' settings.</summary>
    /// <remarks>
    /// A component implementing <see cref="ICloneableComponent"/> copies itself; every other one is copied by
    /// <see cref="ComponentCloning"/>. The clone is activated once the whole tree and its references exist.
    /// </remarks>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        SceneObject copy = ComponentCloning.CloneTree(original.Transform, () => CloneTree(original, parent, worldPositionStays));
        copy.Name = original.Name + "(Clone)";
        copy._activeSelf = original._activeSelf;
        if (copy.ActiveInHierarchy)
        {
            World.HierarchyActiveChanged(copy);
        }

        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parent, bool worldPositionStays)
    {
        var copy = new SceneObject(source.Name);
        copy._activeSelf = false;
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        if (source.Transform.GetType() != typeof(Transform))
        {
            copy.AddComponent(source.Transform.GetType());
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }

        // A transform with its own layout data (a UI rectangle) takes it once it hangs under its real parent: placed
        // earlier, the copied local position was read against no parent and its anchor offset counted twice.
        if (source.Transform is ICloneableComponent ct)
        {
            ct.CopyTo(copy.Transform);
        }

        var pairs = new List<(Component From, Component To)>();
        foreach (Component c in source._components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            Component added = CreateDetached(c.GetType(), copy);
            pairs.Add((c, added));
        }

        foreach ((Component from, Component to) in pairs)
        {
            if (from is ICloneableComponent cloneable)
            {
                cloneable.CopyTo(to);
            }
            else
            {
                ComponentCloning.Copy(from, to);
            }

            if (from is Behaviour fb && to is Behaviour tb)
            {
                tb.Enabled = fb.Enabled;
            }
        }

        foreach (Transform child in source.Transform.Children)
        {
            if (!child.IsDestroyed)
            {
                CloneTree(child.SceneObject, copy.Transform, false)._activeSelf = child.SceneObject._activeSelf;
            }
        }

        return copy;
    }

    private static Component CreateDetached(Type type, SceneObject owner)
    {
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(owner);
        owner._components.Add(component);
        if (component is Behaviour b)
        {
            World.ComponentAdded(b);
        }

        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MoveToSceneRecursive(Scene scene)
    {
        Scene = scene;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            child.SceneObject.MoveToSceneRecursive(scene);
        }
    }

    internal void SetSceneForLoad(Scene scene)
    {
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            MoveToSceneRecursive(scene);
            scene.AddRoot(this);
        }
    }

    private Transform ReplaceTransform(Transform replacement)
    {
        Transform old = Transform;
        replacement.Attach(this);
        Transform? parent = old.Parent;
        var children = old.Children.ToArray();
        Vector3Pose pose = new(old.LocalPosition, old.LocalRotation, old.LocalScale);
        int index = old.GetSiblingIndex();
        old.SetParent(null, false);
        Scene.RemoveRoot(this);
        Transform = replacement;
        _components[0] = replacement;
        Scene.AddRoot(this);
        if (parent is not null)
        {
            replacement.SetParent(parent, false);
            replacement.SetSiblingIndex(index);
        }

        foreach (Transform child in children)
        {
            child.SetParent(replacement, false);
        }

        replacement.LocalPosition = pose.Position;
        replacement.LocalRotation = pose.Rotation;
        replacement.LocalScale = pose.Scale;
        old.IsDestroyed = true;
        return replacement;
    }

    private readonly record struct Vector3Pose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale);
}
