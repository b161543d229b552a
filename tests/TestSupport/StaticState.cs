using Platform.Core;
using Platform.Hosting;

namespace TestSupport;

/// <summary>The one reset of process-wide engine state between tests: every registered subsystem's own reset.</summary>
public static class StaticState
{
    public static void Reset() => HostSubsystems.ResetAll();

    /// <summary>Resets now and again when disposed, with the engine console quiet in between (unless ZN_TEST_LOG is set).</summary>
    public static IDisposable Scope()
    {
        EngineConsole.Quiet = Environment.GetEnvironmentVariable("ZN_TEST_LOG") is null;
        Reset();
        return new ScopeEnd();
    }

    private sealed class ScopeEnd : IDisposable
    {
        public void Dispose()
        {
            Reset();
            EngineConsole.Quiet = false;
        }
    }
}
