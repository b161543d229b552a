namespace Network.Http;

/// <summary>Process-wide settings of the HTTP jobs.</summary>
public sealed class HttpConfigure
{
    /// <summary>Size in bytes of a download's read buffer.</summary>
    public int HttpBuffSize { get; set; } = 20480;

    public float RequestHeadMaxTime { get; set; } = 5;

    public float RequestBodyMaxTime { get; set; } = 7;

    /// <summary>Files at or above this size (3 MiB) count as large.</summary>
    public long LargeFileSize { get; set; } = 3 * 1024 * 1024;

    public static HttpConfigure Default => new();
}

/// <summary>The error texts of the HTTP jobs; an empty error means success.</summary>
public static class StringConst
{
    public const string URL_ERROR = "URL_ERROR";
    public const string SAVE_PATH_ERROR = "SAVE_PATH_ERROR";
    public const string LOCAL_FILE_PATH_ERROR = "LOCAL_FILE_PATH_ERROR";
    public const string MANUAL_STOP = "MANUAL_STOP";
    public const string MD5_FAIL = "MD5_FAIL";
}

/// <summary>The HTTP jobs' console: straight to the engine console at each level.</summary>
public static class Log
{
    public static void Info(string message) => Platform.Core.EngineConsole.Log(message);

    public static void InfoFormat(string format, params object?[] args) => Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void Warn(string message) => Platform.Core.EngineConsole.LogWarning(message);

    public static void WarnFormat(string format, params object?[] args) => Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void Error(string message) => Platform.Core.EngineConsole.LogError(message);

    public static void ErrorFormat(string format, params object?[] args) => Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
}
