using System.Runtime.InteropServices;

namespace Platform.Device;

/// <summary>What the engine reports about the device it runs on.</summary>
/// <remarks>Each value can be set for tests; main thread only.</remarks>
public static class DeviceInfo
{
    private static string? s_OperatingSystem;
    private static string? s_DeviceModel;
    private static string? s_DeviceName;

    /// <summary>The operating system with its version.</summary>
    public static string OperatingSystem
    {
        get => s_OperatingSystem ??= RuntimeInformation.OSDescription;
        set => s_OperatingSystem = value;
    }

    /// <summary>The device model; on desktop the processor architecture, the system's family and "PC".</summary>
    public static string DeviceModel
    {
        get => s_DeviceModel ??= RuntimeInformation.OSArchitecture + " " + SystemFamily() + " PC";
        set => s_DeviceModel = value;
    }

    /// <summary>The name the user gave the device; on desktop the machine name.</summary>
    public static string DeviceName
    {
        get => s_DeviceName ??= Environment.MachineName;
        set => s_DeviceName = value;
    }

    private static string SystemFamily() =>
        System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>Back to the detected values (tests).</summary>
    public static void Reset()
    {
        s_OperatingSystem = null;
        s_DeviceModel = null;
        s_DeviceName = null;
    }
}
