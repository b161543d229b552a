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

    private readonly List<(ZnEngineLogLevel Level, string Text)> _lines = new();
    private readonly List<(LogType Type, string Text)> _console = new();

    /// <summary>A copy of the facade lines so far as (level, text); lines may arrive from other threads meanwhile.</summary>
    public IReadOnlyList<(ZnEngineLogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>A copy of the console entries so far as (kind, text).</summary>
    public IReadOnlyList<(LogType Type, string Text)> Console
    {
        get
        {
            lock (_gate)
            {
                return _console.ToArray();
            }
        }
    }

    /// <summary>Forgets the facade lines collected so far.</summary>
    public void ClearLines()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    /// <summary>Forgets the console entries collected so far.</summary>
    public void ClearConsole()
    {
        lock (_gate)
        {
            _console.Clear();
        }
    }

    public void Log(ZnEngineLogLevel level, string message)
    {
        lock (_gate)
        {
            _lines.Add((level, message));
        }
    }

    private void OnConsole(string message, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            _console.Add((type, message));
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
