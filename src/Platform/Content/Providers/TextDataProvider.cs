/*
 * Reads text from a URL or a local file and converts it into the requested type. Provide picks the
 * web request or the file read, and both end in Finish, which calls the virtual Convert and
 * completes the handle. Subclasses replace only Convert: JsonAssetProvider uses it to build
 * objects from JSON. A conversion reports failure by returning null or by throwing, and Finish
 * handles both.
 */
using Platform.Content.Internal;
using Platform.Core;
using Platform.Web;

namespace Platform.Content.Providers;

/// <summary>
/// Loads text from a file or a URL (web request, with the location's <see cref="ProviderLoadRequestOptions"/>
/// time-out) and converts it (<see cref="Convert"/>). The base gives the text itself, or a <see cref="TextAsset"/>.
/// </summary>
public class TextDataProvider : ResourceProviderBase
{
    /// <summary>Fail when the text cannot be read (default), or complete with no result.</summary>
    public bool IgnoreFailures { get; set; }

    /// <summary>Turns the text into the requested object; null means it cannot.</summary>
    public virtual object? Convert(Type type, string text)
    {
        if (type == typeof(TextAsset))
        {
            return new TextAsset("text", System.Text.Encoding.UTF8.GetBytes(text));
        }

        return text;
    }

    public override void Provide(ProvideHandle provideHandle)
    {
        IResourceLocation location = provideHandle.Location;
        string path = provideHandle.ResourceManager.TransformInternalId(location);
        var options = location.Data as ProviderLoadRequestOptions;
        // Either the provider or the single location can ask for failures to be ignored.
        bool ignore = IgnoreFailures || options?.IgnoreFailures == true;
        if (ContentStore.IsRemotePath(path) && !path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var request = new WebRequest(path) { DownloadHandler = new DownloadHandlerBuffer(), Timeout = options?.WebRequestTimeout ?? 0 };
            // The certificate handler belongs to the resource manager and serves other requests
            // too, so disposing this request must leave it alone. The override runs last before
            // sending, so it sees the finished set-up and can change it.
            request.CertificateHandler = provideHandle.ResourceManager.CertificateHandlerInstance;
            request.DisposeCertificateHandlerOnDispose = false;
            provideHandle.ResourceManager.WebRequestOverride?.Invoke(request);
            WebRequestAsyncOperation op = request.SendWebRequest();
            provideHandle.SetProgressCallback(() => op.Progress);
            provideHandle.SetWaitForCompletionCallback(() =>
            {
                // Waits one second longer than the request's own time-out, so that the request can
                // report it first: 20 gives 21 seconds. Without a time-out a blocking wait is cut
                // at 30 seconds.
                int limit = request.Timeout > 0 ? request.Timeout + 1 : 30;
                if (!op.WaitForCompletion(TimeSpan.FromSeconds(limit)))
                {
                    // Aborting should complete the operation; the short second wait gives its
                    // callback time to run.
                    request.Abort();
                    op.WaitForCompletion(TimeSpan.FromSeconds(5));
                }

                return op.IsDone;
            });
            op.Completed += _ =>
            {
                // Text and error are taken out before Dispose, since the download buffer goes with
                // the request. A null text marks the failure for Finish.
                string? text = request.Result == RequestResult.Success ? request.DownloadHandler!.Text : null;
                string error = request.Error ?? string.Empty;
                request.Dispose();
                Finish(provideHandle, path, text, error, ignore);
            };
            return;
        }

        string local = path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(path).LocalPath : path;
        var read = new FileReadRequest(local);
        provideHandle.SetWaitForCompletionCallback(() => read.Wait(TimeSpan.FromSeconds(30)) && read.IsDone);
        read.Completed += _ =>
        {
            // Only missing data counts as a failure; an empty file gives an empty text, which is
            // still converted.
            string? text = read.Data is null ? null : System.Text.Encoding.UTF8.GetString(read.Data);
            Finish(provideHandle, path, text, read.Error ?? string.Empty, ignore);
        };
    }

    /// <summary>
    /// The common end of both reads. A null text means the read failed, and the error is used only
    /// then. Nothing is completed when the handle has become invalid in the meantime.
    /// </summary>
    private void Finish(ProvideHandle handle, string path, string? text, string error, bool ignore)
    {
        if (!handle.IsValid)
        {
            return;
        }

        if (text is null)
        {
            if (ignore)
            {
                handle.Complete<object?>(null, true, null);
                return;
            }

            handle.Complete<object?>(null, false, new ProviderException($"Unable to read '{handle.Location.PrimaryKey}' from {path}: {error}", handle.Location));
            return;
        }

        object? result;
        try
        {
            result = Convert(handle.Type, text);
        }
        catch (Exception e)
        {
            // A conversion that throws fails the load whatever the ignore setting says; that
            // setting covers failed reads and null results.
            EngineConsole.LogWarning($"[{GetType().Name}]{path}: {e.Message}");
            handle.Complete<object?>(null, false, new ProviderException($"Unable to convert '{handle.Location.PrimaryKey}' from {path}: {e.Message}", handle.Location, e));
            return;
        }

        handle.Complete(result, result is not null || ignore, result is null ? new ProviderException($"'{handle.Location.PrimaryKey}' from {path} gave no {handle.Type.Name}.", handle.Location) : null);
    }
}

/// <summary>Loads a JSON document into the requested type (data assets by field name, other classes by member name).</summary>
public class JsonAssetProvider : TextDataProvider
{
    /// <summary>
    /// Malformed JSON throws here, and Finish turns that into a failed load. A request for string
    /// or object gets the raw text without parsing, so broken JSON passes in that case.
    /// </summary>
    public override object? Convert(Type type, string text)
    {
        if (type == typeof(string) || type == typeof(object))
        {
            return text;
        }

        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            // The class needs a public parameterless constructor. The parsed document is disposed
            // on return, so Populate has to finish with its elements before then.
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            Serialization.JsonAssetSerializer.Populate(asset, doc.RootElement, type.Name);
            return asset;
        }

        // A document that is just the JSON literal null gives null, which Finish treats as no
        // result.
        return System.Text.Json.JsonSerializer.Deserialize(text, type, Serialization.JsonAssetSerializer.DocumentOptions);
    }
}
