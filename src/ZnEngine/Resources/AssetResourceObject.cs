using Platform.Content;

namespace ZnEngine.ResourceManagement;

/// <summary>The handle of one asset load request; it shares its record with every request of the same content operation.</summary>
public sealed class AssetResourceObject<T> : ResourceObjectBase<T>
    where T : class
{
    /// <summary>The shared record of the content operation.</summary>
    public AssetReferenceObject<T>? referenceObject;
}

/// <summary>The shared record of one content load operation and the requests that hold it.</summary>
public sealed class AssetReferenceObject<T>
    where T : class
{
    /// <summary>The requests that hold this asset (loading or delivered).</summary>
    public HashSet<AssetResourceObject<T>> AssetResourceObjectHashSet { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The requests still waiting for the load, in request order.</summary>
    public Queue<AssetResourceObject<T>> LoadingAssetResourceObjectQueue { get; } = new();

    /// <summary>The operation every request of this record shares.</summary>
    public AsyncOperationHandle<T> Handle { get; set; }

    /// <summary>When the one pending delayed release falls due (game seconds); 0 or less: none pending.</summary>
    public float ExpireReleaseTime { get; set; }

    /// <summary>The pending delayed release also falls due at the next scene change.</summary>
    public bool ForceReleaseOnChangeScene { get; set; }
}

/// <summary>One multi-asset load by key.</summary>
public sealed class LoadAssetsHandle
{
    /// <summary>Release was asked before the load finished.</summary>
    public bool isRelease;

    public AsyncOperationHandle handle;
}

/// <summary>One additive scene, loaded or loading.</summary>
public sealed class LoadSceneHandle
{
    /// <summary>Unload was asked before the load finished.</summary>
    public bool isRelease;

    public AsyncOperationHandle<Platform.Content.Providers.SceneInstance> handle;
}
