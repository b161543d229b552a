using System.Globalization;
using Network.Http;
using Platform.Web;

namespace ZnEngine.Core;

/// <summary>
/// Tells the report endpoint how far the boot got: one device report at boot start and one step report per boot
/// step reached. Fire-and-forget GETs whose answers are only logged.
/// </summary>
/// <remarks>
/// Main thread. Values are URL-escaped (letters and digits pass unchanged), so a value holding "&amp;" or "=" cannot
/// add query parameters of its own.
/// </remarks>
public static class ClickReporter
{
    public const string k_ReportType_Launch = "100001";
    public const string k_ReportType_LoadLocalPatchSetting = "100002";
    public const string k_ReportType_ReqRemotePatchSetting = "100003";
    public const string k_ReportType_InitPatchMgr = "100004";
    public const string k_ReportType_CheckVersion = "100005";
    public const string k_ReportType_CheckRemoteCatalog = "100006";
    public const string k_ReportType_ForceDownload = "100007";
    public const string k_ReportType_ForceDownloadFinish = "100008";
    public const string k_ReportType_SlientDownload = "100009";
    public const string k_ReportType_InitGame = "100010";

    public static readonly DateTime k_TimeStampStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static bool enableReport { get; set; }

    public static string imeiReportURL { get; set; } = string.Empty;

    public static string clickReportURL { get; set; } = string.Empty;

    public static string gameCode { get; set; } = string.Empty;

    public static string plat { get; set; } = string.Empty;

    public static string pid { get; set; } = string.Empty;

    public static string gid { get; set; } = string.Empty;

    public static string traceId { get; set; } = string.Empty;

    /// <summary>The reports' clock.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Fills the fields from the loader configuration; the SDK switch turns the reports on.</summary>
    public static void Setup(GameLoaderConfig config, string imei)
    {
        ArgumentNullException.ThrowIfNull(config);
        enableReport = config.enableSDK;
        imeiReportURL = config.imeiReportURL ?? string.Empty;
        clickReportURL = config.clickReportURL ?? string.Empty;
        gameCode = config.gameCode ?? string.Empty;
        plat = config.plat ?? string.Empty;
        pid = config.pid ?? string.Empty;
        gid = config.gid ?? string.Empty;
        traceId = imei ?? string.Empty;
    }

    /// <summary>The device report.</summary>
    public static void ReportImei()
    {
        if (!enableReport)
        {
            return;
        }

        if (string.IsNullOrEmpty(imeiReportURL))
        {
            Logger.LogError("[ClickReporter](ReportImei) url is null or empty!");
            return;
        }

        long time = (long)Math.Floor((Clock.GetUtcNow().UtcDateTime - k_TimeStampStartTime).TotalMilliseconds);
        string url = string.Format(CultureInfo.InvariantCulture, "{0}game={1}&plat={2}&pid={3}&gid={4}&imei={5}&time={6}",
            imeiReportURL, E(gameCode), E(plat), E(pid), E(gid), E(traceId), time.ToString(CultureInfo.InvariantCulture));
        Send(url, "ReportImei");
    }

    /// <summary>The step report with one of the codes above.</summary>
    public static void Report(string type)
    {
        if (!enableReport)
        {
            return;
        }

        if (string.IsNullOrEmpty(clickReportURL))
        {
            Logger.LogError("[ClickReporter](Report) url is null or empty!");
            return;
        }

        double time = (Clock.GetUtcNow().UtcDateTime - k_TimeStampStartTime).TotalMilliseconds;
        string url = string.Format(CultureInfo.InvariantCulture, "{0}plat={1}&pid={2}&gid={3}&traceId={4}&type={5}&time={6}",
            clickReportURL, E(plat), E(pid), E(gid), E(traceId), E(type), time.ToString("G15", CultureInfo.InvariantCulture));
        Send(url, "Report");
    }

    /// <summary>Back to the start values.</summary>
    internal static void Reset()
    {
        enableReport = false;
        s_Pending.Clear();
        s_Sending = false;
        imeiReportURL = clickReportURL = gameCode = plat = pid = gid = traceId = string.Empty;
        Clock = TimeProvider.System;
    }

    private static string E(string? value) => WebRequest.EscapeURL(value);

    private const int k_RequestTimeoutSeconds = 10;

    private static readonly Queue<(string Url, string Method)> s_Pending = new();
    private static bool s_Sending;

    /// <summary>
    /// One report at a time, in the order they were made: the endpoint reads the boot's progress from the order the
    /// reports arrive in, and parallel requests would overtake one another.
    /// </summary>
    private static void Send(string url, string method)
    {
        s_Pending.Enqueue((url, method));
        if (!s_Sending)
        {
            SendNext();
        }
    }

    private static void SendNext()
    {
        if (!s_Pending.TryDequeue(out (string Url, string Method) next))
        {
            s_Sending = false;
            return;
        }

        s_Sending = true;

        // Every request ends in an answer (at worst its time-out), which sends the next; one that is not even made
        // does not hold the others back.
        if (LuaHttpUtility.RequestGet(next.Url, null, data =>
            {
                OnAnswer(next.Method, data);
                SendNext();
            }, k_RequestTimeoutSeconds) is null)
        {
            SendNext();
        }
    }

    private static void OnAnswer(string method, SyncGetData data)
    {
        if (string.IsNullOrEmpty(data.Error))
        {
            Logger.LogInfoFormat("[ClickReporter](" + method + ") RequestGet content-> {0}", data.Content);
        }
        else
        {
            Logger.LogWarning("[ClickReporter](" + method + ") RequestGet Error -> " + data.Error);
        }
    }
}
