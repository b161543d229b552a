/*
 * Start-up and update path for content catalogs. InitializeAsync runs InitializeOperation, which
 * reads the runtime data, loads the cached or packed main catalog and installs its locator.
 * CheckCatalogsOperation and UpdateCatalogsOperation then work on the locator infos that this
 * leaves behind: the first compares remote hashes with local ones, the second downloads, verifies
 * and swaps in whole catalogs. What they share is the static state of ContentStore: the
 * initialisation handle, the runtime data and the locator list. An update also writes the cache
 * files that the next initialisation prefers.
 */
using Platform.Content.Internal;
using Platform.Content.Providers;
using Platform.Core;

namespace Platform.Content;

public static partial class ContentStore
{
    /// <summary>The path of the runtime data: the stored preference when set, else the packed "settings.json".</summary>
    public static string RuntimeDataPath
    {
        get
        {
            // The stored path goes through ResolveInternalId as well, so a preference is treated
            // just like the packed default.
            string stored = Preferences.GetString(RuntimeDataPathPreferenceKey, string.Empty);
            string path = string.IsNullOrEmpty(stored) ? Path.Combine(RuntimePath, RuntimeData.FileName) : stored;
            return ResolveInternalId(path);
        }
    }

    /// <summary>True once an initialisation succeeded.</summary>
    public static bool IsInitialized => s_InitHandle.IsValid() && s_InitHandle.IsDone && s_InitHandle.Status == AsyncOperationStatus.Succeeded;

    /// <summary>
    /// Reads the runtime data and loads the main catalog: the cached copy of the last update when it is complete,
    /// else the packed catalog. A repeat call returns the first initialisation (with one more reference).
    /// </summary>
    public static AsyncOperationHandle<IResourceLocator> InitializeAsync(bool autoReleaseHandle = true)
    {
        // This must come before the operation starts, because the runtime data path and the
        // catalog's internal ids are resolved while it executes.
        SetStandardProperties();
        if (s_InitHandle.IsValid())
        {
            // As long as the first handle stays valid the same operation is shared, whatever its
            // status. The caller gets its own reference, which is released on completion unless
            // the caller asked to keep it.
            AsyncOperationHandle<IResourceLocator> again = s_InitHandle.Acquire();
            if (autoReleaseHandle)
            {
                again.Completed += h => h.Release();
            }

            return again;
        }

        AsyncOperationHandle<IResourceLocator> handle = s_ResourceManager.StartOperation(new InitializeOperation(), default);
        // The store keeps a second reference of its own. Without it, the automatic release below
        // would drop the only one, and later calls could not find the finished initialisation.
        s_InitHandle = handle.Acquire();
        if (autoReleaseHandle)
        {
            handle.Completed += h => h.Release();
        }

        return handle;
    }

    /// <summary>Sets the properties every catalog may use: the packed and persistent folders.</summary>
    public static void SetStandardProperties()
    {
        RuntimeProperties.SetPropertyValue(RuntimePathProperty, RuntimePath);
        RuntimeProperties.SetPropertyValue(PersistentPathProperty, AppPaths.PersistentDataPath);
    }

    /// <summary>
    /// Fetches the remote hash of every updatable catalog and compares it, character by character, with the
    /// locator's local hash; the result lists the locator ids whose catalog changed.
    /// </summary>
    public static AsyncOperationHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        var op = new CheckCatalogsOperation();
        AsyncOperationHandle<List<string>> handle = s_ResourceManager.StartOperation(op, InitDependency());
        if (autoReleaseHandle)
        {
            handle.Completed += h => h.Release();
        }

