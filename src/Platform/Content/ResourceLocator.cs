namespace Platform.Content;

/// <summary>Resolves keys to locations.</summary>
public interface IResourceLocator
{
    string LocatorId { get; }

    /// <summary>Every key the locator knows, in catalog order.</summary>
    IEnumerable<object> Keys { get; }

    /// <summary>
    /// The locations of <paramref name="key"/> whose type fits <paramref name="type"/> (null or object: all), in
    /// catalog order.
    /// </summary>
    bool Locate(object key, Type? type, out IList<IResourceLocation>? locations);
}

/// <summary>A locator over a key-to-locations map; what a loaded catalog becomes.</summary>
public class ResourceLocationMap : IResourceLocator
{
    private readonly Dictionary<object, IList<IResourceLocation>> _locations = new();
    private readonly List<object> _keyOrder = new();

    public ResourceLocationMap(string id, int capacity = 0)
    {
        LocatorId = id;
        _locations.EnsureCapacity(capacity);
    }

    public string LocatorId { get; }

    public IEnumerable<object> Keys => _keyOrder;

    /// <summary>The map itself, key to its locations in catalog order.</summary>
    public IReadOnlyDictionary<object, IList<IResourceLocation>> Locations => _locations;

    public void Add(object key, IResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(location);
        if (!_locations.TryGetValue(key, out IList<IResourceLocation>? list))
        {
            list = new List<IResourceLocation>(1);
            _locations.Add(key, list);
            _keyOrder.Add(key);
        }

        list.Add(location);
    }

    public bool Locate(object key, Type? type, out IList<IResourceLocation>? locations)
    {
        locations = null;
        if (key is null || !_locations.TryGetValue(key, out IList<IResourceLocation>? all))
        {
            return false;
        }

        if (type is null || type == typeof(object))
        {
            locations = all;
            return true;
        }

        for (int i = 0; i < all.Count; i++)
        {
            if (!TypeFits(type, all[i].ResourceType))
            {
                continue;
            }

            locations ??= new List<IResourceLocation>(all.Count);
            locations.Add(all[i]);
        }

        return locations is not null;
    }

    /// <summary>
    /// A location fits a request for its own type or a base of it; a request for a data-asset class also fits a
    /// location typed as the open <see cref="DataAsset"/> kind, since catalogs name settings assets by kind, and
    /// any request fits a location of unknown type (object), whose loader then decides. Arrays look for their
    /// element type.
    /// </summary>
    internal static bool TypeFits(Type requested, Type locationType)
    {
        if (requested.IsArray && requested != typeof(byte[]))
        {
            requested = requested.GetElementType()!;
        }

        if (requested.IsAssignableFrom(locationType) || locationType == typeof(object))
        {
            return true;
        }

        // Text content can be asked for as its text or its bytes.
        if (locationType == typeof(TextAsset) && (requested == typeof(string) || requested == typeof(byte[])))
        {
            return true;
        }

        return locationType == typeof(DataAsset) && typeof(DataAsset).IsAssignableFrom(requested);
    }
}

/// <summary>A locator with the catalog it came from and the hash the catalog had when loaded.</summary>
public sealed class ResourceLocatorInfo
{
    public ResourceLocatorInfo(IResourceLocator locator, string localHash, IResourceLocation? catalogLocation)
    {
        Locator = locator;
        LocalHash = localHash;
        CatalogLocation = catalogLocation;
    }

    public IResourceLocator Locator { get; internal set; }

    /// <summary>
    /// Hash text of the catalog in use. Setting it (for example to "null") makes the next update check see the
    /// catalog as changed.
    /// </summary>
    public string LocalHash { get; set; }

    /// <summary>The remote hash location checked for updates; null for a catalog that is never updated.</summary>
    public IResourceLocation? CatalogLocation { get; }

    /// <summary>True after a check found a newer remote catalog that was not yet applied.</summary>
    public bool ContentUpdateAvailable { get; internal set; }
}
