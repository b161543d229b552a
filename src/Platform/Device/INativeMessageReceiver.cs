namespace Platform.Device;

/// <summary>
/// A component that the device side can address by method name with one text, as a message to its scene object.
/// </summary>
/// <remarks>
/// Implementations answer from a <see cref="NativeMethodTable{T}"/> built once per type, so a message costs one
/// dictionary look-up and no reflection. Main thread only.
/// </remarks>
public interface INativeMessageReceiver
{
    /// <summary>Runs the method named <paramref name="method"/> with <paramref name="text"/>; false when there is none.</summary>
    bool ReceiveNativeMessage(string method, string text);
}

/// <summary>The message methods of one receiver type, by exact name.</summary>
/// <typeparam name="T">The receiver type.</typeparam>
public sealed class NativeMethodTable<T> where T : class
{
    private readonly Dictionary<string, Action<T, string>> _methods = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) the method <paramref name="name"/>.</summary>
    public NativeMethodTable<T> Add(string name, Action<T, string> method)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(method);
        _methods[name] = method;
        return this;
    }

    /// <summary>The names in the table.</summary>
    public IEnumerable<string> Names => _methods.Keys;

    /// <summary>Calls <paramref name="name"/> on <paramref name="target"/>; false when the table has no such method.</summary>
    public bool Invoke(T target, string name, string text)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (name is null || !_methods.TryGetValue(name, out Action<T, string>? method))
        {
            return false;
        }

        method(target, text);
        return true;
    }
}
