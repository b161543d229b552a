using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Threading;

namespace ZnEngine.Core;

/// <summary>
/// The log sink of the bounded log file: every message is echoed to the engine console at once and queued as a
/// line; once per frame the queued lines are written and flushed. When the file reaches its size cap, writing
/// wraps to the start and overwrites the oldest lines.
/// </summary>
/// <remarks>
/// File layout: a 33-byte header (the write offset in decimal digits, NUL-padded to 32 characters, then "\n"),
/// then UTF-8 lines "[MM-dd HH:mm:ss fff][Level]message", warnings and errors followed directly by the call stack.
/// The header holds the offset at which writing continues: 0 (meaning 33) after creation and after each wrap, and
/// the end of the last flushed frame afterwards, so a restart after a crash continues behind the crashed run's lines.
/// <para>
/// <see cref="Log"/> may run on any thread and only takes a short lock on the pending lines; the file is touched
/// under its own lock, by the frame step on the main thread, by <see cref="Init"/>, by closing, and once by the
/// first line when the sink was installed without <see cref="Init"/>. The sink's own failures go straight to the
/// engine console, never through the facade.
/// </para>
/// </remarks>
public sealed class WriteFileLogHelper : ILogHelper, IFrameUpdateReceiver, IDisposable
{
    public const string k_DebugPrefix = "[Debug]";
    public const string k_InfoPrefix = "[Info]";
    public const string k_WarningPrefix = "[Warning]";
    public const string k_ErrorPrefix = "[Error]";
    public const string k_TimeFormat = "MM-dd HH:mm:ss fff";
    public const string k_DefaultLogFileName = "DefaultLog.log";

    /// <summary>The cap in megabytes of a sink that opens itself on its first line.</summary>
    public const long k_DefaultMaxSizeMB = 5;

    private const int k_HeaderWidth = 32;
    private const int k_HeaderSize = k_HeaderWidth + 1;

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private StreamWriter? m_StreamWriter;
    private FileStream? m_FileStream;
    private string m_FilePath = string.Empty;
    private long m_MaxSize;
    private volatile bool m_IsInit;
    private List<string> m_WaitingForWriteLogs;
    private List<string> m_TempList;

    private readonly object m_Lock = new();
    private readonly object m_FileLock = new();

    public WriteFileLogHelper()
    {
        m_WaitingForWriteLogs = new List<string>();
        m_TempList = new List<string>();
    }

    ~WriteFileLogHelper()
    {
        try
        {
            DisposeFileStream();
        }
        catch (Exception)
        {
            // The stream may already be finalised; nothing can be reported from here.
        }
    }

    /// <summary>Full path of the log file; empty until opened.</summary>
    public string FilePath => m_FilePath;

    /// <summary>True while the file is open.</summary>
    public bool IsOpen => m_StreamWriter is not null;

    /// <summary>The size cap in bytes.</summary>
    public long MaxSize => m_MaxSize;

    /// <summary>
    /// Opens <paramref name="filePath"/> (the default file in the persistent-data folder when empty) with a cap of
    /// <paramref name="maxSizeMB"/> megabytes, and registers the per-frame write step.
    /// </summary>
    /// <returns>False (with the console error "[WriteFileLogHelper](Init)InitFileStream Failed") when neither the
    /// file nor a fresh one in its place can be opened.</returns>
    /// <remarks>An unreadable file or one whose header is not a number is deleted and created anew.</remarks>
    public bool Init(string? filePath, long maxSizeMB)
    {
        bool ok;
        lock (m_FileLock)
        {
            ok = InitCore(filePath, maxSizeMB);
        }

        if (ok)
        {
            RegisterForFrames();
        }

        return ok;
    }

    private bool InitCore(string? filePath, long maxSizeMB)
    {
        if (m_StreamWriter is not null)
        {
            CloseFile();
        }

        string path = string.IsNullOrEmpty(filePath) ? GetDefaultLogFilePath() : Path.GetFullPath(filePath);
        m_FilePath = path;
        if (!InitFileStream())
        {
            SafeDeleteFile();
            if (!InitFileStream())
            {
                EngineConsole.LogError("[WriteFileLogHelper](Init)InitFileStream Failed");
                return false;
            }
        }

        m_MaxSize = maxSizeMB << 20;
        m_IsInit = true;
        return true;
    }

