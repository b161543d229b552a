namespace Platform.Device;

/// <summary>Where a pack stands in its delivery (the values are the store service's).</summary>
public enum AssetPackStatus
{
    Pending = 0,
    Downloading = 1,
    Transferring = 2,
    Completed = 3,
    Loaded = 4,
    Failed = 5,
    WaitingForWifi = 6,
    Canceled = 7,
    Unknown = 8,
}

/// <summary>Error of a pack request; <see cref="NoError"/> while none happened.</summary>
public enum AssetPackErrorCode
{
    NoError = 0,
    AppUnavailable = 1,
    PackUnavailable = 2,
    InvalidRequest = 3,
    DownloadNotFound = 4,
    ApiNotAvailable = 5,
    NetworkError = 6,
    AccessDenied = 7,
    InsufficientStorage = 8,
    PlayStoreNotFound = 9,
    NetworkUnrestricted = 10,
    AppNotOwned = 11,
    InternalError = 12,
}

/// <summary>The player's answer to the mobile-data confirmation.</summary>
public enum ConfirmationDialogResult
{
    Unknown = 0,
    Accepted = 1,
    Denied = 2,
}

/// <summary>One pack's request: polled every frame by the caller.</summary>
public interface IAssetPackRequest
{
    string AssetPackName { get; }

    bool IsDone { get; }

    AssetPackErrorCode Error { get; }

    AssetPackStatus Status { get; }

    /// <summary>0..1.</summary>
    float DownloadProgress { get; }
}

/// <summary>A request covering several packs at once.</summary>
public interface IAssetPackBatchRequest
{
    IReadOnlyList<IAssetPackRequest> Requests { get; }
}

/// <summary>The confirmation on screen: done once the player answered.</summary>
public interface IConfirmationOperation
{
    bool IsDone { get; }

    ConfirmationDialogResult Result { get; }
}

/// <summary>
/// The app store's delivery of asset packs: requests for one or several packs, where a delivered pack lies on the
/// device, and the question whether packs may come over mobile data.
/// </summary>
/// <remarks>Main thread only. Failures of the location query and the confirmation are exceptions (the caller logs them).</remarks>
public interface IAssetPackService
{
    IAssetPackBatchRequest RetrieveAssetPackBatch(IReadOnlyList<string> assetPackNames);

    IAssetPackRequest RetrieveAssetPack(string assetPackName);

    /// <summary>The folder of a delivered pack; null when it is not on the device.</summary>
    string? GetAssetPackPath(string assetPackName);

    /// <summary>Shows the mobile-data question; null when there is nothing to ask.</summary>
    IConfirmationOperation? ShowCellularDataConfirmation();
}

/// <summary>Which asset-pack service the engine uses: the desktop one unless a test or a device build installs another.</summary>
public static class AssetPackDelivery
{
    private static IAssetPackService? s_Service;

    public static IAssetPackService Service
    {
        get => s_Service ??= new Desktop.DesktopAssetPackService();
        set => s_Service = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the desktop service, made afresh on next use.</summary>
    public static void Reset() => s_Service = null;
}
