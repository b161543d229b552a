namespace Platform.Content;

public enum AsyncOperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>Bytes of an operation's downloads: total, done so far and whether all are done.</summary>
public readonly struct DownloadStatus
{
    public DownloadStatus(long totalBytes, long downloadedBytes, bool isDone)
    {
        TotalBytes = totalBytes;
        DownloadedBytes = downloadedBytes;
        IsDone = isDone;
    }

    public long TotalBytes { get; init; }

    public long DownloadedBytes { get; init; }

    public bool IsDone { get; init; }

    /// <summary>Downloaded over total; 1 when done, 0 when nothing is known.</summary>
    public float Percent => TotalBytes > 0 ? (float)((double)DownloadedBytes / TotalBytes) : IsDone ? 1f : 0f;
}

/// <summary>How the locations of several keys combine.</summary>
public enum MergeMode
{
    None = 0,
#pragma warning disable CA1069 // two names for the first-location mode; scripts use both
    UseFirst = 0,
#pragma warning restore CA1069
    Union = 1,
    Intersection = 2,
}

/// <summary>A key that no locator resolves (for the requested type).</summary>
public sealed class InvalidKeyException : Exception
{
    public InvalidKeyException(object? key, Type? type)
        : base($"No location found for key '{key}'" + (type is null || type == typeof(object) ? "." : $" of type {type.Name}."))
    {
        Key = key;
        Type = type;
    }

    public InvalidKeyException()
    {
    }

    public InvalidKeyException(string message)
        : base(message)
    {
    }

    public InvalidKeyException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public object? Key { get; }

    public Type? Type { get; }
}

/// <summary>A provider failed to produce a location's resource.</summary>
public sealed class ProviderException : Exception
{
    public ProviderException(string message, IResourceLocation? location, Exception? inner = null)
        : base(message, inner)
    {
        Location = location;
    }

    public ProviderException()
    {
    }

    public ProviderException(string message)
        : base(message)
    {
    }

    public ProviderException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public IResourceLocation? Location { get; }
}
