namespace ZnEngine.Core;

/// <summary>A log sink; receives complete texts that already passed the level filter.</summary>
/// <remarks>Must accept calls from any thread.</remarks>
public interface ILogHelper
{
    void Log(ZnEngineLogLevel level, string message);
}
