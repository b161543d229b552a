using Network.Http;
using Platform.Lua;
using Platform.Web.Loopback;
using ZnEngine.Core;

namespace ZnEngine.Tests.Http;

/// <summary>The script HTTP facade (from C# and from Lua) and the boot-step reporter.</summary>
[Collection("Logger")]
public sealed class HttpFacadeTests : IDisposable
{
    private static readonly DateTimeOffset s_Now = new DateTimeOffset(2026, 12, 27, 1, 2, 3, TimeSpan.Zero).AddTicks(4_567_890);
    private readonly HttpEnvironment _env = new();

    public HttpFacadeTests()
    {
        _env.Server.AddRoute("GET", "/q", r => LoopbackResponse.Text(200, "got:" + r.Query));
        _env.Server.AddRoute("GET", "/report/device", _ => LoopbackResponse.Text(200, "device-ok"));
        _env.Server.AddRoute("GET", "/report/step", _ => LoopbackResponse.Text(200, "step-ok"));
        _env.Server.AddRoute("POST", "/up", r => LoopbackResponse.Text(200, "size:" + r.Body.Length));
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void GetMD5String_IsLowerCaseHex(string text, string md5) => Assert.Equal(md5, LuaHttpUtility.GetMD5String(text));

    [Theory]
    [InlineData(0, 0.0, "28800")]
    [InlineData(0, 0.5, "28800")]
    [InlineData(0, 1.5, "28802")]
    [InlineData(1798333323, 0.0, "1798362123")]
    public void GetTimeStamp_ReadsLocalTimeAsUtc_RoundingHalfToEven(long utcSeconds, double fraction, string expected)
    {
        TimeZoneInfo plus8 = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        DateTimeOffset now = DateTimeOffset.FromUnixTimeSeconds(utcSeconds).AddTicks((long)(fraction * TimeSpan.TicksPerSecond));
        LuaHttpUtility.Clock = new FixedClock(now, plus8);
        Assert.Equal(expected, LuaHttpUtility.GetTimeStamp());
    }

    [Fact]
    public void RequestGet_WithoutAutoStartSendsNothingUntilStarted()
    {
        string? content = null;
        HttpBase job = LuaHttpUtility.RequestGet(_env.Url("/q"), new Dictionary<string, string> { ["a"] = "x y" }, d => content = d.Content, 0, isAutoStart: false)!;
        _env.Frames(5);
        Assert.Empty(_env.Server.Requests);
        job.Start();
        _env.PumpUntil(() => content is not null);
        Assert.Equal("got:a=x%20y", content);

        HttpBase dropped = LuaHttpUtility.RequestGet(_env.Url("/q"), null, null)!;
        _env.PumpUntil(() => dropped.RecycleFlag);
        Assert.Equal("/q", _env.Server.Requests.Last().Target);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/tmp/zn-absolute.bin")]
    [InlineData("")]
    public void Download_OutsideThePersistentFolder_FailsAndWritesNothing(string filePath)
    {
        _env.ServeFile("f.bin", 100);
        var results = new List<string>();
        HttpBase job = LuaHttpUtility.Download(_env.Url("/f.bin"), filePath, (e, _) => results.Add(e))!;
        Assert.Equal(["LOCAL_FILE_PATH_ERROR"], results);
        Assert.True(job.RecycleFlag);
        Assert.Empty(_env.Server.Requests);
        Assert.False(File.Exists(Path.Combine(_env.Folder, "outside.bin")));
        Assert.False(File.Exists("/tmp/zn-absolute.bin"));
    }

    [Fact]
    public void Download_InsideAndUpload_OfAnAbsolutePath_Work()
    {
        byte[] remote = _env.ServeFile("f.bin", 3000);
        string? downloaded = null;
        HttpDownloadAsync job = (HttpDownloadAsync)LuaHttpUtility.Download(_env.Url("/f.bin"), "cache/f.bin", (e, _) => downloaded = e)!;
        Assert.Equal(LuaHttpUtility.k_DownloadLimit, job.LimitSize);
        _env.PumpUntil(() => downloaded is not null);
        Assert.Equal("", downloaded);
        Assert.Equal(remote, File.ReadAllBytes(Path.Combine(_env.Data, "cache", "f.bin")));

        string picked = Path.Combine(_env.Folder, "picked.png");
        File.WriteAllBytes(picked, [1, 2, 3]);
        string? answer = null;
        LuaHttpUtility.UploadCheckPhoto(_env.Url("/up"), picked, new Dictionary<string, string> { ["uid"] = "7" }, (e, c) => answer = e + "|" + c);
        _env.PumpUntil(() => answer is not null);
        Assert.StartsWith("|size:", answer, StringComparison.Ordinal);
        Assert.Contains("name=\"avatarFile\"; filename=\"picked.png\"", _env.Server.Requests.Last().BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_GetWithTables_PostJson_AndReadTheResultRecord()
    {
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        lua.SetGlobal("base", _env.Server.BaseUrl);
        lua.DoString("""
            local Http = ZnEngine.Core.LuaHttpUtility
            results = {}
            Http.Get(base .. "/q", { a = "x y", n = 5 }, function(data) results.table = data.Error .. "|" .. data.Content end)
            Http.Get(base .. "/q", nil, function(data) results.plain = data.Content end)
            local job = Http.Get(base .. "/q", nil, function(data) results.late = data.Content end, 0, false)
            started = job.IsCanceled
            job:Start()
            Http.RequestPostJson(base .. "/missing", "{}", function(data) results.failed = data.Error end)
            md5 = Http.GetMD5String("")
            """);
        _env.PumpUntil(() => lua.DoString<bool>("return results.table ~= nil and results.plain ~= nil and results.late ~= nil and results.failed ~= nil"));
        string table = lua.DoString<string>("return results.table");
        Assert.True(table is "|got:a=x%20y&n=5" or "|got:n=5&a=x%20y", table);
        Assert.Equal("got:", lua.DoString<string>("return results.plain"));
        Assert.Equal("got:", lua.DoString<string>("return results.late"));
        Assert.Equal("HTTP/1.1 405 Method Not Allowed", lua.DoString<string>("return results.failed"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", lua.GetGlobal<string>("md5"));
        Assert.True(lua.GetGlobal<bool>("started"));
    }

    private void EnableReports(string? clickUrl = null, string? imeiUrl = null)
    {
        ClickReporter.enableReport = true;
        ClickReporter.imeiReportURL = imeiUrl ?? _env.Url("/report/device?");
        ClickReporter.clickReportURL = clickUrl ?? _env.Url("/report/step?");
        ClickReporter.gameCode = "g1";
        ClickReporter.plat = "orbix";
        ClickReporter.pid = "1";
        ClickReporter.gid = "10001";
        ClickReporter.traceId = "imei-1";
        ClickReporter.Clock = new FixedClock(s_Now);
    }

    [Fact]
    public void Reports_SendBothUrls_WithIntegerAndG15Times()
    {
        EnableReports();
        ClickReporter.ReportImei();
        ClickReporter.Report(ClickReporter.k_ReportType_Launch);
        _env.PumpUntil(() => _env.Log.Lines.Count(l => l.Text.Contains("RequestGet content->", StringComparison.Ordinal)) == 2);

        Assert.Equal(
            ["/report/device?game=g1&plat=orbix&pid=1&gid=10001&imei=imei-1&time=1798333323456",
             "/report/step?plat=orbix&pid=1&gid=10001&traceId=imei-1&type=100001&time=1798333323456.79"],
            _env.Server.Requests.Select(r => r.Target).Order(StringComparer.Ordinal));
        Assert.Contains((ZnEngineLogLevel.Info, "[ClickReporter](ReportImei) RequestGet content-> device-ok"), _env.Log.Lines);
        Assert.Contains((ZnEngineLogLevel.Info, "[ClickReporter](Report) RequestGet content-> step-ok"), _env.Log.Lines);
    }

    [Fact]
    public void Reports_AreDroppedWhenDisabled_LogAnEmptyUrl_EscapeValues_AndWarnOnErrors()
    {
        ClickReporter.Report("100001");
        ClickReporter.ReportImei();
        _env.Frames(3);
        Assert.Empty(_env.Log.Lines);
        Assert.Empty(_env.Server.Requests);

        EnableReports(clickUrl: "", imeiUrl: _env.Url("/missing?"));
        ClickReporter.traceId = "a&type=evil b";
        ClickReporter.Report("100002");
        ClickReporter.ReportImei();
        _env.PumpUntil(() => _env.Log.Lines.Any(l => l.Level == ZnEngineLogLevel.Warning));

        Assert.Contains((ZnEngineLogLevel.Error, "[ClickReporter](Report) url is null or empty!"), _env.Log.Lines);
        Assert.Contains((ZnEngineLogLevel.Warning, "[ClickReporter](ReportImei) RequestGet Error -> HTTP/1.1 404 Not Found"), _env.Log.Lines);
        LoopbackRequest sent = Assert.Single(_env.Server.Requests);
        Assert.Contains("&imei=a%26type%3Devil%20b&", sent.Target, StringComparison.Ordinal);
    }
}
