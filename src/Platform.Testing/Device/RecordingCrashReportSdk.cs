using Platform.Device;

namespace Platform.Testing.Device;

/// <summary>A crash-report SDK for tests: records every call in order, as "Method(args)".</summary>
public sealed class RecordingCrashReportSdk : ICrashReportSdk
{
    public List<string> Calls { get; } = new();

    public void SetDebugMode(bool debugMode) => Calls.Add($"SetDebugMode({debugMode})");

    public void ConfigDefault(string channel, string version, string userId, long delaySeconds) =>
        Calls.Add($"ConfigDefault({channel},{version},{userId},{delaySeconds})");

    public void Init(string appId) => Calls.Add($"Init({appId})");

    public void EnableExceptionHandler() => Calls.Add("EnableExceptionHandler()");
}
