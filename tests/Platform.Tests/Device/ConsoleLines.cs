using Platform.Core;

namespace Platform.Tests.Device;

/// <summary>Collects the engine console's entries while it lives, with the streams quiet.</summary>
internal sealed class ConsoleLines : IDisposable
{
    private readonly bool _quiet = EngineConsole.Quiet;
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Text)> _lines = new();

    public ConsoleLines()
    {
        EngineConsole.Quiet = true;
        EngineConsole.LogMessageReceived += OnEntry;
    }

    public List<(LogType Type, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToList();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    private void OnEntry(string message, string stack, LogType type)
    {
        lock (_gate)
        {
            _lines.Add((type, message));
        }
    }

    public void Dispose()
    {
        EngineConsole.LogMessageReceived -= OnEntry;
        EngineConsole.Quiet = _quiet;
    }
}
