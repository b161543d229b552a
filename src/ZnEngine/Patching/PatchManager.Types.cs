using Platform.Content;
using Platform.Web;

namespace ZnEngine.ResourceManagement;

public sealed partial class PatchManager
{
    /// <summary>Catalog error codes given to <see cref="OnError"/>.</summary>
    public enum ErrorType
    {
        LoadLocalCatalogHashFailed = 0,
        LoadRemoteCatalogHashFailed = 1,
        LoadContentCatalogDataFailed = 2,
        CheckForCatalogUpdatesFailed = 3,
        UpdateCatalogFailed = 4,
        NoCatalogUpdates = 5,
    }

    /// <summary>Stage of the forced download phase.</summary>
    public enum ForceDownloadStage
    {
        None = 0,
        Prepare = 1,
        Download = 2,
        RecompressLZ4 = 3,
        SuccessFinish = 4,
        FailedFinish = 5,
        DiskFullExceptionFinish = 6,
    }

    /// <summary>Stage of the silent download of the current group.</summary>
    public enum SilentDownloadStage
    {
        None = 0,
        Downloading = 1,
        Pause = 2,
        SuccessFinish = 3,
        FailedFinish = 4,
        DiskFullExceptionFinish = 5,
    }
}

/// <summary>One silent download group: every silent bundle of a tag, or of all tags (the default group, tag -128).</summary>
public sealed class SilentDownloadData
{
    /// <summary>Tag of the default group; a real tag never uses it.</summary>
    public const sbyte k_DefaultTag = -128;

    public List<IResourceLocation> locationList = new();
    public long totalDownloadBytes;
    public long downloadedBytes;
    public int currentDownloadIndex;
    public sbyte silentDownloadTagIndex;
}

/// <summary>One bundle of a running download batch and the load handle of its bundle resource (invalid until started).</summary>
public sealed class DownloadLocation
{
    public IResourceLocation? location;
    public AsyncOperationHandle handle;
}

/// <summary>One bundle of the downloaded-bundle record.</summary>
public sealed class DownloadedBundleInfo
{
    /// <summary>The bundle's internal id, kept only while the provider has a persistent path transform.</summary>
    public string? internalId;
    public long bundleSize;
}

/// <summary>One custom or priority download request.</summary>
public sealed class CustomDownloadData
{
    public List<IResourceLocation> locationList = new();
    public long totalDownloadBytes;
    public AsyncOperationHandle handle;
    public Action<float, long, bool>? downloadProgressCallback;
}

/// <summary>One text fetch of the patch manager (patch settings): a URL or a local path, a time-out per attempt and a number of attempts.</summary>
public sealed class TextDataRequestObject
{
    public Action<string?>? requestCallback;
    public WebRequestAsyncOperation? requestOperation;
    public string requestURL = string.Empty;

    /// <summary>Attempts allowed; 0 and 1 both allow one.</summary>
    public int requestRetryCount;

    /// <summary>Seconds of game time per attempt; 0 or less: no time-out.</summary>
    public float requestTimeout;
    public int requestRetryCounter;
    public float requestTimeoutTimer;
}

/// <summary>The operating system's background-download service; on the desktop there is none and the limit is only kept.</summary>
public static class BackgroundDownloadService
{
    /// <summary>Most concurrent background download tasks the service may run.</summary>
    public static int MaxConcurrentRequests { get; set; } = 5;
}

/// <summary>The error record of a finished web request.</summary>
public sealed class WebRequestResult
{
    public WebRequestResult(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Error = request.Error ?? string.Empty;
        if (request.Result == RequestResult.DataProcessingError && request.DownloadHandler?.Error is { } handlerError)
        {
            Error = Error + " : " + handlerError;
        }

        ResponseCode = request.ResponseCode;
        Result = request.Result;
        Method = request.Method;
        Url = request.Url;
    }

    public string Error { get; set; }

    public long ResponseCode { get; set; }

    public RequestResult Result { get; set; }

    public string Method { get; set; }

    public string Url { get; set; }

    public override string ToString() => $"{Method} {Url} {Result} {ResponseCode} {Error}";
}

/// <summary>Whether a finished engine web request failed.</summary>
public static class WebRequestUtilities
{
    /// <summary>False (no record) for a missing or unfinished request and for success; true with a record for the three error results.</summary>
    public static bool RequestHasErrors(WebRequest? request, out WebRequestResult? result)
    {
        result = null;
        if (request is null || !request.IsDone)
        {
            return false;
        }

        switch (request.Result)
        {
            case RequestResult.InProgress:
            case RequestResult.Success:
                return false;
            case RequestResult.ConnectionError:
            case RequestResult.ProtocolError:
            case RequestResult.DataProcessingError:
                result = new WebRequestResult(request);
                return true;
            default:
                throw new NotImplementedException($"Cannot determine whether the request {request.Url} has errors: result {request.Result}");
        }
    }

    /// <summary>Whether the operation has finished.</summary>
    public static bool IsAssetBundleDownloaded(Platform.Threading.AsyncOperation? operation) => operation is not null && operation.IsDone;
}
