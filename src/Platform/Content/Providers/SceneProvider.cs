/*
 * Loads scenes from bundles and unloads them, each as an operation on the resource manager.
 * ProvideScene requests the bundles of a location and starts a SceneLoadOperation on them, which
 * builds the scene in the World and reports back to the provider. The provider lists these loads
 * so that a later Single load can give up the bundles of scenes it replaced. ReleaseScene starts a
 * SceneUnloadOperation, which waits for a load still running, unloads the scene and releases its
 * handle.
 */
using Platform.Content.Bundles;
using Platform.Content.Serialization;
using Platform.Scene;
using SceneT = Platform.Scene.Scene;

namespace Platform.Content.Providers;

/// <summary>
/// Single replaces all scenes present with the new one; Additive adds it beside them.
/// </summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A scene loaded by the content system.</summary>
public readonly struct SceneInstance : IEquatable<SceneInstance>
{
    internal SceneInstance(SceneT scene)
    {
        Scene = scene;
    }

    /// <summary>The loaded scene; null for the default (invalid) value.</summary>
    public SceneT? Scene { get; }

    /// <summary>Makes the scene the active one (loads with activateOnLoad false wait for this).</summary>
    public void Activate()
    {
        // Does nothing for the default value or for a scene that has been unloaded since.
        if (Scene is { IsLoaded: true })
        {
            World.SetActiveScene(Scene);
        }
    }

    /// <summary>
    /// Two values are equal when they hold the very same scene object, so two default values are
    /// equal as well and both hash to 0.
    /// </summary>
    public bool Equals(SceneInstance other) => ReferenceEquals(Scene, other.Scene);

    public override bool Equals(object? obj) => obj is SceneInstance s && Equals(s);

    public override int GetHashCode() => Scene?.GetHashCode() ?? 0;

    public static bool operator ==(SceneInstance a, SceneInstance b) => a.Equals(b);

    public static bool operator !=(SceneInstance a, SceneInstance b) => !a.Equals(b);
}

/// <summary>Scene loads and unloads: the scene document comes from the bundle the location depends on.</summary>
public class SceneProvider : ResourceProviderBase
{
    /// <summary>
    /// Loads that built their scene and were neither destroyed nor replaced by a Single load.
    /// </summary>
    private readonly List<SceneLoadOperation> _loaded = new();

    public override Type GetDefaultType(IResourceLocation location) => typeof(SceneInstance);

    /// <summary>Scene locations are loaded through <see cref="ProvideScene"/>, not as plain assets.</summary>
    public override void Provide(ProvideHandle provideHandle) =>
        provideHandle.Complete<object?>(null, false, new ProviderException($"'{provideHandle.Location.PrimaryKey}' is a scene: load it with LoadSceneAsync.", provideHandle.Location));

    public AsyncOperationHandle<SceneInstance> ProvideScene(ResourceManager manager, IResourceLocation location, LoadSceneMode mode, bool activateOnLoad, int priority)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(location);
        // A location without dependencies gets a default handle. The operation then has no bundle
        // to look in and completes as failed.
        AsyncOperationHandle<IList<AsyncOperationHandle>> deps = location.HasDependencies
            ? manager.ProvideResourceGroup<IAssetBundleResource>(location.Dependencies, false)
            : default;
        var op = new SceneLoadOperation(this, location, mode, activateOnLoad) { Priority = priority };
        AsyncOperationHandle<SceneInstance> handle = manager.StartOperation(op, deps);
        deps.Release();
        return handle;
    }

    /// <summary>Unloads the scene of <paramref name="sceneHandle"/> and releases that handle when done.</summary>
    public AsyncOperationHandle<SceneInstance> ReleaseScene(ResourceManager manager, AsyncOperationHandle<SceneInstance> sceneHandle)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var op = new SceneUnloadOperation(sceneHandle);
        return manager.StartOperation(op, default);
    }

    /// <summary>
    /// Called once the new scene stands in the World and, for a Single load, the others have been
    /// replaced, as the test on IsLoaded relies on that. The new load is added after the loop, so
    /// it is not examined itself.
    /// </summary>
    internal void OnSceneLoaded(SceneLoadOperation op, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // A single load unloads every other scene; their bundles are no longer needed.
            foreach (SceneLoadOperation other in _loaded.ToArray())
            {
                // The loop runs over a copy because entries are removed on the way. A scene that
                // is still loaded keeps its bundles and its entry.
                if (other.Result.Scene is not { IsLoaded: true })
                {
                    other.ReleaseBundles();
                    _loaded.Remove(other);
                }
            }
        }

        _loaded.Add(op);
    }

    internal void OnSceneGone(SceneLoadOperation op) => _loaded.Remove(op);
}

