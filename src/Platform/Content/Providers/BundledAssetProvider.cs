/*
 * Finds an asset by name in the first loaded bundle among the location's dependencies and
 * completes the provide handle with it. Provide is the entry: prefab documents go to
 * ProvidePrefab, which first loads the assets the document names, and other types are loaded from
 * the bundle asynchronously. The handles of those extra loads are kept in a static table keyed by
 * the object handed out. Release looks that object up again, takes it down and gives the loads
 * back, so it must receive the same instance that Provide completed with.
 */
using Platform.Content.Bundles;
using Platform.Content.Serialization;
using Platform.Scene;

namespace Platform.Content.Providers;

/// <summary>Loads an asset out of the bundle its location depends on; the internal id is the in-bundle name.</summary>
public class BundledAssetProvider : ResourceProviderBase
{
    /// <summary>
    /// Keyed by reference, so two equal-looking prefabs or templates keep separate entries. An
    /// entry exists only where at least one address was loaded. The table is shared by all provider
    /// instances, so each access takes the lock on it.
    /// </summary>
    private static readonly Dictionary<object, List<AsyncOperationHandle<object>>> s_PrefabLoads = new(ReferenceEqualityComparer.Instance);

    public override void Provide(ProvideHandle provideHandle)
    {
        var deps = new List<object?>(provideHandle.DependencyCount);
        provideHandle.GetDependencies(deps);
        AssetBundle? bundle = null;
        foreach (object? d in deps)
        {
            // A dependency that failed or holds no bundle leaves the variable null and the search
            // goes on; the first real bundle wins, so the order of dependencies matters.
            if (d is IAssetBundleResource r && (bundle = r.GetAssetBundle()) is not null)
            {
                break;
            }
        }

        IResourceLocation location = provideHandle.Location;
        if (bundle is null)
        {
            provideHandle.Complete<object?>(null, false, new ProviderException($"No bundle loaded for asset '{location.PrimaryKey}' ({location.InternalId}).", location));
            return;
        }

        // The transformed id, not the raw InternalId, is the in-bundle name, since the raw one may
        // hold placeholders.
        string name = provideHandle.ResourceManager.TransformInternalId(location);
        if (!bundle.Contains(name))
        {
            provideHandle.Complete<object?>(null, false, new ProviderException($"Asset '{name}' is not in bundle '{bundle.Name}' (key '{location.PrimaryKey}').", location));
            return;
        }

        Type type = provideHandle.Type;
        // A SceneObject request gets a built template, a PrefabAsset request the document itself.
        // When the bundle has no prefab under the name, the pattern fails and the request goes on
        // to the general load below.
        if ((type == typeof(SceneObject) || type == typeof(PrefabAsset)) && bundle.LoadAsset<PrefabAsset>(name) is PrefabAsset prefab)
        {
            ProvidePrefab(provideHandle, prefab, asTemplate: type == typeof(SceneObject));
            return;
        }

        // An array request (other than raw bytes) asks for the asset's parts; an entry is one part.
        bool asArray = type.IsArray && type != typeof(byte[]);
        // For an array request such as T[] the bundle is asked for T, and the parts are gathered
        // from AllAssets once the request is done.
        AssetBundleRequest request = bundle.LoadAssetAsync(name, asArray ? type.GetElementType()! : type);
        provideHandle.SetProgressCallback(() => request.Progress);
        void OnDone()
        {
            // The handle may have become invalid while the bundle was still reading, and then
            // there is nobody left to complete for.
            if (!provideHandle.IsValid)
            {
                return;
            }

            object? asset = asArray ? ToArray(request.AllAssets, type.GetElementType()!) : request.Asset;
            if (asset is null)
            {
                provideHandle.Complete<object?>(null, false, new ProviderException($"Asset '{name}' in bundle '{bundle.Name}' cannot be read as {type.Name}.", location));
                return;
            }

            provideHandle.Complete(asset, true, null);
        }

        request.Completed += _ => OnDone();
        provideHandle.SetWaitForCompletionCallback(() => request.IsDone);
    }

