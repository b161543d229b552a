using BenchmarkDotNet.Attributes;
using ZnEngine.Core;

namespace Bench.Foundation;

/// <summary>Logger calls filtered out by level: two reads, no formatting, no allocation.</summary>
[MemoryDiagnoser]
public class BenchmarkLogger
{
    private readonly object _arg = "value";

    [GlobalSetup]
    public void Setup()
    {
        Logger.SetLogHelper(new NullSink());
        Logger.SetLogLevel(ZnEngineLogLevel.Error);
    }

    [Benchmark]
    public void FilteredDebug() => Logger.LogDebug("[Bench](FilteredDebug)message");

    [Benchmark]
    public void FilteredInfoFormat() => Logger.LogInfoFormat("[Bench](FilteredInfoFormat)[{0}]", _arg);

    [Benchmark]
    public void PassingErrorFormat() => Logger.LogErrorFormat("[Bench](PassingErrorFormat)[{0}]", _arg);

    private sealed class NullSink : ILogHelper
    {
        public void Log(ZnEngineLogLevel level, string message)
        {
        }
    }
}
