using System.Globalization;

namespace Client;

/// <summary>
/// One client per data folder: an exclusive lock on "client.lock" held for the life of the process, with the
/// holder's process id in "client.pid" next to it so a second client can say who holds the folder.
/// </summary>
/// <remarks>
/// The lock is the operating system's file lock, released when the holding process ends however it ends, so the
/// files left behind by a dead client are simply taken over. The id sits in a second file because a locked file
/// cannot be opened by anyone else, not even for reading.
/// </remarks>
internal sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "client.lock";
    public const string PidFileName = "client.pid";

    private readonly FileStream _lock;

    private DataFolderLock(FileStream stream)
    {
        _lock = stream;
    }

    /// <summary>Takes the folder, creating it when missing; null with <paramref name="error"/> set when another client holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(folder);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(full);
            stream = new FileStream(Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(Path.Combine(full, LockFileName)))
        {
            error = $"the data folder {full} is in use by another client (pid {ReadHolder(full)}); pass --data";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = File.Exists(full) ? "it is a file, not a folder" : e.Message.TrimEnd('.');
            error = $"the data folder {full} cannot be used: {reason}; pass --data";
            return null;
        }

        try
        {
            File.WriteAllText(Path.Combine(full, PidFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id only improves the second client's message; the lock itself is what counts.
        }

        return new DataFolderLock(stream);
    }

    private static string ReadHolder(string folder)
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(folder, PidFileName)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? text : "unknown";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    public void Dispose() => _lock.Dispose();
}
