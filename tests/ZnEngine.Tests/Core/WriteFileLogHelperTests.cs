using System.Text;
using Platform.Core;
using Platform.Hosting;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public sealed class WriteFileLogHelperTests : IDisposable
{
    private const int Header = 33;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-log-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public WriteFileLogHelperTests()
    {
        Directory.CreateDirectory(_dir);
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string PathOf(string name) => Path.Combine(_dir, name);

    private static byte[] Read(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static string HeaderOf(byte[] bytes)
    {
        Assert.Equal((byte)'\n', bytes[32]);
        return Encoding.UTF8.GetString(bytes, 0, 32).TrimEnd('\0');
    }

    private static string Body(byte[] bytes, int from, int to) => Encoding.UTF8.GetString(bytes, from, to - from);

    /// <summary>A message that makes an info line exactly <paramref name="lineBytes"/> long: "[MM-dd HH:mm:ss fff]" + "[Info]" + text + "\n".</summary>
    private static string InfoOfLength(int lineBytes, char fill = 'x') => new(fill, lineBytes - 20 - 6 - 1);

    [Fact]
    public void NewFile_HeaderForZeroThenFirstLineAtByte33()
    {
        string path = PathOf("new.log");
        var sink = new WriteFileLogHelper();
        Assert.True(sink.Init(path, 5));
        Assert.Equal(5L << 20, sink.MaxSize);
        byte[] fresh = Read(path);
        Assert.Equal(Header, fresh.Length);
        Assert.Equal("0" + new string('\0', 31) + "\n", Encoding.ASCII.GetString(fresh));

        sink.Log(ZnEngineLogLevel.Info, "hello");
        sink.Update(0, 0);
        string first = Body(Read(path), Header, Read(path).Length);
        Assert.Matches(@"^\[\d\d-\d\d \d\d:\d\d:\d\d \d{3}\]\[Info\]hello\n$", first);
        sink.Dispose();
    }

    [Fact]
    public void Close_RecordsOffset_ReopenContinuesThere()
    {
        string path = PathOf("resume.log");
        var sink = new WriteFileLogHelper();
        sink.Init(path, 5);
        sink.Log(ZnEngineLogLevel.Info, InfoOfLength(60));
        sink.Log(ZnEngineLogLevel.Info, InfoOfLength(40));
        sink.Dispose();
        byte[] closed = Read(path);
        Assert.Equal("133", HeaderOf(closed));
        Assert.Equal(133, closed.Length);

        var again = new WriteFileLogHelper();
        Assert.True(again.Init(path, 5));
        again.Log(ZnEngineLogLevel.Debug, "next");
        again.Update(0, 0);
        byte[] reopened = Read(path);
        Assert.EndsWith("[Debug]next\n", Body(reopened, 133, reopened.Length), StringComparison.Ordinal);
        Assert.Equal(Body(closed, Header, 133), Body(reopened, Header, 133));
        again.Dispose();
    }

    [Fact]
    public void ReachingCap_WrapsToByte33WithHeaderZero()
    {
        string path = PathOf("wrap.log");
        var sink = new WriteFileLogHelper();
        sink.Init(path, 1);
        string big = InfoOfLength(1000);
        for (int i = 0; i < 1048; i++)
        {
            sink.Log(ZnEngineLogLevel.Info, big);
        }

        sink.Update(0, 0);
        Assert.Equal(Header + (1048 * 1000), Read(path).Length);
        Assert.NotEqual("0", HeaderOf(Read(path)));

        sink.Log(ZnEngineLogLevel.Info, big);
        sink.Update(0, 0);
        byte[] wrapped = Read(path);
        Assert.Equal("0", HeaderOf(wrapped));
        Assert.Equal(Header + (1049 * 1000), wrapped.Length);

        sink.Log(ZnEngineLogLevel.Info, InfoOfLength(100, 'N'));
        sink.Update(0, 0);
        byte[] after = Read(path);
        Assert.Equal("133", HeaderOf(after));
        Assert.EndsWith("[Info]" + new string('N', 73) + "\n", Body(after, Header, 133), StringComparison.Ordinal);
        Assert.Equal(wrapped.Length, after.Length);
        sink.Dispose();
    }

    [Theory]
    [InlineData("abc\nold lines\n")]
    [InlineData("\0\0\0\n")]
    public void HeaderNotANumber_FileIsRecreated(string content)
    {
        string path = PathOf("bad.log");
        File.WriteAllText(path, content);
        var sink = new WriteFileLogHelper();
        Assert.True(sink.Init(path, 5));
        Assert.Equal("0", HeaderOf(Read(path)));
        Assert.Equal(Header, Read(path).Length);
        Assert.Contains(_log.Console, c => c.Type == LogType.Warning && c.Text.StartsWith("[WriteFileLogHelper](InitFileStream)Exception:[", StringComparison.Ordinal));
        sink.Dispose();
    }

    [Fact]
    public void UnopenablePath_InitFails_FirstLineThenOpensDefaultFile()
    {
        string saved = AppPaths.PersistentDataPath;
        AppPaths.PersistentDataPath = PathOf("data");
        try
        {
            string path = PathOf("dir-in-the-way");
            Directory.CreateDirectory(path);
            var sink = new WriteFileLogHelper();
            Assert.False(sink.Init(path, 5));
            Assert.Contains(_log.Console, c => c.Type == LogType.Error && c.Text == "[WriteFileLogHelper](Init)InitFileStream Failed");
            Assert.False(sink.IsOpen);

            sink.Log(ZnEngineLogLevel.Info, "kept");
            sink.Update(0, 0);
            Assert.Equal(Path.Combine(PathOf("data"), "DefaultLog.log"), sink.FilePath);
            Assert.EndsWith("[Info]kept\n", Body(Read(sink.FilePath), Header, Read(sink.FilePath).Length), StringComparison.Ordinal);
            sink.Dispose();
        }
        finally
        {
            AppPaths.PersistentDataPath = saved;
        }
    }

    [Fact]
    public void Levels_EchoToConsole_StackOnlyOnWarningsAndErrors_UnknownLevelQueuesNothing()
    {
        string path = PathOf("levels.log");
        var sink = new WriteFileLogHelper();
        sink.Init(path, 5);
        sink.Log(ZnEngineLogLevel.Debug, "d");
        sink.Log(ZnEngineLogLevel.Warning, "w");
        sink.Log((ZnEngineLogLevel)9, "nine");
        sink.Update(0, 0);
        string body = Body(Read(path), Header, Read(path).Length);
        int warning = body.IndexOf("[Warning]w", StringComparison.Ordinal);
        Assert.True(warning > 0);
        Assert.Contains("[Debug]d\n[", body, StringComparison.Ordinal);
        Assert.Contains("   at ", body[warning..], StringComparison.Ordinal);
        Assert.DoesNotContain("nine", body, StringComparison.Ordinal);
        Assert.Equal(new[] { (LogType.Log, "d"), (LogType.Warning, "w"), (LogType.Error, "Invalid LogLevel:[9]") }, _log.Console);
        sink.Dispose();
    }

    [Fact]
    public void TwoThreads_AllLinesWholeInOneFrame_InEachThreadsOrder()
    {
        string path = PathOf("threads.log");
        var sink = new WriteFileLogHelper();
        sink.Init(path, 5);
        string[] tags = ["A", "B"];
        var threads = tags.Select(tag => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                sink.Log(ZnEngineLogLevel.Info, tag + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        sink.Update(0, 0);
        string[] lines = Body(Read(path), Header, Read(path).Length).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1000, lines.Length);
        foreach (string tag in new[] { "A", "B" })
        {
            int[] order = lines.Select(l => l[(l.IndexOf("[Info]", StringComparison.Ordinal) + 6)..])
                .Where(m => m.StartsWith(tag, StringComparison.Ordinal)).Select(m => int.Parse(m[1..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(Enumerable.Range(0, 500), order);
        }

        sink.Dispose();
    }

    [Fact]
    public void InstalledWithoutInit_OpensDefaultFileOnceFromAnyThread_AndFramesFlushIt()
    {
        string saved = AppPaths.PersistentDataPath;
        AppPaths.PersistentDataPath = _dir;
        try
        {
            var sink = new WriteFileLogHelper();
            var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
            {
                for (int i = 0; i < 50; i++)
                {
                    sink.Log(ZnEngineLogLevel.Info, "t" + n);
                }
            })).ToArray();
            foreach (Thread t in threads)
            {
                t.Start();
            }

            foreach (Thread t in threads)
            {
                t.Join();
            }

            string path = PathOf(WriteFileLogHelper.k_DefaultLogFileName);
            Assert.Equal(path, sink.FilePath);
            Assert.Equal(5L << 20, sink.MaxSize);
            _host.RunFrames(2);
            string body = Body(Read(path), Header, Read(path).Length);
            Assert.Equal(200, body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            sink.Dispose();
        }
        finally
        {
            AppPaths.PersistentDataPath = saved;
        }
    }

    [Fact]
    public void Quit_WritesLinesQueuedInTheLastFrame()
    {
        string path = PathOf("quit.log");
        var sink = new WriteFileLogHelper();
        sink.Init(path, 5);
        _host.RunFrame();
        sink.Log(ZnEngineLogLevel.Error, "last words");
        _host.Stop();
        Assert.False(sink.IsOpen);
        Assert.Contains("[Error]last words", Body(Read(path), Header, Read(path).Length), StringComparison.Ordinal);
        int closedAt = int.Parse(HeaderOf(Read(path)), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Read(path).Length, closedAt);
    }

    [Fact]
    public void ReopenAfterCrash_ContinuesBehindTheFlushedLines()
    {
        string path = PathOf("crash.log");
        var sink = new WriteFileLogHelper();
        sink.Init(path, 5);
        sink.Log(ZnEngineLogLevel.Info, "before crash");
        sink.Update(0, 0);
        sink.Log(ZnEngineLogLevel.Info, "never flushed");

        // What the disk holds when the process dies now: the flushed frame, with its header.
        string crashed = PathOf("crashed.log");
        File.WriteAllBytes(crashed, Read(path));
        sink.Dispose();

        var next = new WriteFileLogHelper();
        Assert.True(next.Init(crashed, 5));
        next.Log(ZnEngineLogLevel.Info, "after restart");
        next.Update(0, 0);
        string[] lines = Body(Read(crashed), Header, Read(crashed).Length).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("before crash", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("after restart", lines[1], StringComparison.Ordinal);
        next.Dispose();
    }
}
