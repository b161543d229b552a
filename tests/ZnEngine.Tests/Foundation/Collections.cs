namespace ZnEngine.Tests.Foundation;

/// <summary>Tests that swap the process-wide log sink run one at a time.</summary>
[CollectionDefinition("Logger", DisableParallelization = true)]
public sealed class LoggerCollection
{
}
