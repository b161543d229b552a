using Platform.Core;

namespace ZnEngine.Core;

/// <summary>The console sink: debug and info as plain entries, warnings and errors as such.</summary>
public sealed class DefaultLogHelper : ILogHelper
{
    public void Log(ZnEngineLogLevel level, string message)
    {
        switch (level)
        {
            case ZnEngineLogLevel.Debug:
            case ZnEngineLogLevel.Info:
                EngineConsole.Log(message);
                break;
            case ZnEngineLogLevel.Warning:
                EngineConsole.LogWarning(message);
                break;
            case ZnEngineLogLevel.Error:
                EngineConsole.LogError(message);
                break;
            default:
                EngineConsole.LogError(StringUtility.Format("Invalid LogLevel:[{0}]", (byte)level));
                break;
        }
    }
}
