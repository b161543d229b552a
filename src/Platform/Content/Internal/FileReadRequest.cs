using AsyncOperation = Platform.Threading.AsyncOperation;

namespace Platform.Content.Internal;

/// <summary>Reads a whole file on a worker; completes on the main thread.</summary>
internal sealed class FileReadRequest : AsyncOperation
{
    private readonly string _path;

    public FileReadRequest(string path)
    {
        _path = path;
        ThreadPool.UnsafeQueueUserWorkItem(static r => r.Run(), this, preferLocal: false);
    }

    public byte[]? Data { get; private set; }

    public string? Error { get; private set; }

    private void Run()
    {
        try
        {
            Data = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            SignalFinished();
        }
    }

    public bool Wait(TimeSpan timeout) => WaitForWorker(timeout);
}
