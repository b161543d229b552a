using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// On the Windows desktop player: mirrors every engine log message into the console beside the game window in
/// colour and appends it to "Log.txt" in the packed-data folder. Everywhere else it does nothing and says so once.
/// </summary>
/// <remarks>Main thread only; log messages from other threads are mirrored on the thread that logs them.</remarks>
public sealed class ClientConsole : Behaviour
{
    private const string k_LogFileName = "Log.txt";

    internal static bool s_NoticeLogged;

    private TextWriter? m_PreviousOut;
    private bool m_Attached;

    /// <summary>True where the console window exists: the Windows desktop player outside the editor.</summary>
    public static bool IsSupported => Application.Platform == RuntimePlatform.WindowsPlayer && !Application.IsEditor;

    protected override void Awake()
    {
        if (!IsSupported)
        {
            if (!s_NoticeLogged)
            {
                s_NoticeLogged = true;
                Logger.LogInfo("[ClientConsole](Awake)no console window on this platform, the engine log is not mirrored");
            }

            return;
        }

        SceneObject.DontDestroyOnLoad(SceneObject);
        Open();
        EngineConsole.LogMessageReceived += HandleLog;
        m_Attached = true;
        EngineConsole.Log(Console.OutputEncoding.EncodingName);
        EngineConsole.Log("Game Log Start!");
    }

    protected override void OnDestroy()
    {
        if (!m_Attached)
        {
            return;
        }

        EngineConsole.LogMessageReceived -= HandleLog;
        m_Attached = false;
        if (m_PreviousOut is not null)
        {
            Console.SetOut(m_PreviousOut);
            m_PreviousOut = null;
        }
    }

    private void Open()
    {
        try
        {
            m_PreviousOut = Console.Out;
            var writer = new StreamWriter(Console.OpenStandardOutput(), Console.OutputEncoding) { AutoFlush = true };
            Console.SetOut(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineConsole.LogError("Couldn't redirect output: " + e.Message);
        }

        try
        {
            Console.Title = "Game Log";
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException)
        {
            EngineConsole.LogError("Couldn't redirect output: " + e.Message);
        }
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        string header = BuildHeader(DateTime.Now, type);
        string path = AppPaths.PackedDataPath + "/" + k_LogFileName;
        Directory.CreateDirectory(AppPaths.PackedDataPath);
        File.AppendAllText(path, header + message + Environment.NewLine, Encoding.UTF8);
        Console.ForegroundColor = ConsoleColor.Gray;
        Console.Write(header);
        Console.ForegroundColor = MessageColor(type);
        Console.WriteLine(message);
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss" local time, a space, the seven-character label and a space.</summary>
    internal static string BuildHeader(DateTime time, LogType type) =>
        StringUtility.Format("{0} {1} ", time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), Label(type));

    internal static string Label(LogType type) => type switch
    {
        LogType.Error => "[error]",
        LogType.Assert => "[debug]",
        LogType.Warning => "[warn] ",
        LogType.Log => "[info] ",
        LogType.Exception => "[error]",
        _ => "[debug]",
    };

    internal static ConsoleColor MessageColor(LogType type) => type switch
    {
        LogType.Error => ConsoleColor.Red,
        LogType.Warning => ConsoleColor.Yellow,
        LogType.Exception => ConsoleColor.Red,
        _ => ConsoleColor.White,
    };
}
