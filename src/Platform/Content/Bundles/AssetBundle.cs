using Platform.Core;
using Platform.Threading;

namespace Platform.Content.Bundles;

/// <summary>Outcome of a bundle load or recompression, numbered as callers expect.</summary>
public enum AssetBundleLoadResult
{
    Success = 0,
    Cancelled = 1,
    NotMatchingCrc = 2,
    FailedCache = 3,
    NotValidAssetBundle = 4,
    NoSerializedData = 5,
    NotCompatible = 6,
    AlreadyLoaded = 7,
    FailedRead = 8,
    FailedDecompression = 9,
    FailedWrite = 10,
    FailedDeleteRecompressionTarget = 11,
    RecompressionTargetIsLoaded = 12,
    RecompressionTargetExistsButNotArchive = 13,
}

/// <summary>Target of a recompression.</summary>
public enum BuildCompression
{
    LZ4Runtime = 0,
    UncompressedRuntime = 1,
}

/// <summary>
/// A loaded bundle: named entries that assets are read from. Loads check the bytes against the catalogs
/// (<see cref="BundleIntegrity"/>) and refuse a second load of a bundle that is still loaded.
/// </summary>
/// <remarks>Main thread only, except that file reads and recompressions run on worker threads.</remarks>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> s_Loaded = new(StringComparer.Ordinal);
    private static readonly object s_Gate = new();
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly List<string> _order;
    private readonly List<EngineObject> _loadedObjects = new();
    private readonly Dictionary<(string, Type), object> _loadedAssets = new();

    private AssetBundle(string name, string fileName, List<BundleEntry> entries)
    {
        Name = name;
        FileName = fileName;
        _entries = new Dictionary<string, BundleEntry>(entries.Count, StringComparer.Ordinal);
        _order = new List<string>(entries.Count);
        foreach (BundleEntry e in entries)
        {
            if (_entries.TryAdd(e.Name, e))
            {
                _order.Add(e.Name);
            }
        }
    }

    /// <summary>The file name the bundle was loaded from (its catalog key).</summary>
    public string FileName { get; }

    public bool IsUnloaded { get; private set; }

    public int EntryCount => _order.Count;

    public static int LoadedCount
    {
        get
        {
            lock (s_Gate)
            {
                return s_Loaded.Count;
            }
        }
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_Gate)
        {
            return s_Loaded.Values.ToArray();
        }
    }

    public string[] GetAllAssetNames() => _order.ToArray();

    public bool Contains(string name) => _entries.ContainsKey(name);

    internal BundleEntry? GetEntry(string name) => _entries.TryGetValue(name, out BundleEntry? e) ? e : null;

    /// <summary>Starts reading and checking a bundle file; CRC 0 skips the CRC test (the catalog hash still applies).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new AssetBundleCreateRequest(path) { Crc = crc, Offset = offset };
        ThreadPool.UnsafeQueueUserWorkItem(static r => r.Run(), request, preferLocal: false);
        return request;
    }

    /// <summary>Reads a bundle file at once; null (with an error line) when it cannot be loaded.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        AssetBundleCreateRequest request = LoadFromFileAsync(path, crc, offset);
        return request.AssetBundle;
    }

    /// <summary>Loads an asset by its in-bundle name as <paramref name="type"/>; null when missing or not convertible.</summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded)
        {
            EngineConsole.LogError($"[AssetBundle](LoadAsset)bundle {Name} is unloaded, cannot load {name}");
            return null;
        }

        if (_loadedAssets.TryGetValue((name, type), out object? cached) && (cached is not EngineObject eo || EngineObject.IsAlive(eo)))
        {
            return cached;
        }

        if (!_entries.TryGetValue(name, out BundleEntry? entry))
        {
            return null;
        }

        object? asset = AssetLoaders.Convert(entry, type);
        if (asset is null)
        {
            return null;
        }

        _loadedAssets[(name, type)] = asset;
        if (asset is EngineObject obj)
        {
            _loadedObjects.Add(obj);
        }

        return asset;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>An asset load that completes on a later frame (or when its result is read).</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type) => new(this, name, type);

    /// <summary>Loads every entry that converts to <paramref name="type"/> (object: all), in bundle order.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => new(this, null, type ?? typeof(object));

    internal object[] LoadAll(Type type)
    {
        var list = new List<object>(_order.Count);
        foreach (string n in _order)
        {
            object? a = LoadAsset(n, type);
            if (a is not null)
            {
                list.Add(a);
            }
        }

        return list.ToArray();
    }

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets read from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        lock (s_Gate)
        {
            if (s_Loaded.TryGetValue(FileName, out AssetBundle? current) && ReferenceEquals(current, this))
            {
                s_Loaded.Remove(FileName);
            }
        }

        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject o in _loadedObjects)
            {
                if (o is Platform.Scene.SceneObject so)
                {
                    Platform.Scene.SceneObject.DestroyImmediate(so);
                }
                else
                {
                    o.IsDestroyed = true;
                }
            }
        }

        _loadedObjects.Clear();
        _loadedAssets.Clear();
        IsDestroyed = true;
    }

    /// <summary>Unloads every loaded bundle (tests, shutdown).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in GetAllLoadedAssetBundles())
        {
            b.Unload(unloadAllObjects);
        }
    }

    /// <summary>
    /// Rewrites a bundle file in the runtime form (LZ4 or uncompressed) on a worker, through a queue of at most
    /// <see cref="RecompressQueue.MaxConcurrent"/> running at once.
    /// </summary>
    public static AssetBundleRecompressOperation RecompressAssetBundleAsync(string inputPath, string outputPath, BuildCompression method, uint expectedCrc = 0, ThreadPriority priority = ThreadPriority.Normal)
    {
        ArgumentException.ThrowIfNullOrEmpty(inputPath);
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        var op = new AssetBundleRecompressOperation(inputPath, outputPath, method, expectedCrc);
        op.Priority = (int)priority;
        RecompressQueue.Enqueue(op);
        return op;
    }

    /// <summary>Registers a freshly read bundle; false when one of that name is already loaded.</summary>
    internal static bool TryRegister(AssetBundle bundle)
    {
        lock (s_Gate)
        {
            return s_Loaded.TryAdd(bundle.FileName, bundle);
        }
    }

    internal static bool IsFileLoaded(string fileName)
    {
        lock (s_Gate)
        {
            return s_Loaded.ContainsKey(fileName);
        }
    }

    internal static AssetBundle Create(string name, string fileName, List<BundleEntry> entries) => new(name, fileName, entries);
}