    /// <inheritdoc />
    public void Log(ZnEngineLogLevel level, string message)
    {
        switch (level)
        {
            case ZnEngineLogLevel.Debug:
                EngineConsole.Log(message);
                WriteFile(k_DebugPrefix, message, false);
                break;
            case ZnEngineLogLevel.Info:
                EngineConsole.Log(message);
                WriteFile(k_InfoPrefix, message, false);
                break;
            case ZnEngineLogLevel.Warning:
                EngineConsole.LogWarning(message);
                WriteFile(k_WarningPrefix, message, true);
                break;
            case ZnEngineLogLevel.Error:
                EngineConsole.LogError(message);
                WriteFile(k_ErrorPrefix, message, true);
                break;
            default:
                EngineConsole.LogError(StringUtility.Format("Invalid LogLevel:[{0}]", (byte)level));
                break;
        }
    }

    /// <summary>The per-frame write step: writes the lines queued since the last step, flushes, and wraps at the cap.</summary>
    /// <remarks>Main thread. A frame without new lines costs one lock and one count test.</remarks>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        lock (m_Lock)
        {
            if (m_WaitingForWriteLogs.Count == 0)
            {
                return;
            }

            (m_WaitingForWriteLogs, m_TempList) = (m_TempList, m_WaitingForWriteLogs);
        }

