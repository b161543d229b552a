using Platform.Content;

namespace ZnEngine.ResourceManagement;

/// <summary>The handle of one request for a resource of type <typeparamref name="T"/>.</summary>
/// <remarks>
/// Handles are pooled and reused after release: a caller drops its handle once it has released it. Main thread only.
/// </remarks>
public class ResourceObjectBase<T>
    where T : class
{
    /// <summary>Release was asked while the request was still loading; the completion finishes it.</summary>
    public bool IsReleased { get; set; }

    /// <summary>The content system's operation of this request.</summary>
    public AsyncOperationHandle<T> Handle { get; set; }

    /// <summary>Called with the result (or null on failure) and <see cref="Param"/>.</summary>
    public Action<T?, object?>? Callback { get; set; }

    /// <summary>The caller's parameter object, handed back to <see cref="Callback"/>.</summary>
    public object? Param { get; set; }

    /// <summary>The result has arrived and been handed out.</summary>
    public bool IsDone { get; set; }
}
