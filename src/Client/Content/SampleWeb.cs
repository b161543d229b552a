using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform.Core;
using Platform.Web.Loopback;
using ZnEngine.Core;

namespace Client.Content;

/// <summary>
/// The embedded server's sample web endpoints (a notice, an echo, an upload check and the two report endpoints),
/// content/Web/ copied into the served folder, and the loader configuration that points at them until a boot
/// loader reads its own.
/// </summary>
internal static class SampleWeb
{
    public const string NoticePath = "/web/notice";
    public const string EchoPath = "/web/echo";
    public const string UploadPath = "/web/upload";
    public const string DeviceReportPath = "/report/device";
    public const string StepReportPath = "/report/step";
    public const string WebFolderName = "Web";

    /// <summary>The sample notice (Chinese only: the sample font has no Latin glyphs).</summary>
    public const string Notice = "公告：示例服务器运行正常，祝您游戏愉快！";

    /// <summary>The server's base URL once installed; null before.</summary>
    public static string? BaseUrl { get; private set; }

    public static void Install(LoopbackHttpServer server, string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(server);
        CopyWebFolder(Path.Combine(contentFolder, WebFolderName), Path.Combine(server.RootFolder, WebFolderName));
        server.AddRoute("GET", NoticePath, static _ => LoopbackResponse.Text(200, Notice));
        server.AddRoute("POST", EchoPath, static request =>
        {
            var echo = new LoopbackResponse(200, request.Body, request.GetHeader("Content-Type") ?? "application/octet-stream");
            return echo;
        });
        server.AddRoute("POST", UploadPath, AnswerUpload);
        SampleLogin.Install(server);
        server.AddRoute("GET", DeviceReportPath, static request => LogReport(request));
        server.AddRoute("GET", StepReportPath, static request => LogReport(request));
        BaseUrl = server.BaseUrl;
    }

    /// <summary>The loader configuration of the sample: patch host and both report URLs on the embedded server, reports on.</summary>
    public static GameLoaderConfig LoaderConfig()
    {
        var config = new GameLoaderConfig();
        if (BaseUrl is { } url)
        {
            config.hostName = url;
            config.imeiReportURL = url + DeviceReportPath + "?";
            config.clickReportURL = url + StepReportPath + "?";
            config.enableSDK = true;
            config.gameCode = "zn-sample";
        }

        return config;
    }

    /// <summary>The boot's first reports, once the SDK answered: the device report, then the launch step.</summary>
    public static void ReportBoot(GameLoaderConfig config, string partnerId, string gameId)
    {
        ClickReporter.Setup(config, SystemInfoUtility.GetImei());
        if (!string.IsNullOrEmpty(partnerId))
        {
            ClickReporter.pid = partnerId;
        }

        if (!string.IsNullOrEmpty(gameId))
        {
            ClickReporter.gid = gameId;
        }

        ClickReporter.ReportImei();
        ClickReporter.Report(ClickReporter.k_ReportType_Launch);
    }

    private static LoopbackResponse LogReport(LoopbackRequest request)
    {
        EngineConsole.Log("[SampleWeb](Report)" + request.Path + "?" + request.Query);
        return LoopbackResponse.Text(200, "ok");
    }

    /// <summary>Names of the parts, total file size and the MD5 of the file part's bytes, as JSON.</summary>
    private static LoopbackResponse AnswerUpload(LoopbackRequest request)
    {
        string? type = request.GetHeader("Content-Type");
        const string marker = "boundary=";
        int at = type?.IndexOf(marker, StringComparison.OrdinalIgnoreCase) ?? -1;
        if (at < 0)
        {
            return LoopbackResponse.Text(400, "not a multipart form");
        }

        string boundary = type![(at + marker.Length)..].Trim().Trim('"');
        var names = new List<string>();
        long size = 0;
        string md5 = string.Empty;
        foreach ((string name, bool isFile, ReadOnlyMemory<byte> data) in SplitParts(request.Body, boundary))
        {
            names.Add(name);
            if (isFile)
            {
                size += data.Length;
#pragma warning disable CA5351 // a checksum the server and scripts exchange, not a security check
                md5 = Convert.ToHexStringLower(MD5.HashData(data.Span));
#pragma warning restore CA5351
            }
        }

        string json = JsonSerializer.Serialize(new Dictionary<string, object> { ["parts"] = names, ["size"] = size, ["md5"] = md5 });
        return LoopbackResponse.Text(200, json, "application/json");
    }

    private static List<(string Name, bool IsFile, ReadOnlyMemory<byte> Data)> SplitParts(byte[] body, string boundary)
    {
        var parts = new List<(string, bool, ReadOnlyMemory<byte>)>();
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        int pos = body.AsSpan().IndexOf(delimiter);
        while (pos >= 0)
        {
            int start = pos + delimiter.Length;
            if (start + 2 > body.Length || (body[start] == '-' && body[start + 1] == '-'))
            {
                break;
            }

            start += 2;
            int next = body.AsSpan(start).IndexOf(Encoding.ASCII.GetBytes("\r\n--" + boundary));
            if (next < 0)
            {
                break;
            }

            ReadOnlyMemory<byte> part = body.AsMemory(start, next);
            int headEnd = part.Span.IndexOf("\r\n\r\n"u8);
            if (headEnd >= 0)
            {
                string head = Encoding.UTF8.GetString(part.Span[..headEnd]);
                string name = ParameterOf(head, "name");
                parts.Add((name, head.Contains("filename=", StringComparison.OrdinalIgnoreCase), part[(headEnd + 4)..]));
            }

            pos = start + next + 2;
        }

        return parts;
    }

    private static string ParameterOf(string head, string parameter)
    {
        string key = " " + parameter + "=\"";
        int at = head.IndexOf(key, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
        {
            return string.Empty;
        }

        int end = head.IndexOf('"', at + key.Length);
        return end < 0 ? string.Empty : head[(at + key.Length)..end];
    }

    private static void CopyWebFolder(string source, string target)
    {
        if (!Directory.Exists(source))
        {
            return;
        }

        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string destination = Path.Combine(target, Path.GetRelativePath(source, file));
            if (File.Exists(destination) && new FileInfo(destination).Length == new FileInfo(file).Length
                && File.ReadAllBytes(destination).AsSpan().SequenceEqual(File.ReadAllBytes(file)))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }
}
