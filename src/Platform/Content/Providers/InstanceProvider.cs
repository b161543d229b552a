/*
 * Turns a prefab location into a new scene object for each request. InstanceProvider starts the
 * shared prefab load and hands it as the dependency to an InstanceOperation, which instantiates
 * when the prefab is ready. The operation's result is the instance, and destroying the operation
 * destroys that instance too.
 */
using System.Numerics;
using Platform.Content.Serialization;
using Platform.Scene;

namespace Platform.Content.Providers;

/// <summary>Where and under what an instance is created.</summary>
public readonly record struct InstantiationParameters(Vector3 Position, Quaternion Rotation, Transform? Parent, bool InstantiateInWorldSpace, bool SetPositionRotation)
{
    /// <summary>
    /// Leaves SetPositionRotation false, so the zero position and identity rotation are only
    /// fillers and the instance is created without a given placement.
    /// </summary>
    public InstantiationParameters(Transform? parent, bool instantiateInWorldSpace)
        : this(Vector3.Zero, Quaternion.Identity, parent, instantiateInWorldSpace, false)
    {
    }

    public InstantiationParameters(Vector3 position, Quaternion rotation, Transform? parent)
        : this(position, rotation, parent, false, true)
    {
    }
}

/// <summary>
/// Instantiation: the prefab is loaded (shared, counted) and a fresh object tree is built from it per request.
/// Releasing the instance destroys it and gives the prefab reference back.
/// </summary>
public class InstanceProvider
{
    /// <summary>
    /// The prefab handle is released only after the operation has been started with it as
    /// dependency. Released earlier, the count could drop to zero and unload the prefab before the
    /// operation holds it.
    /// </summary>
    public AsyncOperationHandle<SceneObject> ProvideInstance(ResourceManager manager, IResourceLocation location, InstantiationParameters parameters, bool trackHandle)
    {
        ArgumentNullException.ThrowIfNull(manager);
        AsyncOperationHandle<PrefabAsset> prefab = manager.ProvideResource<PrefabAsset>(location);
        var op = new InstanceOperation(manager, location, parameters, trackHandle);
        AsyncOperationHandle<SceneObject> handle = manager.StartOperation(op, prefab);
        prefab.Release();
        return handle;
    }
}

internal sealed class InstanceOperation : AsyncOperationBase<SceneObject>
{
    private readonly ResourceManager _manager;
    private readonly IResourceLocation _location;
    private readonly InstantiationParameters _parameters;
    private readonly bool _track;

    public InstanceOperation(ResourceManager manager, IResourceLocation location, InstantiationParameters parameters, bool track)
    {
        _manager = manager;
        _location = location;
        _parameters = parameters;
        _track = track;
    }

    public override string DebugName => $"Instance({_location.PrimaryKey})";

    /// <summary>
    /// Follows the prefab load alone, as the instantiation itself happens in one step.
    /// </summary>
    protected override float Progress => Dependency.IsValid() ? Dependency.PercentComplete : 0f;

    protected override void Execute()
    {
        AsyncOperationHandle<PrefabAsset> prefab = Dependency.Convert<PrefabAsset>();
        // A failed load and a load without a result both end here, with the prefab's exception
        // kept as the inner one.
        if (prefab.Status != AsyncOperationStatus.Succeeded || prefab.Result is null)
        {
            Complete(null!, false, new ProviderException($"Unable to instantiate '{_location.PrimaryKey}': {prefab.OperationException?.Message}", _location, prefab.OperationException));
            return;
        }

        // The parent may have been destroyed while the prefab was loading; the instance is then
        // created without a parent.
        Transform? parent = _parameters.Parent is { IsDestroyed: false } p ? p : null;
        SceneObject instance = _parameters.SetPositionRotation
            ? prefab.Result.Instantiate(parent, _parameters.Position, _parameters.Rotation)
            : prefab.Result.Instantiate(parent);
        // Tracked before completing, so that code run by the completion can already find the
        // instance through the manager.
        if (_track)
        {
            _manager.TrackInstance(instance, Handle);
        }

        Complete(instance, true, (Exception?)null);
    }

    /// <summary>
    /// A failed operation has no result and nothing to undo. The instance may already have been
    /// destroyed elsewhere, for example with its scene, so Destroy is called only on a live one,
    /// while the manager is told to forget it in both cases.
    /// </summary>
    protected override void Destroy()
    {
        if (Result is not null)
        {
            _manager.ForgetInstance(Result);
            if (!Result.IsDestroyed)
            {
                SceneObject.Destroy(Result);
            }
        }
    }
}
