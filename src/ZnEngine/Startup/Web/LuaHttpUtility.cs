using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Network.Http;
using Platform.Core;

namespace ZnEngine.Core;

/// <summary>
/// The scripts' door to the HTTP jobs: each operation makes one job, sets its arguments and callback, starts it
/// unless told not to, and returns it (null without an HTTP manager). Also an MD5 text digest and a time stamp.
/// </summary>
/// <remarks>Main thread only; every callback arrives on the main thread.</remarks>
public static class LuaHttpUtility
{
    /// <summary>Bytes per second a download made here may take.</summary>
    public const long k_DownloadLimit = 1048576;

    /// <summary>The epoch of <see cref="GetTimeStamp"/>.</summary>
    public static DateTime timeStampStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock of <see cref="GetTimeStamp"/> (its local time zone included).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static HttpBase? RequestGet(string url, Dictionary<string, string>? args, Action<SyncGetData>? callback, int timeout = 0, bool isAutoStart = true)
    {
        HttpGetAsync? job = HttpManager.GetAsync(url, Forward(callback));
        return Configure(job, args, null, timeout, isAutoStart);
    }

    public static HttpBase? RequestPost(string url, Dictionary<string, string>? args, Action<SyncGetData>? callback, int timeout = 0, bool isAutoStart = true)
    {
        HttpPostAsync? job = HttpManager.PostAsync(url, Forward(callback));
        return Configure(job, args, null, timeout, isAutoStart);
    }

    public static HttpBase? RequestPostJson(string url, string? json, Action<SyncGetData>? callback, int timeout = 0, bool isAutoStart = true)
    {
        HttpPostJsonAsync? job = HttpManager.PostJsonAsync(url, Forward(callback));
        return Configure(job, null, json, timeout, isAutoStart);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> to the persistent-data folder combined with <paramref name="filePath"/>, at
    /// most 1 MiB per second. A path that leaves that folder fails with "LOCAL_FILE_PATH_ERROR" and writes nothing.
    /// </summary>
    public static HttpBase? Download(string url, string filePath, Action<string, string>? callback, int timeout = 0, bool isAutoStart = true)
    {
        string? target = ConfinedPath(filePath);
        HttpDownloadAsync? job = HttpManager.DownloadAsync(url, target ?? string.Empty);
        if (job is null)
        {
            return null;
        }

        if (target is null)
        {
            job.Reject(StringConst.LOCAL_FILE_PATH_ERROR);
        }

        job.LimitSize = k_DownloadLimit;
        job.CompletedCallback += callback;
        if (isAutoStart)
        {
            job.Start();
        }

        return job;
    }

    public static HttpBase? Upload(string url, string filePath, Dictionary<string, string>? args, Action<string, string>? callback, int timeout = 0, bool isAutoStart = true) =>
        ConfigureUpload(HttpManager.AliyunUploadAsync(url, CombinedPath(filePath)), args, callback, isAutoStart);

    public static HttpBase? UploadCheckPhoto(string url, string filePath, Dictionary<string, string>? args, Action<string, string>? callback, int timeout = 0, bool isAutoStart = true) =>
        ConfigureUpload(HttpManager.CheckPhotoUploadAsync(url, CombinedPath(filePath)), args, callback, isAutoStart);

    /// <summary>The MD5 of the UTF-8 bytes of <paramref name="strRec"/> as 32 lower-case hexadecimal digits.</summary>
#pragma warning disable CA5351 // a checksum the server and scripts exchange, not a security check
    public static string GetMD5String(string? strRec) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strRec ?? string.Empty)));
#pragma warning restore CA5351

    /// <summary>
    /// Whole seconds from <see cref="timeStampStartTime"/> to the device's local wall-clock time read as if it were
    /// UTC (so the device's offset is included), rounded half to even.
    /// </summary>
    public static string GetTimeStamp()
    {
        DateTime local = DateTime.SpecifyKind(Clock.GetLocalNow().DateTime, DateTimeKind.Utc);
        double seconds = (local - timeStampStartTime).TotalSeconds;
        return Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>The persistent-data folder combined with <paramref name="filePath"/> (an absolute path is used as it is).</summary>
    public static string CombinedPath(string? filePath) => Path.Combine(AppPaths.PersistentDataPath, filePath ?? string.Empty);

    private static string? ConfinedPath(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }

        try
        {
            string root = Path.GetFullPath(AppPaths.PersistentDataPath);
            string full = Path.GetFullPath(CombinedPath(filePath));
            string rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static Action<SyncGetData> Forward(Action<SyncGetData>? callback) => data => callback?.Invoke(data);

    private static HttpBase? Configure(HttpBase? job, Dictionary<string, string>? args, string? postData, int timeout, bool isAutoStart)
    {
        if (job is null)
        {
            return null;
        }

        job.Args = args;
        job.PostData = postData;
        job.Timeout = timeout;
        if (isAutoStart)
        {
            job.Start();
        }

        return job;
    }

    private static HttpUploadBase? ConfigureUpload(HttpUploadBase? job, Dictionary<string, string>? args, Action<string, string>? callback, bool isAutoStart)
    {
        if (job is null)
        {
            return null;
        }

        job.Args = args;
        job.CompletedCallback += callback;
        if (isAutoStart)
        {
            job.Start();
        }

        return job;
    }
}
