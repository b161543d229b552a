using Platform.Core;
using Raylib_cs;

namespace Platform.Desktop.Audio;

using Platform.Audio;
using Platform.Audio.Backends;

/// <summary>
/// The window library's audio device, one per process: opened by the first host that starts, kept across hosts,
/// closed last when the process exits (after every sound on it is unloaded).
/// </summary>
/// <remarks>
/// Opening and closing the device once per host re-initialised the audio engine (and the system sound libraries it
/// loads) at every start and stop, and let a stop close the device under sounds that were still loaded; one device
/// per process avoids both. Where no device opens, the engine's output goes to <see cref="NullAudioSink"/>, so the
/// mixer runs the same way at real-time pace and nothing is heard; one line says so. Every call into the audio
/// engine takes <see cref="Sync"/>, so the close at exit cannot run under a call from the main thread.
/// </remarks>
internal static class RaylibAudioDevice
{
    /// <summary>Held around every call into the audio engine.</summary>
    public static readonly object Sync = new();

    private static bool s_Tried;
    private static RaylibAudioOutput? s_Output;
    private static NullAudioSink? s_NullSink;

    /// <summary>True while the device is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>True when the output goes to the null sink (nothing is heard).</summary>
    public static bool IsSilent => s_NullSink is not null;

    /// <summary>Opens the device the first time; the output sources play through, or null when no device opened at all.</summary>
    public static RaylibAudioOutput? Open()
    {
        lock (Sync)
        {
            if (s_Tried)
            {
                return s_Output;
            }

            s_Tried = true;

            // The engine reports a missing device at warning level; the one line below says it instead.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            NullAudioSink.QuietSystemLibrary();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                string reason = "the system's sound output did not open";
                s_NullSink = NullAudioSink.TryStart(out string? sinkFault);
                if (s_NullSink is not null)
                {
                    Raylib.InitAudioDevice();
                    if (!Raylib.IsAudioDeviceReady())
                    {
                        s_NullSink.Dispose();
                        s_NullSink = null;
                        sinkFault = "the null output did not open either";
                    }
                }

                EngineConsole.Log($"[Audio](Init)no audio device, playing silently: {reason}{(sinkFault is null ? string.Empty : "; " + sinkFault)}");
            }
            else if (NullAudioSink.NoSystemSoundLibrary())
            {
                // The engine opened its own null device: it plays, but nothing is heard.
                EngineConsole.Log("[Audio](Init)no audio device, playing silently: no system sound library is installed");
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }

            IsOpen = true;
            s_Output = new RaylibAudioOutput();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
            return s_Output;
        }
    }

    /// <summary>Unloads every sound, then closes the device and the null sink. Runs at process exit.</summary>
    public static void Close()
    {
        lock (Sync)
        {
            if (!IsOpen)
            {
                return;
            }

            IsOpen = false;
            s_Output?.UnloadAll();
            Raylib.CloseAudioDevice();
            s_NullSink?.Dispose();
            s_NullSink = null;
        }
    }
}