    /// <summary>
    /// A prefab document, or its template, once every asset the document names has loaded; the loads are held with
    /// what is handed out and released with it.
    /// </summary>
    private static void ProvidePrefab(ProvideHandle provideHandle, PrefabAsset prefab, bool asTemplate)
    {
        // Counts the loads still open. With three addresses of which one is already done, the
        // check below brings it to 2 and two callbacks bring it to 0, which runs Finish; with no
        // addresses it starts at 0 and Finish runs at once.
        IReadOnlyList<string> addresses = prefab.AssetAddresses;
        var loads = new List<AsyncOperationHandle<object>>(addresses.Count);
        int remaining = addresses.Count;
        bool completed = false;
        void Finish()
        {
            if (completed || !provideHandle.IsValid)
            {
                return;
            }

            completed = true;
            var assets = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (int i = 0; i < addresses.Count; i++)
            {
                AsyncOperationHandle<object> h = loads[i];
                // A failed asset does not fail the prefab: it resolves to null and a warning names
                // it. Loads and addresses share their index, so a repeated address just overwrites
                // its own entry while both handles stay in the list for release.
                assets[addresses[i]] = h.Status == AsyncOperationStatus.Succeeded ? h.Result : null;
                if (h.Status != AsyncOperationStatus.Succeeded)
                {
                    Core.EngineConsole.LogWarning($"[BundledAssetProvider](ProvidePrefab)'{prefab.Name}' needs '{addresses[i]}', which did not load:[{h.OperationException?.Message}]");
                }
            }

            Func<string, object?> resolve = a => assets.GetValueOrDefault(a);
            if (!asTemplate)
            {
                // The document keeps the resolver for later instantiation, so the loads behind it
                // must stay held until Release clears it.
                prefab.AssetResolver = resolve;
                if (loads.Count > 0)
                {
                    lock (s_PrefabLoads)
                    {
                        s_PrefabLoads[prefab] = loads;
                    }
                }

                provideHandle.Complete(prefab, true, null);
                return;
            }

            SceneObject template;
            try
            {
                // If building throws, no object exists to key the loads on, so they are released
                // here before the failure is reported.
                template = prefab.BuildTemplate(resolve);
            }
            catch (Exception e)
            {
                ReleaseAll(loads);
                provideHandle.Complete<object?>(null, false, new ProviderException($"Prefab '{prefab.Name}' cannot be built: {e.Message}", provideHandle.Location));
                return;
            }

            if (loads.Count > 0)
            {
                // Recorded before completing, so that a release set off by the completion already
                // finds the loads.
                lock (s_PrefabLoads)
                {
                    s_PrefabLoads[template] = loads;
                }
            }

            provideHandle.Complete(template, true, null);
        }

        // Starts every load before any is checked, because Finish indexes the whole list and must
        // not run on a partly filled one.
        foreach (string address in addresses)
        {
            AsyncOperationHandle<object> h = ContentStore.LoadAssetAsync<object>(address);
            loads.Add(h);
        }

        foreach (AsyncOperationHandle<object> h in loads)
        {
            if (h.IsDone)
            {
                remaining--;
            }
            else
            {
                h.Completed += _ =>
                {
                    if (--remaining == 0)
                    {
                        Finish();
                    }
                };
            }
        }

        if (remaining == 0)
        {
            Finish();
            return;
        }

        // Waiting on each open load lets its Completed callback count down; the last one runs
        // Finish, which sets the flag returned here.
        provideHandle.SetWaitForCompletionCallback(() =>
        {
            foreach (AsyncOperationHandle<object> h in loads)
            {
                if (!h.IsDone)
                {
                    h.WaitForCompletion();
                }
            }

            return completed;
        });
    }

    private static void ReleaseAll(List<AsyncOperationHandle<object>> loads)
    {
        foreach (AsyncOperationHandle<object> h in loads)
        {
            if (h.IsValid())
            {
                h.Release();
            }
        }
    }

    /// <summary>
    /// Builds a real array of the element type, since an object[] could not be cast to the
    /// requested T[]. SetValue throws when an item does not fit the element type.
    /// </summary>
    private static Array ToArray(object[] items, Type element)
    {
        Array a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            a.SetValue(items[i], i);
        }

        return a;
    }

    /// <summary>
    /// Undoes Provide in reverse: the entry is taken out of the table, the template destroyed or
    /// the resolver cleared, and only then are the loads released, so the object is gone before the
    /// assets it uses. Assets of other types need no work here.
    /// </summary>
    public override void Release(IResourceLocation location, object? asset)
    {
        // Templates are scene objects of their own; everything else goes with its bundle.
        List<AsyncOperationHandle<object>>? loads = null;
        if (asset is SceneObject or PrefabAsset)
        {
            lock (s_PrefabLoads)
            {
                s_PrefabLoads.Remove(asset, out loads);
            }
        }

        if (asset is SceneObject template)
        {
            SceneObject.DestroyImmediate(template);
        }
        else if (asset is PrefabAsset prefab)
        {
            prefab.AssetResolver = null;
        }

        if (loads is not null)
        {
            ReleaseAll(loads);
        }
    }
}
