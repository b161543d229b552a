using Platform.Device;

namespace Platform.Testing.Device;

/// <summary>
/// An asset-pack service for tests: each pack's request is a <see cref="ScriptedAssetPackRequest"/> that the test
/// moves through statuses (pending, failed, waiting for Wi-Fi, a late completion); every batch and confirmation is
/// recorded.
/// </summary>
public sealed class ScriptedAssetPackService : IAssetPackService
{
    private readonly Dictionary<string, ScriptedAssetPackRequest> _requests = new(StringComparer.Ordinal);

    /// <summary>The pack locations the service answers; a missing name answers null.</summary>
    public Dictionary<string, string> Locations { get; } = new(StringComparer.Ordinal);

    /// <summary>Names of every batch asked for, in order.</summary>
    public List<string[]> Batches { get; } = new();

    /// <summary>Confirmations shown, in order.</summary>
    public List<ScriptedConfirmation> Confirmations { get; } = new();

    /// <summary>Thrown by the location query when set.</summary>
    public Exception? LocationFailure { get; set; }

    /// <summary>What the next confirmation answers once <see cref="ScriptedConfirmation.Answer"/> is called; none: no operation.</summary>
    public bool ConfirmationHasOperation { get; set; } = true;

    /// <summary>The request object of <paramref name="name"/>; the same one for every batch until <see cref="Renew"/>.</summary>
    public ScriptedAssetPackRequest Pack(string name)
    {
        if (!_requests.TryGetValue(name, out ScriptedAssetPackRequest? request))
        {
            request = new ScriptedAssetPackRequest(name);
            _requests[name] = request;
        }

        return request;
    }

    /// <summary>Forgets every request so the next batch gets fresh ones (pending, no error).</summary>
    public void Renew() => _requests.Clear();

    public IAssetPackBatchRequest RetrieveAssetPackBatch(IReadOnlyList<string> assetPackNames)
    {
        Batches.Add(assetPackNames.ToArray());
        return new Batch(assetPackNames.Select(n => (IAssetPackRequest)Pack(n)).ToArray());
    }

    public IAssetPackRequest RetrieveAssetPack(string assetPackName) => Pack(assetPackName);

    public string? GetAssetPackPath(string assetPackName)
    {
        if (LocationFailure is not null)
        {
            throw LocationFailure;
        }

        return Locations.TryGetValue(assetPackName, out string? path) ? path : null;
    }

    public IConfirmationOperation? ShowCellularDataConfirmation()
    {
        var confirmation = new ScriptedConfirmation();
        Confirmations.Add(confirmation);
        return ConfirmationHasOperation ? confirmation : null;
    }

    private sealed class Batch(IReadOnlyList<IAssetPackRequest> requests) : IAssetPackBatchRequest
    {
        public IReadOnlyList<IAssetPackRequest> Requests { get; } = requests;
    }
}

/// <summary>A pack request whose state the test sets.</summary>
public sealed class ScriptedAssetPackRequest(string name) : IAssetPackRequest
{
    public string AssetPackName { get; } = name;

    public bool IsDone { get; set; }

    public AssetPackErrorCode Error { get; set; }

    public AssetPackStatus Status { get; set; } = AssetPackStatus.Downloading;

    public float DownloadProgress { get; set; }

    /// <summary>Delivered: done, loaded, progress 1.</summary>
    public void Complete()
    {
        IsDone = true;
        Status = AssetPackStatus.Loaded;
        DownloadProgress = 1f;
    }
}

/// <summary>A confirmation that the test answers.</summary>
public sealed class ScriptedConfirmation : IConfirmationOperation
{
    public bool IsDone { get; private set; }

    public ConfirmationDialogResult Result { get; private set; }

    public void Answer(ConfirmationDialogResult result)
    {
        Result = result;
        IsDone = true;
    }
}
