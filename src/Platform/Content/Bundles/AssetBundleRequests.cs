/*
 * Runs bundle loads, asset loads and recompressions as async operations with a worker step, a
 * publishing step or both. A create request's Run, queued on the thread pool by AssetBundle,
 * reads, checks and parses the file, and OnPublish later turns the parsed entries into a
 * registered bundle. An asset request has no worker step: it signals finished in its constructor
 * and converts in OnPublish. Recompressions pass through RecompressQueue, which counts running
 * operations under one lock and starts the next when one ends. Loads and recompressions report
 * failure through a result code and a text.
 */
using Platform.Core;
using AsyncOperation = Platform.Threading.AsyncOperation;

namespace Platform.Content.Bundles;

/// <summary>A running bundle file load. Reading <see cref="AssetBundle"/> finishes the load on the spot.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string _path;
    /// <summary>
    /// Volatile because the worker writes it in Run while another thread may be polling Progress.
    /// </summary>
    private volatile float _progress;
    /// <summary>
    /// Assigned only when every check and the parse succeeded; OnPublish takes null as the sign of
    /// a failed load.
    /// </summary>
    private List<BundleEntry>? _entries;
    private string? _name;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path)
    {
        _path = path;
    }

    internal uint Crc { get; set; }

    /// <summary>
    /// These leading bytes are dropped before the CRC, the integrity check and the parse, so all
    /// three see only the remainder.
    /// </summary>
    internal ulong Offset { get; set; }

    /// <summary>Null when the load failed (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone)
            {
                // OnPublish alone assigns _bundle, so the getter still returns null if publishing
                // has not happened by the end of this wait.
                WaitForWorker(TimeSpan.FromSeconds(60));
            }

            return _bundle;
        }
    }

    /// <summary>
    /// Starts as Success, so it means something only once the request is done; AlreadyLoaded in
    /// particular is not known before publishing.
    /// </summary>
    public AssetBundleLoadResult Result { get; private set; } = AssetBundleLoadResult.Success;

    public string? Error { get; private set; }

    /// <summary>
    /// Reads 0 until the file is in memory, 0.5 while it is checked and parsed, and 1 when done.
    /// </summary>
    public override float Progress => IsDone ? 1f : _progress;

    /// <summary>
    /// Goes from the cheapest test to the full parse and stops at the first failure, leaving
    /// _entries null. It doesn't touch the table of loaded bundles; that waits for OnPublish.
    /// </summary>
    internal void Run()
    {
        try
        {
            byte[] data = Platform.Web.LocalUrl.ReadAllBytes(_path);
            _progress = 0.5f;
            // Zero skips the copy. An offset of 100 into a 60-byte file makes AsSpan throw, which
            // the last catch reports as NotValidAssetBundle.
            if (Offset > 0)
            {
                data = data.AsSpan((int)Offset).ToArray();
            }

            if (Crc != 0 && Crc32.Compute(data) != Crc)
            {
                Fail(AssetBundleLoadResult.NotMatchingCrc, $"CRC mismatch for {_path}");
                return;
            }

            // Only the bare file name is looked up in the catalogs; the directory plays no part in
            // the key.
            string fileName = Path.GetFileName(_path);
            string? refusal = BundleIntegrity.Verify(fileName, data, _path, out bool mismatch);
            if (refusal is not null)
            {
                // A stored copy that no longer matches can never load under this catalog: drop it so the
                // next load fetches or rebuilds it. Packed content and unlisted files are left alone.
                if (mismatch && BundleIntegrity.IsStoredCopy(_path))
                {
                    BundleIntegrity.DeleteCopy(_path);
                }

                Fail(AssetBundleLoadResult.NotValidAssetBundle, refusal + "; refused");
                return;
            }

            (_name, _entries) = BundleArchive.Read(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // InvalidDataException is not an IOException, so format errors from BundleArchive.Read
            // go to the next catch, and this one keeps unreadable files apart as FailedRead.
            Fail(AssetBundleLoadResult.FailedRead, $"{e.GetType().Name}: {e.Message}");
        }
        catch (Exception e)
        {
            Fail(AssetBundleLoadResult.NotValidAssetBundle, $"{_path} is not a valid bundle: {e.Message}");
        }
        finally
        {
            // In a finally so that the early returns signal too; otherwise a reader of AssetBundle
            // would sit out its whole wait.
            SignalFinished();
        }
    }

    /// <summary>
    /// Only stores the outcome; the console line is written by OnPublish and not from the worker.
    /// </summary>
    private void Fail(AssetBundleLoadResult result, string message)
    {
        Result = result;
        Error = message;
    }

    protected override void OnPublish()
    {
        if (_entries is null)
        {
            EngineConsole.LogError($"[AssetBundle](LoadFromFile)Failed to load {_path}: {Error}");
            return;
        }

        string fileName = Path.GetFileName(_path);
        // The archive's own name becomes the display name, while the file name is the key under
        // which the bundle is registered.
        var bundle = AssetBundle.Create(_name ?? fileName, fileName, _entries);
        // Registration is a single add under the lock, so when two loads of one file name overlap,
        // the first to publish wins and the other ends with a null bundle. Directories don't
        // count: a/x.bundle and b/x.bundle collide.
        if (!AssetBundle.TryRegister(bundle))
        {
            Result = AssetBundleLoadResult.AlreadyLoaded;
            Error = $"The bundle '{fileName}' can't be loaded because another bundle with the same files is already loaded.";
            EngineConsole.LogError($"[AssetBundle](LoadFromFile){Error}");
            return;
        }

        _bundle = bundle;
    }
}