internal sealed class SceneLoadOperation : AsyncOperationBase<SceneInstance>
{
    private readonly SceneProvider _provider;
    private readonly IResourceLocation _location;
    private readonly LoadSceneMode _mode;
    private readonly bool _activate;
    /// <summary>
    /// Makes ReleaseBundles work at most once, as the dependency reference may be given back only
    /// one time.
    /// </summary>
    private bool _bundlesReleased;

    public SceneLoadOperation(SceneProvider provider, IResourceLocation location, LoadSceneMode mode, bool activate)
    {
        _provider = provider;
        _location = location;
        _mode = mode;
        _activate = activate;
    }

    public int Priority { get; init; }

    public override string DebugName => $"Scene({_location.PrimaryKey})";

    /// <summary>
    /// The bundles count for nine tenths and the scene build for the rest: bundles half loaded give
    /// 0.5 * 0.9 = 0.45.
    /// </summary>
    protected override float Progress => Dependency.IsValid() ? Dependency.PercentComplete * 0.9f : 0f;

    protected override void Execute()
    {
        // The dependency is valid only when the location asked for bundles.
        if (Dependency.IsValid() && Dependency.Status != AsyncOperationStatus.Succeeded)
        {
            Complete(default, false, new ProviderException($"Bundles of scene '{_location.PrimaryKey}' failed to load: {Dependency.OperationException?.Message}", _location, Dependency.OperationException));
            return;
        }

        AssetBundle? bundle = null;
        if (Dependency.IsValid())
        {
            foreach (AsyncOperationHandle h in (IList<AsyncOperationHandle>)Dependency.Result!)
            {
                if (h.Result is IAssetBundleResource r && (bundle = r.GetAssetBundle()) is not null)
                {
                    break;
                }
            }
        }

        string name = ResourceManager!.TransformInternalId(_location);
        // Covers both a missing bundle and a missing document. It is checked before the World is
        // touched, so this failure leaves the present scenes as they are.
        SceneData? data = bundle?.LoadAsset<SceneData>(name);
        if (data is null)
        {
            Complete(default, false, new ProviderException($"Scene '{_location.PrimaryKey}' ({name}) is not in its bundle.", _location));
            return;
        }

        SceneT scene = World.CreateScene(data.SceneName);
        scene.Path = _location.PrimaryKey;
        // The scene is filled before it replaces the others or becomes active, so neither step
        // sees an empty scene.
        data.BuildInto(scene);
        if (_mode == LoadSceneMode.Single)
        {
            World.ReplaceAllScenes(scene);
        }
        else if (_activate)
        {
            World.SetActiveScene(scene);
        }

        // Must follow ReplaceAllScenes, since the provider tells replaced scenes by their no
        // longer being loaded.
        _provider.OnSceneLoaded(this, _mode);
        Complete(new SceneInstance(scene), true, (Exception?)null);
    }

    /// <summary>
    /// Gives the bundles back while the load's own handle may still be held by a caller, as happens
    /// after a Single load replaced the scene.
    /// </summary>
    internal void ReleaseBundles()
    {
        if (_bundlesReleased)
        {
            return;
        }

        _bundlesReleased = true;
        ReleaseDependencyNow();
    }

    /// <summary>
    /// Leaves the provider's list and sets the flag, so a later ReleaseBundles does nothing.
    /// </summary>
    protected override void Destroy()
    {
        _provider.OnSceneGone(this);
        _bundlesReleased = true;
    }
}

internal sealed class SceneUnloadOperation : AsyncOperationBase<SceneInstance>
{
    /// <summary>
    /// The handle of the load to undo; this operation releases it, so the caller must not release
    /// that reference again.
    /// </summary>
    private readonly AsyncOperationHandle<SceneInstance> _scene;

    public SceneUnloadOperation(AsyncOperationHandle<SceneInstance> scene)
    {
        _scene = scene;
    }

    public override string DebugName => "UnloadScene(" + (_scene.IsValid() ? _scene.DebugName : "invalid") + ")";

    protected override void Execute()
    {
        if (!_scene.IsValid())
        {
            Complete(default, false, new OperationException("UnloadScene: the scene handle is not valid."));
            return;
        }

        if (!_scene.IsDone)
        {
            // The scene is still loading: this method runs again when the load completes and then
            // takes the path below.
            _scene.Completed += _ => Execute();
            return;
        }

        // Read before the release, because the handle may no longer be usable afterwards. The
        // instance passed on as the result therefore holds an unloaded scene.
        SceneInstance instance = _scene.Result;
        if (instance.Scene is { IsLoaded: true } loaded)
        {
            World.UnloadScene(loaded);
        }

        _scene.Release();
        Complete(instance, true, (Exception?)null);
    }

    /// <summary>
    /// Finishes the pending load first, as its completion is what runs Execute again; only then can
    /// the base wait succeed.
    /// </summary>
    protected override bool InvokeWaitForCompletion()
    {
        if (_scene.IsValid() && !_scene.IsDone)
        {
            _scene.WaitForCompletion();
        }

        return base.InvokeWaitForCompletion();
    }
}
