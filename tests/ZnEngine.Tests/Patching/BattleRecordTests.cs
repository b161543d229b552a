using Platform.Core;
using Platform.Web.Loopback;
using TestSupport;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class BattleRecordTests : IDisposable
{
    private readonly string m_Root;
    private readonly string m_Served;
    private readonly FaultyLoopbackServer m_Server;
    private readonly LogCapture m_Log;

    public BattleRecordTests()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "zn-br-" + Guid.NewGuid().ToString("N")[..8]);
        m_Served = Path.Combine(m_Root, "cdn");
        Directory.CreateDirectory(Path.Combine(m_Served, "rec"));
        Directory.CreateDirectory(Path.Combine(m_Root, "persist"));
        StaticState.Reset();
        AppPaths.PersistentDataPath = Path.Combine(m_Root, "persist");
        Preferences.DeleteAll();
        BattleRecordManager.ResetInstance();
        m_Server = new FaultyLoopbackServer(m_Served);
        m_Log = new LogCapture();
    }

    private string Base => m_Server.BaseUrl + "/rec/";

    private static BattleRecordManager NewManager()
    {
        BattleRecordManager.ResetInstance();
        BattleRecordManager m = BattleRecordManager.Instance;
        m.Init();
        return m;
    }

    private byte[] Publish(string name, int size, byte seed = 1, bool incompressible = false)
    {
        byte[] raw = new byte[size];
        if (incompressible)
        {
            new Random(seed).NextBytes(raw);
        }
        else
        {
            for (int i = 0; i < raw.Length; i++)
            {
                raw[i] = (byte)(seed + i % 13);
            }
        }

        using var compressor = new ZstdSharp.Compressor(3);
        File.WriteAllBytes(Path.Combine(m_Served, "rec", name), compressor.Wrap(raw).ToArray());
        return raw;
    }

    /// <summary>Downloads <paramref name="name"/> and polls until a final answer; every callback is returned.</summary>
    private static List<(int Status, float Progress, byte[] Data)> Fetch(BattleRecordManager m, string name, double seconds = 10)
    {
        var calls = new List<(int, float, byte[])>();
        m.DownloadFile(name, (s, p, d) => calls.Add((s, p, d)));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!calls.Exists(c => c.Item1 != 2) && watch.Elapsed.TotalSeconds < seconds)
        {
            m.Update();
            Thread.Sleep(2);
        }

        return calls;
    }

    [Fact]
    public void Download_DecompressesStoresAndCaches_SecondAnswerInsideTheCall()
    {
        byte[] raw = Publish("one.bin", 100_000);
        BattleRecordManager m = NewManager();
        m.SetCdn(Base, "");
        List<(int Status, float Progress, byte[] Data)> first = Fetch(m, "one.bin");
        Assert.Equal(1, first[^1].Status);
        Assert.Equal(raw, first[^1].Data);
        Assert.Equal(raw, File.ReadAllBytes(Path.Combine(AppPaths.PersistentDataPath, "one.bin")));
        Assert.Equal(["one.bin"], m.CacheList);
        Assert.Equal("one.bin", Preferences.GetString(BattleRecordManager.k_CacheListKey));

        int requests = m_Server.RequestCount;
        byte[]? cached = null;
        m.DownloadFile("one.bin", (s, p, d) => cached = s == 1 ? d : null);
        Assert.Equal(raw, cached);
        Assert.Equal(requests, m_Server.RequestCount);

        // A listed name whose file is gone is dropped and downloaded again.
        File.Delete(Path.Combine(AppPaths.PersistentDataPath, "one.bin"));
        Assert.Equal(1, Fetch(m, "one.bin")[^1].Status);
        Assert.Equal(requests + 1, m_Server.RequestCount);
        Assert.Equal(["one.bin"], m.CacheList);
    }

    [Fact]
    public void SixthRecord_EvictsTheOldestFile()
    {
        BattleRecordManager m = NewManager();
        m.SetCdn(Base, "");
        for (int i = 0; i < 6; i++)
        {
            Publish($"r{i}", 64, (byte)i);
            Assert.Equal(1, Fetch(m, $"r{i}")[^1].Status);
        }

        Assert.Equal(["r1", "r2", "r3", "r4", "r5"], m.CacheList);
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "r0")));
        Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "r1")));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 6)]
    public void MissingRecord_TriesEachBaseThreeTimes_ThenFailsWithOneByte(bool backup, int attempts)
    {
        BattleRecordManager m = NewManager();
        m.SetCdn(Base, backup ? m_Server.BaseUrl + "/other/" : "");
        List<(int Status, float Progress, byte[] Data)> calls = Fetch(m, "absent.bin");
        Assert.Equal((0, 0f), (calls[^1].Status, calls[^1].Progress));
        Assert.Equal(new byte[1], calls[^1].Data);
        Assert.Equal(attempts, m_Server.RequestCount);
        Assert.Equal(attempts, m_Log.Lines.Count(l => l.Text.StartsWith("[HttpRequestMgr](Update) download fail cause: ", StringComparison.Ordinal)));
        Assert.Equal(backup ? 3 : 0, m_Log.Lines.Count(l => l.Text.Contains("/other/absent.bin", StringComparison.Ordinal)));
        Assert.Empty(m.CacheList);
    }

    [Fact]
    public void Progress_CarriesStatusTwoAndOneByte_ADuplicateInFlightGetsNoCallback()
    {
        // Random bytes, so the stored body stays ~200 KB: the repeating pattern packs into a few dozen bytes that
        // arrive in one drip, and on a loaded machine the first poll could then see the download already over.
        Publish("slow.bin", 200_000, incompressible: true);
        m_Server.Mode = LoopbackMode.SlowDrip;
        m_Server.DripBytes = 2048;
        m_Server.DripInterval = TimeSpan.FromMilliseconds(5);
        BattleRecordManager m = NewManager();
        m.SetCdn(Base, "");
        int duplicateCalls = 0;
        List<(int Status, float Progress, byte[] Data)> calls = new();
        m.DownloadFile("slow.bin", (s, p, d) => calls.Add((s, p, d)));
        m.DownloadFile("slow.bin", (s, p, d) => duplicateCalls++);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!calls.Exists(c => c.Status != 2) && watch.Elapsed.TotalSeconds < 20)
        {
            m.Update();
            Thread.Sleep(2);
        }

        Assert.Equal(1, calls[^1].Status);
        Assert.Contains(calls, c => c.Status == 2 && c.Data.Length == 1 && c.Data[0] == 0);
        Assert.All(calls.Where(c => c.Status == 2), c => Assert.InRange(c.Progress, 0f, 1f));
        Assert.Equal(0, duplicateCalls);
        Assert.Equal(1, m_Server.RequestCount);
    }

    [Fact]
    public void StoredList_WithAnEmptyName_LoadsItAndSavesWithoutIt_AnEmptyListSavesNothing()
    {
        Preferences.SetString(BattleRecordManager.k_CacheListKey, "a||b");
        BattleRecordManager m = NewManager();
        Assert.Equal(["a", "", "b"], m.CacheList);
        Assert.Contains("[BattleRecordManager](Init) cache file list: a||b", m_Log.Lines.Select(l => l.Text));
        m.SaveCache();
        Assert.Equal("a|b", Preferences.GetString(BattleRecordManager.k_CacheListKey));

        Preferences.DeleteAll();
        Preferences.SetString("other", "x");
        BattleRecordManager empty = NewManager();
        empty.SaveCache(true);
        Assert.False(Preferences.HasKey(BattleRecordManager.k_CacheListKey));
    }

    [Fact]
    public void TooLargeAndTruncatedRecords_FailAndAreNotCached()
    {
        byte[] big = new byte[BattleRecordManager.k_RecordMaxSize];
        using (var compressor = new ZstdSharp.Compressor(1))
        {
            File.WriteAllBytes(Path.Combine(m_Served, "rec", "big.bin"), compressor.Wrap(big).ToArray());
        }

        byte[] packed = File.ReadAllBytes(Path.Combine(m_Served, "rec", "big.bin"));
        Publish("cut.bin", 50_000);
        byte[] whole = File.ReadAllBytes(Path.Combine(m_Served, "rec", "cut.bin"));
        File.WriteAllBytes(Path.Combine(m_Served, "rec", "cut.bin"), whole[..(whole.Length / 2)]);
        Assert.True(packed.Length < 10_000_000);

        BattleRecordManager m = NewManager();
        m.SetCdn(Base, "");
        foreach ((string name, string cause) in new[] { ("big.bin", "record too large"), ("cut.bin", "record truncated") })
        {
            List<(int Status, float Progress, byte[] Data)> calls = Fetch(m, name, 30);
            Assert.Equal((0, 0f, 1), (calls[^1].Status, calls[^1].Progress, calls[^1].Data.Length));
            Assert.Contains("[BattleRecordManager](DownloadFile) save file fail cause: " + cause, m_Log.Lines.Select(l => l.Text));
            Assert.False(File.Exists(Path.Combine(AppPaths.PersistentDataPath, name)));
        }

        Assert.Empty(m.CacheList);
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("bad\nname")]
    [InlineData("")]
    public void UnsafeNames_AreRefused_NothingRequestedOrWritten(string name)
    {
        BattleRecordManager m = NewManager();
        m.SetCdn(Base, "");
        var calls = new List<(int, float, byte[])>();
        m.DownloadFile(name, (s, p, d) => calls.Add((s, p, d)));
        Assert.Single(calls);
        Assert.Equal((0, 0f), (calls[0].Item1, calls[0].Item2));
        Assert.Equal(new byte[1], calls[0].Item3);
        Assert.Contains(m_Log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text.StartsWith("[BattleRecordManager](DownloadFile) invalid record name: ", StringComparison.Ordinal));
        Assert.Equal(0, m.HttpTools.Count);
        Assert.Equal(0, m_Server.RequestCount);
    }

    [Fact]
    public void NamesAreEscapedPerSegment_AndADownloadStartedInACallbackJoinsAfterTheWalk()
    {
        Publish("a b.bin", 32);
        Publish("next.bin", 32);
        BattleRecordManager m = NewManager();
        m.SetCdn(Base, "");
        List<(int Status, float Progress, byte[] Data)> second = new();
        var first = new List<int>();
        m.DownloadFile("a b.bin", (s, p, d) =>
        {
            first.Add(s);
            if (s == 1)
            {
                m.DownloadFile("next.bin", (s2, p2, d2) => second.Add((s2, p2, d2)));
            }
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!second.Exists(c => c.Status != 2) && watch.Elapsed.TotalSeconds < 10)
        {
            m.Update();
            Thread.Sleep(2);
        }

        Assert.Equal(1, first[^1]);
        Assert.Equal(1, second[^1].Status);
        Assert.Contains(m_Server.RequestLog, l => l.Contains("/rec/a%20b.bin", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        BattleRecordManager.ResetInstance();
        m_Server.Dispose();
        m_Log.Dispose();
        StaticState.Reset();
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }
}
