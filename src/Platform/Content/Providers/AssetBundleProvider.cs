using Platform.Content.Bundles;
using Platform.Core;
using Platform.Web;

namespace Platform.Content.Providers;

/// <summary>A loaded bundle as the content system hands it to asset providers.</summary>
public interface IAssetBundleResource
{
    AssetBundle? GetAssetBundle();
}

/// <summary>
/// Loads bundles from files (packed content or any local path) or downloads them (into the content cache under
/// the persistent-data folder, then loads the file). Every load is checked against the catalog's size and hash.
/// </summary>
public class AssetBundleProvider : ResourceProviderBase
{
    /// <summary>Sub-folder of the persistent-data folder that keeps downloaded bundles.</summary>
    public const string CacheFolderName = "ContentCache";

    public override Type GetDefaultType(IResourceLocation location) => typeof(IAssetBundleResource);

    public override void Provide(ProvideHandle provideHandle) => new AssetBundleResource().Start(provideHandle);

    public override void Release(IResourceLocation location, object? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (asset is AssetBundleResource resource)
        {
            resource.Unload();
        }
    }

    /// <summary>Where a downloaded bundle of <paramref name="url"/> is kept.</summary>
    public static string CachePathFor(string url)
    {
        string name = Path.GetFileName(new Uri(url, UriKind.Absolute).AbsolutePath);
        return Path.Combine(AppPaths.PersistentDataPath, CacheFolderName, name);
    }
}

internal sealed class AssetBundleResource : IAssetBundleResource, IDisposable
{
    private ProvideHandle _handle;
    private AssetBundleCreateRequest? _load;
    private WebRequest? _web;
    private AssetBundle? _bundle;
    private AssetBundleRequestOptions? _options;
    private string _path = string.Empty;
    private int _retries;
    private bool _completed;

    public AssetBundle? GetAssetBundle()
    {
        if (_bundle is null && _load is not null)
        {
            _bundle = _load.AssetBundle;
        }

        return _bundle;
    }

    public void Start(ProvideHandle handle)
    {
        _handle = handle;
        _options = handle.Location.Data as AssetBundleRequestOptions;
        _path = handle.ResourceManager.TransformInternalId(handle.Location);
        handle.SetProgressCallback(Progress);
        handle.SetDownloadProgressCallbacks(Status);
        handle.SetWaitForCompletionCallback(Wait);
        if (ContentStore.IsRemotePath(_path) && !_path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            string cached = AssetBundleProvider.CachePathFor(_path);
            if (File.Exists(cached))
            {
                BeginFileLoad(cached, fromCache: true);
                return;
            }

            BeginDownload();
            return;
        }

        string local = _path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(_path).LocalPath : _path;
        BeginFileLoad(local, fromCache: false);
    }

    private void BeginFileLoad(string path, bool fromCache)
    {
        _load = AssetBundle.LoadFromFileAsync(path, _options?.Crc ?? 0);
        _load.Completed += _ => OnFileLoaded(path, fromCache);
    }

    private void OnFileLoaded(string path, bool fromCache)
    {
        if (_completed || _load is null)
        {
            return;
        }

        _bundle = _load.AssetBundle;
        if (_bundle is not null)
        {
            Finish(true, null);
            return;
        }

        if (fromCache)
        {
            // A cached copy that no longer matches the catalog is dropped and fetched again.
            TryDelete(path);
            _load = null;
            BeginDownload();
            return;
        }

        Finish(false, new ProviderException($"Unable to load bundle '{_handle.Location.PrimaryKey}' from {path}: {_load.Error}", _handle.Location));
    }

    private void BeginDownload()
    {
        _web = new WebRequest(_path) { DownloadHandler = new DownloadHandlerBuffer() };
        if (_options is not null)
        {
            _web.Timeout = _options.Timeout;
            if (_options.RedirectLimit > 0)
            {
                _web.RedirectLimit = _options.RedirectLimit;
            }
        }

        _web.CertificateHandler = _handle.ResourceManager.CertificateHandlerInstance;
        _web.DisposeCertificateHandlerOnDispose = false;
        _handle.ResourceManager.WebRequestOverride?.Invoke(_web);
        _web.SendWebRequest().Completed += _ => OnDownloaded();
    }

    private void OnDownloaded()
    {
        if (_completed || _web is null)
        {
            return;
        }

        WebRequest web = _web;
        _web = null;
        if (web.Result != RequestResult.Success)
        {
            string error = web.Error ?? "unknown error";
            web.Dispose();
            if (_options is not null && _retries < _options.RetryCount)
            {
                _retries++;
                EngineConsole.LogWarning($"[AssetBundleProvider]download of {_path} failed ({error}), retrying {_retries}/{_options.RetryCount}");
                BeginDownload();
                return;
            }

            Finish(false, new ProviderException($"Unable to download bundle '{_handle.Location.PrimaryKey}' from {_path}: {error}", _handle.Location));
            return;
        }

        byte[] data = web.DownloadHandler!.Data ?? Array.Empty<byte>();
        web.Dispose();
        string cached = AssetBundleProvider.CachePathFor(_path);

        // The received bytes themselves must hash to the catalog's entry, whatever format the server sent;
        // the stored file is checked again when it is loaded.
        string? refusal = BundleIntegrity.Check(Path.GetFileName(cached), data);
        if (refusal is not null)
        {
            Finish(false, new ProviderException($"Downloaded bundle '{_handle.Location.PrimaryKey}' refused: {refusal}", _handle.Location));
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            string temp = cached + ".temp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, cached, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(false, new ProviderException($"Unable to store bundle '{_handle.Location.PrimaryKey}' at {cached}: {e.Message}", _handle.Location, e));
            return;
        }

        BeginFileLoad(cached, fromCache: false);
    }

    private float Progress()
    {
        if (_web is not null)
        {
            return _web.DownloadProgress * 0.9f;
        }

        return _load?.Progress ?? 0f;
    }

    private DownloadStatus Status()
    {
        long total = _options?.ComputeSize(_handle.Location, _handle.ResourceManager) ?? 0;
        if (_web is not null)
        {
            return new DownloadStatus(Math.Max(total, (long)_web.DownloadedBytes), (long)_web.DownloadedBytes, false);
        }

        return new DownloadStatus(total, _completed ? total : 0, _completed);
    }

    private bool Wait()
    {
        var deadline = DateTime.UtcNow.AddSeconds(Math.Max(5, _options?.Timeout ?? 30));
        while (!_completed && _web is not null)
        {
            // Observing a finished transfer runs its completion (and so the next step) inline.
            if (_web.IsDone)
            {
                continue;
            }

            if (DateTime.UtcNow > deadline)
            {
                _web.Abort();
                return false;
            }

            Thread.Sleep(1);
        }

        if (!_completed && _load is not null)
        {
            _ = _load.AssetBundle;
        }

        return _completed;
    }

    private void Finish(bool success, Exception? error)
    {
        if (_completed)
        {
            return;
        }

        _completed = true;
        _handle.Complete<IAssetBundleResource>(success ? this : null!, success, error);
    }

    public void Unload()
    {
        _web?.Dispose();
        _web = null;
        _bundle?.Unload(true);
        _bundle = null;
        _load = null;
    }

    public void Dispose() => Unload();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
