namespace Lumo;

/// <summary>The protocol library's own log interface.</summary>
/// <remarks>Called from every protocol thread; implementations must be thread-safe. Never pass frame or payload
/// bytes: they can carry session credentials.</remarks>
public interface ILogger
{
    void Debug(string text);
    void Info(string text);
    void Error(string text);
    void Error(Exception error);
}
