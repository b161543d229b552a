namespace Lumo;

/// <summary>Forwards every call to each of its loggers, in order.</summary>
public sealed class MultLogger : ILogger
{
    private readonly ILogger[] _loggers;

    public MultLogger(ILogger[] loggers)
    {
        ArgumentNullException.ThrowIfNull(loggers);
        _loggers = (ILogger[])loggers.Clone();
    }

    public void Debug(string text) { foreach (var l in _loggers) l.Debug(text); }
    public void Info(string text) { foreach (var l in _loggers) l.Info(text); }
    public void Error(string text) { foreach (var l in _loggers) l.Error(text); }
    public void Error(Exception error) { foreach (var l in _loggers) l.Error(error); }
}