        lock (m_FileLock)
        {
            WriteBatch();
        }
    }

    /// <summary>The frame updater is going away: the pending lines are written and the file is closed.</summary>
    public void OnDestroy() => DisposeFileStream();

    /// <summary>Writes the pending lines, records the write position in the header and closes the file.</summary>
    public void DisposeFileStream()
    {
        lock (m_FileLock)
        {
            if (m_StreamWriter is null || m_FileStream is null)
            {
                return;
            }

            lock (m_Lock)
            {
                m_TempList.AddRange(m_WaitingForWriteLogs);
                m_WaitingForWriteLogs.Clear();
            }

            WriteBatch();
            CloseFile();
        }
    }

    /// <summary>Unregisters the frame step and closes the file. Main thread only.</summary>
    public void Dispose()
    {
        FrameUpdater.RemoveReceiver(this);
        DisposeFileStream();
        GC.SuppressFinalize(this);
    }

    private static string GetDefaultLogFilePath() => Path.Combine(AppPaths.PersistentDataPath, k_DefaultLogFileName);

    private bool InitFileStream()
    {
        string path = m_FilePath;
        try
        {
            if (!File.Exists(path))
            {
                string? folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                OpenStream(new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read));
                WriteFirstLine(0);
                return true;
            }

            long offset = ReadOffset(path);
            OpenStream(new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read));
            long length = m_FileStream!.Length;
            if (length < k_HeaderSize)
            {
                // Too short to hold a header: start it as a new file would.
                WriteFirstLine(0);
                return true;
            }

            // An offset inside the header means "at the start of the data"; one past the end means the file was cut short.
            m_FileStream.Position = Math.Min(Math.Max(offset, k_HeaderSize), length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or NotSupportedException or ArgumentException)
        {
            EngineConsole.LogWarning(StringUtility.Format("[WriteFileLogHelper](InitFileStream)Exception:[{0}]", e.Message));
            ReleaseStream();
            return false;
        }
    }

    private static long ReadOffset(string path)
    {
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (reader.Length == 0)
        {
            return 0;
        }

        Span<byte> head = stackalloc byte[64];
        int read = reader.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        ReadOnlySpan<byte> line = head[..read];
        int newline = line.IndexOf((byte)'\n');
        if (newline >= 0)
        {
            line = line[..newline];
        }

        string text = Encoding.UTF8.GetString(line).TrimEnd('\0');
        return long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private void OpenStream(FileStream stream)
    {
        m_FileStream = stream;
        m_StreamWriter = new StreamWriter(stream, s_Utf8) { NewLine = "\n", AutoFlush = false };
    }

    /// <summary>Writes the header with <paramref name="offset"/> at byte 0; the write position is 33 afterwards.</summary>
    private void WriteFirstLine(long offset)
    {
        StreamWriter writer = m_StreamWriter!;
        writer.Flush();
        m_FileStream!.Position = 0;
        writer.Write(offset.ToString(CultureInfo.InvariantCulture).PadRight(k_HeaderWidth, '\0'));
        writer.Write('\n');
        writer.Flush();
    }

    /// <summary>Rewrites the header with the current write position and goes back there.</summary>
    private void RecordWritePosition()
    {
        long position = m_FileStream!.Position;
        WriteFirstLine(position);
        m_FileStream.Position = position;
    }

    private void WriteFile(string tag, string message, bool addStackTrace)
    {
        if (!m_IsInit)
        {
            InitOnFirstLine();
        }

        if (m_StreamWriter is null)
        {
            return;
        }

        StringBuilder sb = new StringBuilder(message.Length + 48)
            .Append('[').Append(DateTime.Now.ToString(k_TimeFormat, CultureInfo.InvariantCulture)).Append(']')
            .Append(tag).Append(message);
        if (addStackTrace)
        {
            // Skips this method and Log, so the trace starts at the facade call.
            sb.Append(new StackTrace(2, false).ToString());
        }

        string line = sb.ToString();
        lock (m_Lock)
        {
            m_WaitingForWriteLogs.Add(line);
        }
    }

    /// <summary>Opens the default file once for a sink that was installed without <see cref="Init"/>; later lines wait for it.</summary>
    private void InitOnFirstLine()
    {
        bool ok;
        lock (m_FileLock)
        {
            if (m_IsInit)
            {
                return;
            }

            ok = InitCore(null, k_DefaultMaxSizeMB);
            m_IsInit = true;
        }

        if (ok)
        {
            RegisterForFrames();
        }
    }

    private void RegisterForFrames()
    {
        // The frame updater lives in the scene graph, which only the main thread may touch.
        MainThreadContext? context = MainThreadContext.Current;
        if (context is not null && !context.IsMainThread)
        {
            context.Post(static state => FrameUpdater.AddReceiver((WriteFileLogHelper)state!), this);
            return;
        }

        FrameUpdater.AddReceiver(this);
    }

    /// <summary>Writes <see cref="m_TempList"/> and empties it; caller holds the file lock.</summary>
    private void WriteBatch()
    {
        StreamWriter? writer = m_StreamWriter;
        if (writer is null || m_TempList.Count == 0)
        {
            m_TempList.Clear();
            return;
        }

        string? current = null;
        try
        {
            foreach (string line in m_TempList)
            {
                current = line;
                writer.Write(line);
                writer.Write('\n');
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            EngineConsole.LogError(StringUtility.Format("[WriteFileLogHelper](Update)WriteLine Failed, file:[{0}], message:[{1}], error:[{2}]", m_FilePath, current, e.Message));
            m_TempList.Clear();
            return;
        }

        m_TempList.Clear();
        try
        {
            writer.Flush();
            if (m_FileStream!.Position >= m_MaxSize)
            {
                WriteFirstLine(0);
            }
            else
            {
                RecordWritePosition();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            EngineConsole.LogError(StringUtility.Format("[WriteFileLogHelper](Update)Flush Failed, file:[{0}], error:[{1}]", m_FilePath, e.Message));
            m_TempList.Clear();
        }
    }

    /// <summary>Records the write position in the header and closes; caller holds the file lock.</summary>
    private void CloseFile()
    {
        try
        {
            m_StreamWriter!.Flush();
            WriteFirstLine(m_FileStream!.Position);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            EngineConsole.LogError(StringUtility.Format("[WriteFileLogHelper](DisposeFileStream)Exception:[{0}]", e.Message));
        }
        finally
        {
            ReleaseStream();
        }
    }

    private void ReleaseStream()
    {
        try
        {
            m_StreamWriter?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Its last bytes could not be written; the stream is closed below all the same.
        }

        m_FileStream?.Dispose();
        m_StreamWriter = null;
        m_FileStream = null;
    }

    private void SafeDeleteFile()
    {
        try
        {
            ReleaseStream();
            File.Delete(m_FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineConsole.LogError(StringUtility.Format("[WriteFileLogHelper](SafeDeleteFile)Exception:[{0}]", e.Message));
        }
    }
}
