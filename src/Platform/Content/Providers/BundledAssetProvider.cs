using Platform.Content.Bundles;
using Platform.Scene;

namespace Platform.Content.Providers;

/// <summary>Loads an asset out of the bundle its location depends on; the internal id is the in-bundle name.</summary>
public class BundledAssetProvider : ResourceProviderBase
{
    public override void Provide(ProvideHandle provideHandle)
    {
        var deps = new List<object?>(provideHandle.DependencyCount);
        provideHandle.GetDependencies(deps);
        AssetBundle? bundle = null;
        foreach (object? d in deps)
        {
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

        string name = provideHandle.ResourceManager.TransformInternalId(location);
        if (!bundle.Contains(name))
        {
            provideHandle.Complete<object?>(null, false, new ProviderException($"Asset '{name}' is not in bundle '{bundle.Name}' (key '{location.PrimaryKey}').", location));
            return;
        }

        // An array request (other than raw bytes) asks for the asset's parts; an entry is one part.
        Type type = provideHandle.Type;
        bool asArray = type.IsArray && type != typeof(byte[]);
        AssetBundleRequest request = bundle.LoadAssetAsync(name, asArray ? type.GetElementType()! : type);
        provideHandle.SetProgressCallback(() => request.Progress);
        void OnDone()
        {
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

    private static Array ToArray(object[] items, Type element)
    {
        Array a = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            a.SetValue(items[i], i);
        }

        return a;
    }

    public override void Release(IResourceLocation location, object? asset)
    {
        // Templates are scene objects of their own; everything else goes with its bundle.
        if (asset is SceneObject template)
        {
            SceneObject.DestroyImmediate(template);
        }
    }
}
