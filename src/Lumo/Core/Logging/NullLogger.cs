namespace Lumo;

public sealed class NullLogger : ILogger
{
    public static readonly NullLogger Instance = new();

    public void Debug(string text) { }
    public void Info(string text) { }
    public void Error(string text) { }
    public void Error(Exception error) { }
}
