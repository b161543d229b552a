using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT into the ordinary quit: the first asks the frame driver to stop after the current frame
/// (so the quit hooks, the script host's clean-up, the log flush and the preferences save all run, as when the window
/// is closed); a second signal ends the process at once.
/// </summary>
/// <remarks>The exit code is the shell's for the signal: 128 + its number (130 for SIGINT, 143 for SIGTERM).</remarks>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private QuitSignals()
    {
        _registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        };
    }

    /// <summary>Installs the handlers; null where the platform has no signals.</summary>
    public static QuitSignals? Register()
    {
        try
        {
            return new QuitSignals();
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) > 1)
        {
            Environment.Exit(code);
            return;
        }

        EngineConsole.Log($"[Host](OnSignal){context.Signal} received, quitting");
        Application.Quit(code);
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations)
        {
            r.Dispose();
        }
    }
}
