using Platform.Core;

namespace Platform.Scene;

/// <summary>
/// The loaded scenes and the lifecycle of every behaviour in them: awake, enable, start, update, late update,
/// disable and destroy, driven by the host once per frame.
/// </summary>
/// <remarks>
/// Main thread only. The frame walks are allocation-free: behaviours live in one list of slots, a removed
/// behaviour leaves an empty slot that is compacted at the end of the frame, and behaviours enabled during a
/// walk join the next frame's walk.
/// </remarks>
public static class World
{
    /// <summary>Name of the scene that single loads keep.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly List<Scene> s_Scenes = new();
    private static readonly List<Behaviour?> s_Live = new();
    private static readonly List<Behaviour> s_PendingStart = new();
    private static readonly List<Behaviour> s_StartScratch = new();
    private static readonly List<EngineObject> s_DestroyQueue = new();
    private static readonly List<EngineObject> s_DestroyScratch = new();
    private static readonly List<(EngineObject Obj, float At)> s_DelayedDestroy = new();
    // Activation can nest (an OnEnable that activates another object), so each level takes its own list.
    private static readonly Stack<List<Behaviour>> s_ScratchLists = new();
    private static int s_NextSceneHandle;
    private static int s_Holes;
    private static Scene? s_ActiveScene;
    private static Scene? s_PersistentScene;

    /// <summary>Raised after a scene became the active one.</summary>
    public static event Action<Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects are created in.</summary>
    public static Scene ActiveScene
    {
        get
        {
            EnsureStarted();
            return s_ActiveScene!;
        }
    }

    /// <summary>The scene that holds objects kept across single loads.</summary>
    public static Scene PersistentScene
    {
        get
        {
            EnsureStarted();
            return s_PersistentScene!;
        }
    }

    /// <summary>Loaded scenes in load order, the persistent scene excluded.</summary>
    public static IReadOnlyList<Scene> Scenes => s_Scenes;

    /// <summary>Number of behaviours taking part in the frame.</summary>
    public static int LiveBehaviourCount => s_Live.Count - s_Holes;

    /// <summary>Destroys everything and starts over with one empty scene "Main". Used by hosts at start.</summary>
    public static void Reset()
    {
        foreach (Scene scene in s_Scenes.ToArray())
        {
            DestroyRoots(scene);
        }

        if (s_PersistentScene is not null)
        {
            DestroyRoots(s_PersistentScene);
        }

        s_Scenes.Clear();
        s_Live.Clear();
        s_PendingStart.Clear();
        s_DestroyQueue.Clear();
        s_DelayedDestroy.Clear();
        s_Holes = 0;
        Coroutines.Clear();
        s_PersistentScene = new Scene(PersistentSceneName, ++s_NextSceneHandle);
        s_ActiveScene = new Scene("Main", ++s_NextSceneHandle);
        s_Scenes.Add(s_ActiveScene);
    }

    /// <summary>Destroys every object of every scene, the persistent one included (quit).</summary>
    public static void DestroyAll()
    {
        foreach (Scene scene in s_Scenes.ToArray())
        {
            DestroyRoots(scene);
        }

        if (s_PersistentScene is not null)
        {
            DestroyRoots(s_PersistentScene);
        }
    }

    internal static void EnsureStarted()
    {
        if (s_ActiveScene is null)
        {
            Reset();
        }
    }

    /// <summary>Creates an empty loaded scene.</summary>
    public static Scene CreateScene(string name)
    {
        EnsureStarted();
        var scene = new Scene(name, ++s_NextSceneHandle);
        s_Scenes.Add(scene);
        return scene;
    }

