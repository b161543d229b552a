namespace Lumo;

/// <summary>Per-request defaults of the interaction models.</summary>
public class PrefetchOptions
{
    public static PrefetchOptions Default { get; } = new();

    /// <summary>Initial demand of a request-stream or request-channel when the caller gives none; default unbounded.</summary>
    public int InitialRequestSize { get; set; } = int.MaxValue;

    /// <summary>Time limit of a request-response, whole seconds; default 30.</summary>
    public int RequestResponseTimeout { get; set; } = 30;

    public int GetInitialRequestSize(int initial) => initial > 0 ? initial : InitialRequestSize;
}
