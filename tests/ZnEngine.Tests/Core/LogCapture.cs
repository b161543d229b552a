using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

/// <summary>Collects what reaches the logging facade and the engine console while it lives, then restores both.</summary>
internal sealed class LogCapture : ILogHelper, IDisposable
{
    private readonly ILogHelper? _previousHelper;
    private readonly ZnEngineLogLevel _previousLevel;
    private readonly bool _previousQuiet;
    private readonly object _gate = new();

    public LogCapture()
    {
        _previousHelper = Logger.s_LogHelper;
        _previousLevel = Logger.s_LogLevel;
        _previousQuiet = EngineConsole.Quiet;
        Logger.SetLogHelper(this);
        Logger.SetLogLevel(ZnEngineLogLevel.Debug);
        EngineConsole.Quiet = true;
        EngineConsole.LogMessageReceived += OnConsole;
    }

    /// <summary>Facade lines as (level, text).</summary>
    public List<(ZnEngineLogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>Console entries as (kind, text).</summary>
    public List<(LogType Type, string Text)> Console { get; } = new();

    public void Log(ZnEngineLogLevel level, string message)
    {
        lock (_gate)
        {
            Lines.Add((level, message));
        }
    }

    private void OnConsole(string message, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            Console.Add((type, message));
        }
    }

    public void Dispose()
    {
        EngineConsole.LogMessageReceived -= OnConsole;
        EngineConsole.Quiet = _previousQuiet;
        Logger.SetLogHelper(_previousHelper);
        Logger.SetLogLevel(_previousLevel);
    }
}
