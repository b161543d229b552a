namespace Platform.Core;

public enum RuntimePlatform
{
    LinuxPlayer = 13,
    WindowsPlayer = 2,
    OSXPlayer = 1,
    Android = 11,
    IPhonePlayer = 8,
}

/// <summary>Process-level state of the running client.</summary>
public static class Application
{
    /// <summary>Raised once on the main thread when the client is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>True while the frame driver runs.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True once a quit was requested.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Exit code handed back to the process when the driver stops.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>The platform the client runs on; <see cref="PlatformOverride"/> when one is set.</summary>
    public static RuntimePlatform Platform => PlatformOverride ??
        (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer);

    /// <summary>Makes the client take itself for another platform (tests of device paths); null detects it.</summary>
    public static RuntimePlatform? PlatformOverride { get; set; }

    public static bool IsEditor => false;

    /// <summary>Whether this is a development build (debug compilation unless set otherwise).</summary>
    public static bool IsDevelopmentBuild { get; set; } = IsDebugCompilation();

    private static bool IsDebugCompilation()
    {
#if DEBUG
        return true;
#else
        return false;
#endif
    }

    public static string Version { get; set; } = "1.0.0";

    /// <summary>The product's name (the data folder's and the window's title by default); the entry assembly's name unless the executable sets it.</summary>
    public static string ProductName { get; set; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Platform";

    public static bool RunInBackground { get; set; } = true;

    /// <summary>Asks the frame driver to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        ExitCode = exitCode;
    }

    internal static void Reset()
    {
        IsQuitting = false;
        ExitCode = 0;
        IsPlaying = false;
    }

    internal static void RaiseQuitting()
    {
        Action? handler = Quitting;
        if (handler is null)
        {
            return;
        }

        foreach (Action a in handler.GetInvocationList().Cast<Action>())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
