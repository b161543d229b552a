namespace Platform.Device;

/// <summary>
/// The crash-report SDK of the phone builds: debug mode, the defaults every report carries, initialisation with
/// the app id, and the handler that reports unhandled exceptions. The desktop has none.
/// </summary>
public interface ICrashReportSdk
{
    void SetDebugMode(bool debugMode);

    /// <summary>Channel, app version and user id sent with every report; <paramref name="delaySeconds"/> holds the first upload back.</summary>
    void ConfigDefault(string channel, string version, string userId, long delaySeconds);

    void Init(string appId);

    void EnableExceptionHandler();
}

/// <summary>Where the client finds the crash-report SDK: none on the desktop; a phone build or a test sets one.</summary>
public static class CrashReport
{
    public static ICrashReportSdk? Sdk { get; set; }

    /// <summary>Whether this build was installed as a developer build (the SDK's debug mode follows it).</summary>
    public static bool IsDevelopmentBuild { get; set; }
}
