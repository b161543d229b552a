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
/// The class is split by concern: scenes here, finding (World.Find.cs), lifecycle walks (World.Lifecycle.cs)
/// and destroys (World.Destroy.cs).
/// </remarks>
public static partial class World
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
}
