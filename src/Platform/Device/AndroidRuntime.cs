namespace Platform.Device;

/// <summary>
/// Where the device services find the Android side: the default that the client's module installs unless a test or
/// a device build installs another.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class AndroidRuntime
{
    private static IAndroidBridge? s_Bridge;

    /// <summary>Makes the default Android side; the client's module installs its desktop stand-in.</summary>
    public static Func<IAndroidBridge>? DefaultBridge { get; set; }

    /// <summary>The Android side; the default one unless another was installed.</summary>
    public static IAndroidBridge Bridge
    {
        get => s_Bridge ??= DefaultBridge?.Invoke() ?? throw new InvalidOperationException("no Android bridge installed");
        set => s_Bridge = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to the default, made afresh on next use (tests).</summary>
    public static void Reset() => s_Bridge = null;
}
