namespace Platform.Content;

/// <summary>Where one resource lives and how to produce it.</summary>
public interface IResourceLocation
{
    /// <summary>The address the location was listed under (for a bundle: its file name).</summary>
    string PrimaryKey { get; }

    /// <summary>Path, URL or in-bundle name the provider reads; may hold <c>{name}</c> placeholders.</summary>
    string InternalId { get; }

    /// <summary>Id of the provider that produces the resource.</summary>
    string ProviderId { get; }

    /// <summary>Type of the resource the location produces.</summary>
    Type ResourceType { get; }

    /// <summary>Provider-specific data (bundle options, request options); shared by every load of the location.</summary>
    object? Data { get; }

    IList<IResourceLocation> Dependencies { get; }

    bool HasDependencies { get; }

    /// <summary>Hash over the dependencies' identities; part of the operation cache key.</summary>
    int DependencyHashCode { get; }

    /// <summary>Hash of the location's identity together with a requested type.</summary>
    int Hash(Type resultType);
}

/// <summary>The plain location record.</summary>
public class ResourceLocationBase : IResourceLocation
{
    private readonly List<IResourceLocation> _dependencies;

    public ResourceLocationBase(string name, string id, string providerId, Type resourceType, params IResourceLocation[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(providerId);
        PrimaryKey = name ?? id;
        InternalId = id;
        ProviderId = providerId;
        ResourceType = resourceType ?? typeof(object);
        _dependencies = dependencies is null ? new List<IResourceLocation>() : new List<IResourceLocation>(dependencies);
    }

    public string PrimaryKey { get; set; }

    public string InternalId { get; }

    public string ProviderId { get; }

    public Type ResourceType { get; }

    public object? Data { get; set; }

    public IList<IResourceLocation> Dependencies => _dependencies;

    public bool HasDependencies => _dependencies.Count > 0;

    public int DependencyHashCode
    {
        get
        {
            int hash = 17;
            foreach (IResourceLocation d in _dependencies)
            {
                hash = (hash * 31) + d.Hash(d.ResourceType);
            }

            return hash;
        }
    }

    public int Hash(Type resultType) => HashCode.Combine(InternalId, ProviderId, resultType, DependencyHashCode);

    public void AddDependency(IResourceLocation location) => _dependencies.Add(location);

    public override string ToString() => InternalId;
}

/// <summary>Size of a location's download, when it has one (bundle options implement it).</summary>
public interface ILocationSizeData
{
    long ComputeSize(IResourceLocation location, ResourceManager resourceManager);
}

/// <summary>Location data told about each request for its location, before the shared operation is looked up.</summary>
public interface IBeforeProvide
{
    void BeforeProvide(IResourceLocation location);
}

/// <summary>Options for text and document loads built on the spot: a web-request time-out.</summary>
public sealed class ProviderLoadRequestOptions
{
    /// <summary>Seconds; 0 or less waits without limit (the request's own defaults still apply).</summary>
    public int WebRequestTimeout { get; set; }

    /// <summary>Ignore a failure and complete with no result instead.</summary>
    public bool IgnoreFailures { get; set; }
}
