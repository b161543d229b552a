namespace ZnEngine.Core;

/// <summary>Minimum level of the logging facade, stored in one byte; errors always pass.</summary>
public enum ZnEngineLogLevel : byte
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
