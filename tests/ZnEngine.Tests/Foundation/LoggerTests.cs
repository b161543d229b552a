using ZnEngine.Core;

namespace ZnEngine.Tests.Foundation;

[Collection("Logger")]
public sealed class LoggerTests : IDisposable
{
    private readonly RecordingSink _sink = new();
    private readonly ZnEngineLogLevel _oldLevel = Logger.s_LogLevel;
    private readonly ILogHelper? _oldHelper = Logger.s_LogHelper;

    public LoggerTests()
    {
        Logger.SetLogHelper(_sink);
    }

    public void Dispose()
    {
        Logger.s_LogLevel = _oldLevel;
        Logger.s_LogHelper = _oldHelper;
    }

    [Theory]
    [InlineData((byte)0, "D,I,W,E")]
    [InlineData((byte)1, "I,W,E")]
    [InlineData((byte)2, "W,E")]
    [InlineData((byte)3, "E")]
    [InlineData((byte)200, "E")]
    public void Level_GatesFamilies_ErrorsAlwaysPass(byte level, string expected)
    {
        Logger.SetLogLevel((ZnEngineLogLevel)level);
        Logger.LogDebug("D");
        Logger.LogInfoFormat("{0}", "I");
        Logger.LogWarning(new object[] { "W" });
        Logger.LogErrorFormat("{0}{1}", "E", string.Empty);
        Assert.Equal(expected, string.Join(",", _sink.Messages.Select(m => m.Text)));
    }

    [Fact]
    public void FormatVariants_MatchTheFacadeContract()
    {
        Logger.LogDebug(new object?[] { 1, null, "a" });
        Logger.LogInfoFormat(string.Empty, 5);
        Logger.LogInfoFormat("keep {0}", (object[]?)null);
        Logger.LogWarningFormat("{0:F2}|{1:X4}|{2}", 1.5f, 255, "x");
        Logger.LogErrorFormat("[A](B)[{0}]", new object[] { 7 });
        Assert.Equal(
            new[] { "1\tnull\ta", string.Empty, "keep {0}", "1.50|00FF|x", "[A](B)[7]" },
            _sink.Messages.Select(m => m.Text));
        Assert.Equal(
            new[] { ZnEngineLogLevel.Debug, ZnEngineLogLevel.Info, ZnEngineLogLevel.Info, ZnEngineLogLevel.Warning, ZnEngineLogLevel.Error },
            _sink.Messages.Select(m => m.Level));
    }

    private static readonly string[] s_MalformedAsItStands = { "{0\t1", "a}b{1}\tx\t2.5", "{3}\tp\tnull\tr", "{x}\tonly", "{0}{1}\t1" };

    [Fact]
    public void MalformedFormat_IsLoggedAsItStands_WithTheArguments_AndOneWarning()
    {
        Logger.LogInfoFormat("{0", 1);
        Logger.LogWarningFormat("a}b{1}", "x", 2.5);
        Logger.LogErrorFormat("{3}", "p", null, "r");
        Logger.LogDebugFormat("{x}", new object?[] { "only" });
        Logger.LogErrorFormat("{0}{1}", new object?[] { 1 });
        (ZnEngineLogLevel Level, string Text)[] lines = _sink.Messages.Where(m => m.Level != ZnEngineLogLevel.Warning || !m.Text.StartsWith("[Logger]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(s_MalformedAsItStands, lines.Select(m => m.Text));
        Assert.Equal(
            new[] { ZnEngineLogLevel.Info, ZnEngineLogLevel.Warning, ZnEngineLogLevel.Error, ZnEngineLogLevel.Debug, ZnEngineLogLevel.Error },
            lines.Select(m => m.Level));
        string[] warnings = _sink.Messages.Where(m => m.Text.StartsWith("[Logger](Format)malformed format text", StringComparison.Ordinal)).Select(m => m.Text).ToArray();
        Assert.Equal(5, warnings.Length);
        Assert.Contains("[{0]", warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void MalformedFormat_BelowTheLevel_AddsNoWarning()
    {
        Logger.SetLogLevel(ZnEngineLogLevel.Error);
        Logger.LogErrorFormat("{0", 1);
        Assert.Equal(s_MalformedAsItStands.Take(1), _sink.Messages.Select(m => m.Text));
    }

    [Fact]
    public void NullSink_DropsEverything_WithoutFormatting()
    {
        var probe = new ToStringProbe();
        Logger.SetLogHelper(null);
        Logger.LogErrorFormat("{0}", probe);
        Logger.LogError(new object[] { probe });
        Assert.Equal(0, probe.Calls);
    }

    [Fact]
    public void FilteredCall_DoesNotFormatItsArguments()
    {
        var probe = new ToStringProbe();
        Logger.SetLogLevel(ZnEngineLogLevel.Error);
        Logger.LogWarningFormat("{0}", probe);
        Logger.LogDebug(new object[] { probe });
        Assert.Equal(0, probe.Calls);
        Assert.Empty(_sink.Messages);
    }

    [Fact]
    public void DefaultLogHelper_UnknownLevel_WritesOneErrorEntry()
    {
        var entries = new List<(string Message, Platform.Core.LogType Type)>();
        void OnLog(string m, string s, Platform.Core.LogType t) => entries.Add((m, t));
        Platform.Core.EngineConsole.LogMessageReceived += OnLog;
        bool quiet = Platform.Core.EngineConsole.Quiet;
        Platform.Core.EngineConsole.Quiet = true;
        try
        {
            new DefaultLogHelper().Log((ZnEngineLogLevel)7, "dropped");
        }
        finally
        {
            Platform.Core.EngineConsole.LogMessageReceived -= OnLog;
            Platform.Core.EngineConsole.Quiet = quiet;
        }

        Assert.Equal(new[] { ("Invalid LogLevel:[7]", Platform.Core.LogType.Error) }, entries);
    }

    private sealed class ToStringProbe
    {
        public int Calls { get; private set; }

        public override string ToString()
        {
            Calls++;
            return "probe";
        }
    }
}

internal sealed class RecordingSink : ILogHelper
{
    private readonly object _gate = new();

    public List<(ZnEngineLogLevel Level, string Text)> Messages { get; } = new();

    public void Log(ZnEngineLogLevel level, string message)
    {
        lock (_gate)
        {
            Messages.Add((level, message));
        }
    }
}