/// <summary>An asset load from a bundle; the conversion runs on the main thread when it completes.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly string? _name;
    private readonly Type _type;
    private object? _asset;
    private object[]? _all;

    internal AssetBundleRequest(AssetBundle bundle, string? name, Type type)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        // No worker is involved, so the request counts as finished from the start and the
        // conversion is left to OnPublish.
        SignalFinished();
    }

    /// <summary>The asset (null when missing); reading it completes the request.</summary>
    public object? Asset
    {
        get
        {
            // The value is discarded; the property is read for its effect, which is to publish the
            // request and so fill _asset.
            _ = IsDone;
            return _asset;
        }
    }

    /// <summary>Every asset of a load-all, in bundle order; reading it completes the request.</summary>
    public object[] AllAssets
    {
        get
        {
            _ = IsDone;
            // A request for one named asset gives an array of one, or an empty array when the
            // asset is missing.
            return _all ?? (_asset is null ? Array.Empty<object>() : new[] { _asset });
        }
    }

    protected override void OnPublish()
    {
        // A null name marks a load-all, as passed by AssetBundle.LoadAllAssetsAsync.
        if (_name is null)
        {
            _all = _bundle.LoadAll(_type);
        }
        else
        {
            _asset = _bundle.LoadAsset(_name, _type);
        }
    }
}

/// <summary>A recompression of a bundle file to the runtime form.</summary>
public sealed class AssetBundleRecompressOperation : AsyncOperation
{
    internal AssetBundleRecompressOperation(string input, string output, BuildCompression method, uint crc)
    {
        InputPath = input;
        OutputPath = output;
        Method = method;
        Crc = crc;
    }

    public string InputPath { get; }

    public string OutputPath { get; }

    public BuildCompression Method { get; }

    internal uint Crc { get; }

    /// <summary>
    /// True from construction until a failure is stored, so it is an answer only after the
    /// operation has finished.
    /// </summary>
    public bool Success => Result == AssetBundleLoadResult.Success;

    public AssetBundleLoadResult Result { get; private set; } = AssetBundleLoadResult.Success;

    public string HumanReadableResult { get; private set; } = "Success";

