using System.Text;
using Platform.Hosting;
using Platform.Scene;
using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Startup;

[Collection("Logger")]
public sealed class PlatformLoginTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-login-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly FaultyLoopbackServer _server;
    private readonly Behaviour _mono;

    public PlatformLoginTests()
    {
        Directory.CreateDirectory(_dir);
        _server = new FaultyLoopbackServer(_dir);
        _server.AddRoute("POST", "/web/login", r => new LoopbackResponse(200, Encoding.UTF8.GetBytes("uid-for:" + r.BodyText), "text/plain"));
        _host.Start();
        _mono = new SceneObject("Caller").AddComponent<TempBehaviour>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private void RunUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < 10)
        {
            _host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(done(), "the login did not answer");
    }

    [Fact]
    public void InstanceIsOneDesktopObject_AndBaseLoginOnlyKeepsTheCallbacks()
    {
        Assert.IsType<WindowsSDK>(PlatformSDK.Instance);
        Assert.Same(PlatformSDK.Instance, PlatformSDK.Instance);
        bool called = false;
        new PlatformSDK().Login("a", "b", _server.BaseUrl + "/web/login", "k", _mono, _ => called = true, _ => called = true);
        _host.RunFrames(5);
        Assert.False(called);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void SecondLoginReplacesTheCallbacks_BothAnswersReachIt_AndThePasswordGoesNowhere()
    {
        var first = new List<string>();
        var second = new List<string>();
        string url = _server.BaseUrl + "/web/login";
        PlatformSDK.Instance.Login("alice smith", "hunter2", url, "account&name", _mono, first.Add, first.Add);
        PlatformSDK.Instance.Login("bob", "hunter2", url + "?token=abc", "account&name", _mono, second.Add, second.Add);
        RunUntil(() => second.Count == 2);

        Assert.Empty(first);
        Assert.Contains("uid-for:account%26name=alice%20smith", second);
        Assert.Contains("uid-for:account%26name=bob", second);
        Assert.All(_server.Requests, r => Assert.DoesNotContain("hunter2", r.BodyText, StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("hunter2", StringComparison.Ordinal) || l.Text.Contains("abc", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[WindowsSDK](Login)Try Login, url: ", StringComparison.Ordinal) && l.Text.EndsWith(", accountName: bob", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[WindowsSDK](GetUidRoutine)Http request success, url: ", StringComparison.Ordinal));
    }

    [Fact]
    public void FailedRequest_LogsAndCallsTheFailureCallbackWithTheError()
    {
        string? failed = null;
        PlatformSDK.Instance.Login("carol", string.Empty, _server.BaseUrl + "/web/none", "account", _mono, _ => Assert.Fail("no uid"), e => failed = e);
        RunUntil(() => failed is not null);
        Assert.StartsWith("HTTP/1.1 405", failed, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text.StartsWith("[WindowsSDK](GetUidRoutine)Http request failed, url: ", StringComparison.Ordinal));
    }

    private sealed class TempBehaviour : Behaviour
    {
    }
}