        return handle;
    }

    /// <summary>
    /// Downloads the catalogs of <paramref name="catalogIds"/> (null: check first and take the changed ones),
    /// checks each against its hash, writes the cache copy and hash, and replaces the locators.
    /// </summary>
    public static AsyncOperationHandle<List<IResourceLocator>> UpdateCatalogs(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true)
    {
        // The ids are copied now, so later changes to the caller's collection have no effect. Null
        // stays null, which tells the operation to run a check first.
        var op = new UpdateCatalogsOperation(catalogIds?.ToList());
        AsyncOperationHandle<List<IResourceLocator>> handle = s_ResourceManager.StartOperation(op, InitDependency());
        if (autoReleaseHandle)
        {
            handle.Completed += h => h.Release();
        }

        return handle;
    }

    /// <summary>
    /// Gives a running initialisation as the dependency, so that checks and updates find its
    /// locators in place. When it is finished or was never started there is nothing to wait for,
    /// and this does not start one.
    /// </summary>
    private static AsyncOperationHandle InitDependency() => s_InitHandle.IsValid() && !s_InitHandle.IsDone ? s_InitHandle : default;

    /// <summary>The cache paths (hash, catalog) of the runtime data's second location, placeholders expanded.</summary>
    public static (string HashPath, string CatalogPath)? CachedCatalogPaths
    {
        get
        {
            // Fewer than three locations means there is no remote catalog and so no cache; callers
            // must handle the null.
            if (RuntimeData is not { CatalogLocations.Count: >= 3 } data)
            {
                return null;
            }

            string hash = ResolveInternalId(data.CatalogLocations[1].InternalId);
            // The catalog sits beside its hash under the same name: "x/catalog.hash" gives
            // "x/catalog.json". The id has to contain ".hash", or both paths would name one file.
            return (hash, hash.Replace(".hash", ".json", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Swaps the locator inside an existing entry, so code that holds the ResourceLocatorInfo sees
    /// the new catalog. In that case the entry keeps the remote location it has; the remote
    /// argument is used only for a new entry.
    /// </summary>
    internal static void InstallMainLocator(ResourceLocationMap locator, string localHash, IResourceLocation? remote)
    {
        ResourceLocatorInfo? existing = GetLocatorInfo(locator.LocatorId);
        if (existing is not null)
        {
            existing.Locator = locator;
            existing.LocalHash = localHash;
            existing.ContentUpdateAvailable = false;
            return;
        }

        s_Locators.Add(new ResourceLocatorInfo(locator, localHash, remote));
    }

    /// <summary>A location read by the text provider, built on the spot, with a web-request time-out in seconds (0: none).</summary>
    public static IResourceLocation CreateTextLocation(string name, string internalId, int timeoutSeconds)
    {
        return new ResourceLocationBase(name, internalId, typeof(TextDataProvider).FullName!, typeof(string))
        {
            Data = new ProviderLoadRequestOptions { WebRequestTimeout = timeoutSeconds },
        };
    }

    internal static void SetRuntimeData(RuntimeData data) => RuntimeData = data;
}

/// <summary>
/// Does its work as blocking file reads inside Execute, without starting any further operation.
/// Expected read and parse errors become a failed completion rather than an exception.
/// </summary>
internal sealed class InitializeOperation : AsyncOperationBase<IResourceLocator>
{
    public override string DebugName => "InitializeContentStore";

    protected override void Execute()
    {
        string path = ContentStore.RuntimeDataPath;
        RuntimeData data;
        try
        {
            data = RuntimeData.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Complete(null!, false, new OperationException($"Unable to read the runtime data {path}: {e.Message}", e));
            return;
        }

        if (data.CatalogLocations.Count == 0)
        {
            Complete(null!, false, new OperationException($"The runtime data {path} lists no catalog."));
            return;
        }

        // Has to be set before CachedCatalogPaths is read below, since that property works from
        // the stored runtime data and would otherwise be null.
        ContentStore.SetRuntimeData(data);
        // The packed catalog is the last location in both layouts: index 0 of one, index 2 of
        // three.
        string packedPath = ContentStore.ResolveInternalId(data.CatalogLocations[^1].InternalId);
        IResourceLocation? remote = null;
        string catalogPath = packedPath;
        string hashPath = packedPath.Replace(".json", ".hash", StringComparison.Ordinal);
        if (data.CatalogLocations.Count >= 3)
        {
            // Location 0 is only described here, not fetched. It is stored with the locator, and
            // its presence is what makes the catalog updatable later.
            RuntimeCatalogLocation r = data.CatalogLocations[0];
            remote = ContentStore.CreateTextLocation(r.Keys.Count > 0 ? r.Keys[0] : "RemoteCatalogHash", ContentStore.ResolveInternalId(r.InternalId), data.CatalogRequestsTimeout);
            (string cacheHash, string cacheJson) = ContentStore.CachedCatalogPaths!.Value;
            // Both files are needed. A catalog without its hash could not be checked, so a
            // half-written first update leaves the packed catalog in use.
            if (File.Exists(cacheHash) && File.Exists(cacheJson))
            {
                catalogPath = cacheJson;
                hashPath = cacheHash;
            }
        }

        // The reference comparison tells whether the cache was chosen: catalogPath is the same
        // string object as packedPath unless it was reassigned above. A packed catalog that fails
        // is therefore not tried twice.
        if (!TryLoad(catalogPath, hashPath, remote, out string? error) && !ReferenceEquals(catalogPath, packedPath))
        {
            // A damaged cache falls back to the packed catalog; the next update check repairs the cache.
            EngineConsole.LogWarning($"[ContentStore](Initialize)cached catalog unusable ({error}), using the packed one");
            catalogPath = packedPath;
            // The result can be ignored because TryLoad sets error to null on success, and the
            // test below goes by error alone.
            TryLoad(packedPath, packedPath.Replace(".json", ".hash", StringComparison.Ordinal), remote, out error);
        }

        if (error is not null)
        {
            Complete(null!, false, new OperationException(error));
            return;
        }

        // The lookup finds an entry because TryLoad builds the locator under MainCatalogId before
        // installing it.
        Complete(ContentStore.GetLocatorInfo(ContentStore.MainCatalogId)!.Locator, true, (Exception?)null);
    }

    /// <summary>
    /// Loads one catalog and installs it as the main locator. Installing is the last step, so a
    /// document that fails its hash or does not parse leaves the installed locator as it was.
    /// </summary>
    private static bool TryLoad(string catalogPath, string hashPath, IResourceLocation? remote, out string? error)
    {
        try
        {
            string json = File.ReadAllText(catalogPath);
            string hash = File.Exists(hashPath) ? File.ReadAllText(hashPath) : string.Empty;
            // Surrounding white space, such as a final line break, is ignored here. With no hash
            // file, or an empty one, the comparison is skipped and the local hash stays empty, so
            // a later check sees any non-empty remote hash as a change.
            if (hash.Length > 0 && !string.Equals(hash.Trim(), ContentCatalog.ComputeHash(json), StringComparison.Ordinal))
            {
                error = $"catalog {catalogPath} does not match its hash file";
                return false;
            }

            // The fixed id overrides the one in the document. This call also registers the
            // bundles' sizes and hashes, which later bundle loads are checked against.
            ResourceLocationMap locator = ContentCatalog.Parse(json).CreateLocator(ContentStore.MainCatalogId);
            ContentStore.InstallMainLocator(locator, hash, remote);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or FormatException)
        {
            error = $"Unable to load catalog {catalogPath}: {e.Message}";
            return false;
        }
    }
}

/// <summary>
/// Starts one hash download per updatable catalog and evaluates them together when the last one
/// ends. It marks changed catalogs but replaces nothing; that is left to UpdateCatalogsOperation.
/// </summary>
internal sealed class CheckCatalogsOperation : AsyncOperationBase<List<string>>
{
    private readonly List<(ResourceLocatorInfo Info, AsyncOperationHandle<string> Hash)> _pending = new();
    /// <summary>
    /// Downloads that have not reported yet; the call of OneDone that brings it to zero completes
    /// the operation.
    /// </summary>
    private int _remaining;

    public override string DebugName => "CheckForCatalogUpdates";

    protected override float Progress
    {
        get
        {
            if (_pending.Count == 0)
            {
                return 0f;
            }

            float sum = 0;
            foreach (var p in _pending)
            {
                // A handle that is no longer valid has been released by OneDone, so it counts as
                // finished. Two downloads at 0.5 and 1 give 0.75.
                sum += p.Hash.IsValid() ? p.Hash.PercentComplete : 1f;
            }

            return sum / _pending.Count;
        }
    }

    protected override void Execute()
    {
        foreach (ResourceLocatorInfo info in ContentStore.ResourceLocatorInfos)
        {
            // Locators without a remote hash location, as in a local-only build, are skipped.
            if (info.CatalogLocation is not null)
            {
                _pending.Add((info, ResourceManager!.ProvideResource<string>(info.CatalogLocation)));
            }
        }

        // The full count must be set before any callback is attached, because WhenDone may call
        // OneDone at once. With two finished loads the count goes from 2 to 1 to 0 inside the loop
        // below, and the second call completes the operation.
        _remaining = _pending.Count;
        if (_remaining == 0)
        {
            Complete(new List<string>(), true, (Exception?)null);
            return;
        }

        // A shared hash load may already be done; its late completion would wait for a frame a synchronous wait never runs.
        foreach (var p in _pending)
        {
            WhenDone(p.Hash, OneDone);
        }
    }

    private void OneDone()
    {
        if (--_remaining > 0)
        {
            return;
        }

        var changed = new List<string>();
        Exception? failure = null;
        foreach ((ResourceLocatorInfo info, AsyncOperationHandle<string> hash) in _pending)
        {
            if (hash.Status != AsyncOperationStatus.Succeeded || hash.Result is null)
            {
                // Only the first exception is kept for the report. The loop goes on, so the other
                // catalogs are still compared and each handle is released.
                failure ??= hash.OperationException;
            }
            else if (!string.Equals(hash.Result, info.LocalHash, StringComparison.Ordinal))
            {
                // The texts are compared untrimmed, which works because LocalHash holds the hash
                // file's text exactly as it was read or downloaded.
                info.ContentUpdateAvailable = true;
                changed.Add(info.Locator.LocatorId);
            }

            hash.Release();
        }

        if (failure is not null)
        {
            // One failed download fails the whole check, though the changed ids found so far are
            // still passed along.
            Complete(changed, false, new OperationException($"CheckForCatalogUpdates failed: {failure.Message}", failure));
            return;
        }

        Complete(changed, true, (Exception?)null);
    }

    /// <summary>
    /// Runs the action immediately, on the caller's stack, when the handle is already done. Callers
    /// must have their counters and lists ready before calling it.
    /// </summary>
    internal static void WhenDone(AsyncOperationHandle handle, Action action)
    {
        if (handle.IsDone)
        {
            action();
            return;
        }

        handle.Completed += _ => action();
    }

    protected override bool InvokeWaitForCompletion()
    {
        base.InvokeWaitForCompletion();
        foreach (var p in _pending)
        {
            // The last download to finish runs OneDone, which releases the handles, so validity is
            // tested before each wait.
            if (p.Hash.IsValid() && !p.Hash.IsDone)
            {
                p.Hash.WaitForCompletion();
            }
        }

        return IsDone;
    }
}

/// <summary>
/// Works in up to three phases: an optional check for changed ids, parallel downloads of hash and
/// document for each id, and applying the results one by one after the last download.
/// </summary>
internal sealed class UpdateCatalogsOperation : AsyncOperationBase<List<IResourceLocator>>
{
    private readonly List<string>? _ids;
    private AsyncOperationHandle<List<string>> _check;
    private readonly List<(ResourceLocatorInfo Info, AsyncOperationHandle<string> Hash, AsyncOperationHandle<string> Json)> _downloads = new();
    private int _remaining;

    public UpdateCatalogsOperation(List<string>? ids)
    {
        _ids = ids;
    }

    public override string DebugName => "UpdateCatalogs";

    protected override float Progress
    {
        get
        {
            if (_downloads.Count == 0)
            {
                // The check takes the first fifth of the progress and the downloads the rest. With
                // one catalog whose hash is done and whose document is half loaded, the result is
                // 0.2 + 0.8 * 1.5 / 2 = 0.8.
                return _check.IsValid() ? _check.PercentComplete * 0.2f : 0f;
            }

            float sum = 0;
            foreach (var d in _downloads)
            {
                sum += (d.Hash.IsValid() ? d.Hash.PercentComplete : 1f) + (d.Json.IsValid() ? d.Json.PercentComplete : 1f);
            }

            return 0.2f + (0.8f * sum / (2 * _downloads.Count));
        }
    }

    protected override void Execute()
    {
        if (_ids is null)
        {
            // Automatic release is turned off because the callback still reads the status and
            // result; it releases the handle itself as its last step.
            _check = ContentStore.CheckForCatalogUpdates(false);
            AsyncOperationHandle<List<string>> check = _check;
            CheckCatalogsOperation.WhenDone(check, () =>
            {
                if (check.Status != AsyncOperationStatus.Succeeded)
                {
                    Complete(new List<IResourceLocator>(), false, check.OperationException);
                }
                else
                {
                    Begin(check.Result);
                }

                check.Release();
            });
            return;
        }

        Begin(_ids);
    }

    private void Begin(List<string> ids)
    {
        foreach (string id in ids)
        {
            ResourceLocatorInfo? info = ContentStore.GetLocatorInfo(id);
            // An unknown id, or a catalog with no remote location, fails the whole request instead
            // of being passed over.
            if (info?.CatalogLocation is null)
            {
                Complete(new List<IResourceLocator>(), false, new OperationException($"UpdateCatalogs: catalog '{id}' cannot be updated."));
                return;
            }

            IResourceLocation hashLocation = info.CatalogLocation;
            int timeout = ContentStore.RuntimeData?.CatalogRequestsTimeout ?? 0;
            // The document's address is derived from the hash's, so the server must keep both side
            // by side under one name. The key gets a suffix to differ from the hash's:
            // "RemoteCatalogHash" becomes "RemoteCatalogHash.json".
            IResourceLocation jsonLocation = ContentStore.CreateTextLocation(hashLocation.PrimaryKey.Replace(".hash", ".json", StringComparison.Ordinal) + ".json",
                hashLocation.InternalId.Replace(".hash", ".json", StringComparison.Ordinal), timeout);
            _downloads.Add((info, ResourceManager!.ProvideResource<string>(hashLocation), ResourceManager!.ProvideResource<string>(jsonLocation)));
        }

        // Two downloads per catalog, counted before the callbacks are attached since those may run
        // at once. An empty id list, the usual result of a check that found no change, completes
        // successfully with no locators.
        _remaining = _downloads.Count * 2;
        if (_remaining == 0)
        {
            Complete(new List<IResourceLocator>(), true, (Exception?)null);
            return;
        }

        foreach (var d in _downloads)
        {
            CheckCatalogsOperation.WhenDone(d.Hash, OneDone);
            CheckCatalogsOperation.WhenDone(d.Json, OneDone);
        }
    }

    private void OneDone()
    {
        if (--_remaining > 0)
        {
            return;
        }

        var updated = new List<IResourceLocator>();
        string? error = null;
        foreach ((ResourceLocatorInfo info, AsyncOperationHandle<string> hash, AsyncOperationHandle<string> json) in _downloads)
        {
            // After the first error the remaining catalogs are not applied, but their handles are
            // still released. Catalogs applied before it stay in effect and are listed in the
            // failed result.
            if (error is null)
            {
                error = Apply(info, hash, json, updated);
            }

            hash.Release();
            json.Release();
        }

        if (error is not null)
        {
            Complete(updated, false, new OperationException(error));
            return;
        }

        Complete(updated, true, (Exception?)null);
    }

    /// <summary>
    /// Returns null on success, else the reason. The tests all come before the first change to
    /// shared state, so a refused catalog leaves the bundle table, the cache and the current
    /// locator untouched.
    /// </summary>
    private static string? Apply(ResourceLocatorInfo info, AsyncOperationHandle<string> hash, AsyncOperationHandle<string> json, List<IResourceLocator> updated)
    {
        if (hash.Status != AsyncOperationStatus.Succeeded || json.Status != AsyncOperationStatus.Succeeded || hash.Result is null || json.Result is null)
        {
            return $"Unable to download catalog '{info.Locator.LocatorId}': {(hash.OperationException ?? json.OperationException)?.Message}";
        }

        string remoteHash = hash.Result;
        // The comparison is case-sensitive and ComputeHash gives lower-case hex, so a hash
        // published in upper case is refused.
        if (!string.Equals(remoteHash.Trim(), ContentCatalog.ComputeHash(json.Result), StringComparison.Ordinal))
        {
            return $"Downloaded catalog '{info.Locator.LocatorId}' does not match its hash; refused";
        }

        ResourceLocationMap locator;
        ContentCatalog catalog;
        try
        {
            catalog = ContentCatalog.Parse(json.Result);
            // Bundle registration is held back because the path test below may still refuse the
            // catalog, and registering would already have overwritten entries of the one in use.
            locator = catalog.CreateLocator(info.Locator.LocatorId, registerBundles: false);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or FormatException)
        {
            return $"Downloaded catalog '{info.Locator.LocatorId}' is invalid: {e.Message}";
        }

        if (FindLocalPathOutsideContent(locator) is { } outside)
        {
            return $"Downloaded catalog '{info.Locator.LocatorId}' refused: location '{outside}' reads a local file outside the content folders";
        }

        // This adds or overwrites entries by bundle file name; names that the new catalog no
        // longer lists are not removed by it.
        catalog.RegisterBundles();

        if (ContentStore.CachedCatalogPaths is { } cache)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(cache.CatalogPath)!);
                // The document is written before its hash. If writing stops in between, the old
                // hash no longer fits the new document, and the next initialisation rejects the
                // pair and uses the packed catalog.
                File.WriteAllText(cache.CatalogPath, json.Result);
                File.WriteAllText(cache.HashPath, remoteHash);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The update still takes effect for this run; only the next start falls back to
                // whatever the cache or the packed content holds.
                EngineConsole.LogWarning($"[ContentStore](UpdateCatalogs)cache not written: {e.Message}");
            }
        }

        info.Locator = locator;
        info.LocalHash = remoteHash;
        info.ContentUpdateAvailable = false;
        updated.Add(locator);
        return null;
    }

    /// <summary>
    /// A downloaded catalog may point the engine's file-reading providers only at the packed content and the
    /// persistent-data folder; the key of the first location that escapes them, or null.
    /// </summary>
    internal static string? FindLocalPathOutsideContent(ResourceLocationMap locator)
    {
        string[] roots = { Path.GetFullPath(ContentStore.RuntimePath), Path.GetFullPath(AppPaths.PersistentDataPath) };
        string[] fileReaders = { typeof(AssetBundleProvider).FullName!, typeof(TextDataProvider).FullName!, typeof(JsonAssetProvider).FullName! };
        foreach (IList<IResourceLocation> list in locator.Locations.Values)
        {
            foreach (IResourceLocation l in list)
            {
                // Locations of other providers, and remote addresses, are outside this test. A
                // location with several keys appears in several lists and is simply tested again.
                if (Array.IndexOf(fileReaders, l.ProviderId) < 0 || ContentStore.IsRemotePath(l.InternalId))
                {
                    continue;
                }

                string full;
                try
                {
                    string id = l.InternalId.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(l.InternalId).LocalPath : l.InternalId;
                    // Relative ids are taken from the packed folder, and ".." segments are
                    // resolved before the comparison: with the root "/app/data", the id "../x"
                    // becomes "/app/x" and counts as outside.
                    full = Path.GetFullPath(id, roots[0]);
                }
                catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException)
                {
                    // An id that cannot be turned into a path is reported like one that escapes.
                    return l.PrimaryKey;
                }

                bool inside = false;
                foreach (string root in roots)
                {
                    // The closing separator keeps sibling folders apart: without it,
                    // "/app/data2/x" would count as inside "/app/data".
                    string withSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
                    inside |= full.StartsWith(withSep, StringComparison.Ordinal);
                }

                if (!inside)
                {
                    return l.PrimaryKey;
                }
            }
        }

        return null;
    }

    protected override bool InvokeWaitForCompletion()
    {
        base.InvokeWaitForCompletion();
        // The check is waited for first because its callback calls Begin, which fills the download
        // list that the loop below walks.
        if (_check.IsValid() && !_check.IsDone)
        {
            _check.WaitForCompletion();
        }

        foreach (var d in _downloads)
        {
            if (d.Hash.IsValid() && !d.Hash.IsDone)
            {
                d.Hash.WaitForCompletion();
            }

            if (d.Json.IsValid() && !d.Json.IsDone)
            {
                d.Json.WaitForCompletion();
            }
        }

        // True once the last download has run OneDone, or an earlier step has completed the
        // operation.
        return IsDone;
    }
}
