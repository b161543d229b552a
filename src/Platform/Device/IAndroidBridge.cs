namespace Platform.Device;

/// <summary>
/// Calls into the Android side of the app: static methods and static string fields of named classes, a new object
/// with an instance call, and the engine's current activity.
/// </summary>
/// <remarks>
/// Main thread only. A missing class, method or field, or a failure on the Android side, is an
/// <see cref="AndroidBridgeException"/> (or the Android side's own error) that reaches the caller.
/// </remarks>
public interface IAndroidBridge
{
    /// <summary>Calls the static method <paramref name="method"/> of <paramref name="className"/> and returns its answer.</summary>
    T CallStatic<T>(string className, string method, params object?[] args);

    /// <summary>Reads the static string field <paramref name="field"/> of <paramref name="className"/>.</summary>
    string GetStaticString(string className, string field);

    /// <summary>Creates an object of <paramref name="className"/> with its constructor without arguments and calls <paramref name="method"/> on it.</summary>
    void NewObjectCall(string className, string method, params object?[] args);

    /// <summary>The engine's current activity; null when there is none.</summary>
    IAndroidObject? CurrentActivity { get; }
}

/// <summary>An object on the Android side (the activity, its package manager, a package-information record).</summary>
public interface IAndroidObject
{
    /// <summary>Calls the instance method <paramref name="method"/> and returns its answer.</summary>
    T Call<T>(string method, params object?[] args);

    /// <summary>Reads the field <paramref name="field"/>.</summary>
    T Get<T>(string field);
}

/// <summary>A missing class, method or field on the Android side.</summary>
public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException()
    {
    }

    public AndroidBridgeException(string message)
        : base(message)
    {
    }

    public AndroidBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A handle of a named Android class; its calls go through <see cref="AndroidRuntime.Bridge"/> at call time.</summary>
public sealed class AndroidClass
{
    public AndroidClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static method of the class.</summary>
    public T CallStatic<T>(string method, params object?[] args) => AndroidRuntime.Bridge.CallStatic<T>(ClassName, method, args);

    /// <summary>Reads a static string field of the class.</summary>
    public string GetStaticString(string field) => AndroidRuntime.Bridge.GetStaticString(ClassName, field);

    public override string ToString() => ClassName;
}