    public static void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, s_PersistentScene))
        {
            throw new InvalidOperationException($"Scene {scene.Name} cannot be made active.");
        }

        s_ActiveScene = scene;
        ActiveSceneChanged?.Invoke(scene);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        obj.SetSceneForLoad(scene);
    }

    /// <summary>Destroys every object of a scene at once and removes it from the loaded list.</summary>
    public static void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, s_PersistentScene))
        {
            return;
        }

        DestroyRoots(scene);
        scene.IsLoaded = false;
        s_Scenes.Remove(scene);
        if (ReferenceEquals(s_ActiveScene, scene))
        {
            s_ActiveScene = s_Scenes.Count > 0 ? s_Scenes[0] : CreateScene("Main");
            ActiveSceneChanged?.Invoke(s_ActiveScene);
        }
    }

    /// <summary>Unloads every scene but the persistent one and makes <paramref name="scene"/> the only, active one.</summary>
    public static void ReplaceAllScenes(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (Scene s in s_Scenes.ToArray())
        {
            if (!ReferenceEquals(s, scene))
            {
                DestroyRoots(s);
                s.IsLoaded = false;
                s_Scenes.Remove(s);
            }
        }

        if (!s_Scenes.Contains(scene))
        {
            s_Scenes.Add(scene);
        }

        SetActiveScene(scene);
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (Scene s in s_Scenes)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    // ---- finding ----

    internal static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        EnsureStarted();
        string path = nameOrPath.TrimStart('/');
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            string rootName = path[..slash];
            string rest = path[(slash + 1)..];
            foreach (SceneObject root in AllRoots())
            {
                if (root.ActiveInHierarchy && string.Equals(root.Name, rootName, StringComparison.Ordinal))
                {
                    Transform? t = root.Transform.Find(rest);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (SceneObject root in AllRoots())
        {
            SceneObject? found = FindByName(root, path);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (string.Equals(obj.Name, name, StringComparison.Ordinal))
        {
            return obj;
        }

        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            SceneObject? found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (SceneObject root in AllRoots())
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in AllRoots())
        {
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    private static IEnumerable<SceneObject> AllRoots()
    {
        foreach (Scene scene in s_Scenes.ToArray())
        {
            foreach (SceneObject root in scene.GetRootObjects())
            {
                if (!root.IsDestroyed)
                {
                    yield return root;
                }
            }
        }

        if (s_PersistentScene is not null)
        {
            foreach (SceneObject root in s_PersistentScene.GetRootObjects())
            {
                if (!root.IsDestroyed)
                {
                    yield return root;
                }
            }
        }
    }

    // ---- lifecycle ----

    internal static void ComponentAdded(Behaviour behaviour)
    {
        behaviour.Hooks = Behaviour.HooksOf(behaviour.GetType());
        if (behaviour.SceneObject.ActiveInHierarchy)
        {
            Awake(behaviour);
            RefreshActive(behaviour);
        }
    }

    private static void Awake(Behaviour behaviour)
    {
        if (behaviour.Awoken)
        {
            return;
        }

        behaviour.Awoken = true;
        Invoke(behaviour, static b => b.Awake());
    }

    /// <summary>Brings a behaviour's enabled state in line with its flags, raising OnEnable or OnDisable.</summary>
    internal static void RefreshActive(Behaviour behaviour)
    {
        bool shouldBeActive = behaviour.IsActiveAndEnabled && !behaviour.SceneObject.DestroyQueued;
        if (shouldBeActive == behaviour.Active)
        {
            return;
        }

        if (shouldBeActive)
        {
            Awake(behaviour);
            if (behaviour.IsDestroyed || !behaviour.IsActiveAndEnabled)
            {
                return;
            }

            behaviour.Active = true;
            behaviour.Slot = s_Live.Count;
            s_Live.Add(behaviour);
            if (!behaviour.Started)
            {
                s_PendingStart.Add(behaviour);
            }

            Invoke(behaviour, static b => b.OnEnable());
        }
        else
        {
            behaviour.Active = false;
            if (behaviour.Slot >= 0)
            {
                s_Live[behaviour.Slot] = null;
                behaviour.Slot = -1;
                s_Holes++;
            }

            Coroutines.StopAll(behaviour);
            Invoke(behaviour, static b => b.OnDisable());
        }
    }

    internal static void HierarchyActiveChanged(SceneObject root)
    {
        List<Behaviour> list = s_ScratchLists.Count > 0 ? s_ScratchLists.Pop() : new List<Behaviour>();
        try
        {
            CollectBehaviours(root, list);
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].IsDestroyed)
                {
                    RefreshActive(list[i]);
                }
            }
        }
        finally
        {
            list.Clear();
            s_ScratchLists.Push(list);
        }
    }

    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                into.Add(b);
            }
        }

        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectBehaviours(children[i].SceneObject, into);
        }
    }

    /// <summary>Runs pending Start calls, then Update on every live behaviour. Called by the host.</summary>
    public static void RunUpdate()
    {
        RunStarts();
        int count = s_Live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is null || (b.Hooks & Behaviour.HookFlags.Update) == 0 || !b.Started)
            {
                continue;
            }

            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, b);
            }
        }
    }

    /// <summary>Runs LateUpdate on every live behaviour. Called by the host.</summary>
    public static void RunLateUpdate()
    {
        int count = s_Live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is null || (b.Hooks & Behaviour.HookFlags.LateUpdate) == 0 || !b.Started)
            {
                continue;
            }

            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, b);
            }
        }
    }

    /// <summary>Runs FixedUpdate on every live behaviour.</summary>
    public static void RunFixedUpdate()
    {
        int count = s_Live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is null || (b.Hooks & Behaviour.HookFlags.FixedUpdate) == 0 || !b.Started)
            {
                continue;
            }

            try
            {
                b.FixedUpdate();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, b);
            }
        }
    }

    private static void RunStarts()
    {
        if (s_PendingStart.Count == 0)
        {
            return;
        }

        s_StartScratch.AddRange(s_PendingStart);
        s_PendingStart.Clear();
        foreach (Behaviour b in s_StartScratch)
        {
            if (b.Started || !b.Active || b.IsDestroyed)
            {
                continue;
            }

            b.Started = true;
            Invoke(b, static x => x.Start());
        }

        s_StartScratch.Clear();
    }

    /// <summary>Runs OnApplicationQuit on every live behaviour. Called by the host when it stops.</summary>
    public static void RunApplicationQuit()
    {
        for (int i = 0; i < s_Live.Count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is not null)
            {
                Invoke(b, static x => x.OnApplicationQuit());
            }
        }
    }

    // ---- destroy ----

    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0)
        {
            s_DelayedDestroy.Add((obj, Time.ElapsedTime + delay));
            return;
        }

        if (obj is SceneObject so)
        {
            if (so.DestroyQueued)
            {
                return;
            }

            so.DestroyQueued = true;
        }

        s_DestroyQueue.Add(obj);
    }

    /// <summary>Destroys what was queued this frame (and delayed destroys that are due). Called by the host.</summary>
    public static void RunEndOfFrame()
    {
        if (s_DelayedDestroy.Count > 0)
        {
            float now = Time.ElapsedTime;
            for (int i = s_DelayedDestroy.Count - 1; i >= 0; i--)
            {
                if (s_DelayedDestroy[i].At <= now)
                {
                    QueueDestroy(s_DelayedDestroy[i].Obj, 0f);
                    s_DelayedDestroy.RemoveAt(i);
                }
            }
        }

        while (s_DestroyQueue.Count > 0)
        {
            s_DestroyScratch.AddRange(s_DestroyQueue);
            s_DestroyQueue.Clear();
            foreach (EngineObject obj in s_DestroyScratch)
            {
                DestroyNow(obj);
            }

            s_DestroyScratch.Clear();
        }

        if (s_Holes > 0)
        {
            Compact();
        }
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so, detach: true);
                break;
            case Transform t:
                DestroyObject(t.SceneObject, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                // Assets (materials, meshes, textures) free what they hold and then read as destroyed.
                obj.OnAssetDestroyed();
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyObject(SceneObject so, bool detach)
    {
        if (so.IsDestroyed)
        {
            return;
        }

        so.DestroyQueued = true;
        foreach (Transform child in so.Transform.Children.ToArray())
        {
            DestroyObject(child.SceneObject, detach: false);
        }

        foreach (Component c in so.Components.ToArray())
        {
            if (c is not Transform)
            {
                DestroyComponent(c);
            }
        }

        so.Transform.IsDestroyed = true;
        so.Transform.OnRemoved();
        if (detach)
        {
            if (so.Transform.Parent is null)
            {
                so.Scene.RemoveRoot(so);
            }
            else
            {
                so.Transform.DetachForDestroy();
            }
        }

        so.IsDestroyed = true;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.Active)
            {
                b.Active = false;
                if (b.Slot >= 0)
                {
                    s_Live[b.Slot] = null;
                    b.Slot = -1;
                    s_Holes++;
                }

                Invoke(b, static x => x.OnDisable());
            }

            Coroutines.StopAll(b);
            if (b.Awoken)
            {
                Invoke(b, static x => x.OnDestroy());
            }
        }

        c.OnRemoved();
        c.IsDestroyed = true;
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (SceneObject root in scene.GetRootObjects())
        {
            DestroyObject(root, detach: false);
        }

        foreach (SceneObject root in scene.GetRootObjects())
        {
            scene.RemoveRoot(root);
        }
    }

    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < s_Live.Count; read++)
        {
            Behaviour? b = s_Live[read];
            if (b is null)
            {
                continue;
            }

            b.Slot = write;
            s_Live[write++] = b;
        }

        s_Live.RemoveRange(write, s_Live.Count - write);
        s_Holes = 0;
    }

    private static void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, b);
        }
    }
}