    /// <summary>
    /// Checks the source, rewrites it in memory, then replaces the output file and its record. Runs
    /// on a pool thread after RecompressQueue has claimed a slot for it.
    /// </summary>
    internal void Run()
    {
        try
        {
            // Full paths are compared so that different spellings of one path, such as a/../x and
            // x, count as the same file.
            if (AssetBundle.IsFileLoaded(Path.GetFileName(OutputPath)) && string.Equals(Path.GetFullPath(InputPath), Path.GetFullPath(OutputPath), StringComparison.Ordinal))
            {
                Set(AssetBundleLoadResult.RecompressionTargetIsLoaded, "the target bundle is loaded");
                return;
            }

            byte[] data = File.ReadAllBytes(InputPath);
            if (Crc != 0 && Crc32.Compute(data) != Crc)
            {
                Set(AssetBundleLoadResult.NotMatchingCrc, "CRC mismatch");
                return;
            }

            string inputName = Path.GetFileName(InputPath);
            // The source must pass before anything is written, because the record stored below is
            // what later loads check the copy against.
            string? refusal = BundleIntegrity.Check(inputName, data, InputPath);
            if (refusal is not null)
            {
                Set(AssetBundleLoadResult.NotValidAssetBundle, refusal + "; refused");
                return;
            }

            (long Size, string Hash) source = BundleIntegrity.SourceOf(inputName, data);

            byte[] output;
            try
            {
                // Bad format is caught here because the outer catch takes only I/O errors and
                // would let InvalidDataException escape from Run.
                output = BundleArchive.WriteRuntime(data, Method == BuildCompression.LZ4Runtime);
            }
            catch (InvalidDataException e)
            {
                Set(AssetBundleLoadResult.NotValidAssetBundle, e.Message);
                return;
            }

            // Made absolute first, since a bare file name has an empty directory part that
            // CreateDirectory rejects.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(OutputPath));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }

            // The copy's own hash is recorded beside it; loads check the copy against this record, never
            // against what its header claims.
            string temp = OutputPath + ".recompress";
            string record = BundleIntegrity.RecordPathFor(OutputPath);
            string recordTemp = record + ".recompress";
            try
            {
                // Both files are written in full under temporary names before either is moved, so
                // a failed write leaves an existing bundle and its record as they were.
                File.WriteAllBytes(temp, output);
                File.WriteAllText(recordTemp, BundleIntegrity.FormatRecord(source, output));
                File.Move(temp, OutputPath, overwrite: true);
                File.Move(recordTemp, record, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                TryDelete(recordTemp);
                Set(AssetBundleLoadResult.FailedWrite, e.Message);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Set(AssetBundleLoadResult.FailedRead, e.Message);
        }
        finally
        {
            // The slot is returned before the finish is signalled, so whoever wakes on completion
            // finds this operation already gone from Running.
            RecompressQueue.OnFinished(this);
            SignalFinished();
        }
    }

    /// <summary>
    /// Swallows the I/O error so that a failed cleanup doesn't hide the FailedWrite being reported.
    /// A file that was never created is no error for File.Delete.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    private void Set(AssetBundleLoadResult result, string text)
    {
        Result = result;
        HumanReadableResult = text;
    }

    /// <summary>Blocks until the recompression is over (main thread: completes inline).</summary>
    public bool WaitForCompletion(TimeSpan timeout) => WaitForWorker(timeout);
}

/// <summary>The engine's recompression queue: at most <see cref="MaxConcurrent"/> recompressions run at once.</summary>
/// <remarks>Any thread.</remarks>
public static class RecompressQueue
{
    private static readonly Queue<AssetBundleRecompressOperation> s_Waiting = new();
    /// <summary>
    /// Guards the waiting queue and the running count, which have to change together.
    /// </summary>
    private static readonly object s_Gate = new();
    private static int s_MaxConcurrent = 4;
    /// <summary>
    /// Raised in Pump when an operation is dequeued, before its worker starts, and lowered in
    /// OnFinished.
    /// </summary>
    private static int s_Running;
    private static int s_PeakRunning;

    /// <summary>Width of the queue; values below 1 are ignored. Default 4.</summary>
    public static int MaxConcurrent
    {
        get => s_MaxConcurrent;
        set
        {
            if (value < 1)
            {
                return;
            }

            lock (s_Gate)
            {
                s_MaxConcurrent = value;
            }

            // A wider queue can start waiting work at once. A narrower one stops nothing: with 4
            // running and a new width of 2, the next start comes when the count has fallen to 1.
            Pump();
        }
    }

    public static int Running
    {
        get
        {
            lock (s_Gate)
            {
                return s_Running;
            }
        }
    }

    public static int Waiting
    {
        get
        {
            lock (s_Gate)
            {
                return s_Waiting.Count;
            }
        }
    }

    /// <summary>Most recompressions seen running at once since the last <see cref="ResetPeak"/>.</summary>
    public static int PeakRunning => Volatile.Read(ref s_PeakRunning);

    /// <summary>
    /// Operations already running are not counted again until Pump starts another, which then
    /// records the full number running.
    /// </summary>
    public static void ResetPeak() => Volatile.Write(ref s_PeakRunning, 0);

    /// <summary>Tests hold workers here to see the width; null in normal runs.</summary>
    internal static Action<AssetBundleRecompressOperation>? TestGate { get; set; }

    internal static void Enqueue(AssetBundleRecompressOperation op)
    {
        lock (s_Gate)
        {
            s_Waiting.Enqueue(op);
        }

        Pump();
    }

    /// <summary>
    /// Has to be called exactly once for each operation Pump started; a missed call would lose a
    /// slot for good.
    /// </summary>
    internal static void OnFinished(AssetBundleRecompressOperation op)
    {
        lock (s_Gate)
        {
            s_Running--;
        }

        Pump();
    }

    /// <summary>
    /// Fills every free slot. With width 4, 3 running and 2 waiting, the first pass starts one and
    /// the second returns, leaving one queued.
    /// </summary>
    private static void Pump()
    {
        while (true)
        {
            AssetBundleRecompressOperation next;
            lock (s_Gate)
            {
                if (s_Running >= s_MaxConcurrent || s_Waiting.Count == 0)
                {
                    return;
                }

                next = s_Waiting.Dequeue();
                // The slot is claimed under the same lock as the width test, so concurrent callers
                // can't both take the last one.
                s_Running++;
                if (s_Running > s_PeakRunning)
                {
                    s_PeakRunning = s_Running;
                }
            }

            ThreadPool.UnsafeQueueUserWorkItem(static o =>
            {
                TestGate?.Invoke(o);
                o.Run();
            }, next, preferLocal: false);
        }
    }
}

/// <summary>CRC-32 (IEEE) of bundle bytes, for loads that pass an expected CRC.</summary>
public static class Crc32
{
    private static readonly uint[] s_Table = BuildTable();

    /// <summary>
    /// Empty input gives 0, because the inverted start value is inverted back. Callers in this code
    /// treat an expected CRC of 0 as "no check".
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            // The low byte of the running value, mixed with the input byte, picks the table entry
            // that stands for eight single-bit steps.
            crc = s_Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>
    /// Works out the eight bit steps for each byte value in advance. For i = 128, seven shifts
    /// bring c to 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
