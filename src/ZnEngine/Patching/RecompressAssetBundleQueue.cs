using Platform.Content.Bundles;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>One queued recompression: begun once the queue lets it run, then it hands its engine operation over.</summary>
public sealed class RecompressAssetBundleOperation
{
    internal RecompressAssetBundleOperation(string inputPath, string outputPath, BuildCompression method, uint crc, ThreadPriority threadPriority)
    {
        m_InputPath = inputPath;
        m_OutputPath = outputPath;
        m_Method = method;
        m_CRC = crc;
        m_ThreadPriority = threadPriority;
    }

    private readonly string m_InputPath;
    private readonly string m_OutputPath;
    private readonly BuildCompression m_Method;
    private readonly uint m_CRC;
    private readonly ThreadPriority m_ThreadPriority;

    /// <summary>Called when the operation begins, with the engine's recompression.</summary>
    public Action<AssetBundleRecompressOperation>? OnComplete { get; set; }

    public bool IsDone { get; private set; }

    public AssetBundleRecompressOperation? Operation { get; private set; }

    internal AssetBundleRecompressOperation BeginOperation()
    {
        Operation = AssetBundle.RecompressAssetBundleAsync(m_InputPath, m_OutputPath, m_Method, m_CRC, m_ThreadPriority);
        IsDone = true;
        return Operation;
    }
}

/// <summary>The process-wide limit on concurrent bundle recompressions.</summary>
/// <remarks>Main thread only.</remarks>
public static class RecompressAssetBundleQueue
{
    private const int k_DefaultMaxRequest = 10;
    private static int s_MaxRequest = k_DefaultMaxRequest;
    private static readonly Queue<RecompressAssetBundleOperation> s_QueuedOperations = new();
    private static readonly HashSet<AssetBundleRecompressOperation> s_ActiveRequests = new();

    public static bool s_IsPause { get; set; }

    public static int MaxRequest
    {
        get => s_MaxRequest;
        set
        {
            if (value >= 1)
            {
                s_MaxRequest = value;
            }
            else
            {
                Logger.LogError("MaxRequests must be 1 or greater.");
            }
        }
    }

    internal static int ActiveCount => s_ActiveRequests.Count;

    internal static int QueuedCount => s_QueuedOperations.Count;

    public static RecompressAssetBundleOperation QueueRequest(string inputPath, string outputPath, BuildCompression method, uint crc, ThreadPriority priority)
    {
        var operation = new RecompressAssetBundleOperation(inputPath, outputPath, method, crc, priority);
        if (s_ActiveRequests.Count < s_MaxRequest)
        {
            Begin(operation);
        }
        else
        {
            s_QueuedOperations.Enqueue(operation);
        }

        return operation;
    }

    public static RecompressAssetBundleOperation ForceRequest(string inputPath, string outputPath, BuildCompression method, uint crc, ThreadPriority priority)
    {
        var operation = new RecompressAssetBundleOperation(inputPath, outputPath, method, crc, priority);
        Begin(operation);
        return operation;
    }

    public static void Release(RecompressAssetBundleOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.Operation is { } engine)
        {
            s_ActiveRequests.Remove(engine);
        }

        while (s_QueuedOperations.Count > 0 && !s_IsPause && s_ActiveRequests.Count < s_MaxRequest)
        {
            Begin(s_QueuedOperations.Dequeue());
        }
    }

    internal static void Reset()
    {
        s_MaxRequest = k_DefaultMaxRequest;
        s_IsPause = false;
        s_QueuedOperations.Clear();
        s_ActiveRequests.Clear();
    }

    private static void Begin(RecompressAssetBundleOperation operation)
    {
        s_ActiveRequests.Add(operation.BeginOperation());
        operation.OnComplete?.Invoke(operation.Operation!);
    }
}

/// <summary>
/// Recompresses one bundle file through <see cref="RecompressAssetBundleQueue"/>; a failure is retried up to five
/// times ahead of the queue before it is reported.
/// </summary>
public sealed class ZnAssetBundleRecompress
{
    private const int k_MaxRetry = 5;
    private string m_InputPath = string.Empty;
    private string m_OutputPath = string.Empty;
    private BuildCompression m_Format;
    private RecompressAssetBundleOperation? m_QueueOperation;
    private AssetBundleRecompressOperation? m_Operation;
    private int m_RetryCount;

    /// <summary>(success, result, input path, output path), once.</summary>
    public Action<bool, AssetBundleLoadResult, string, string>? OnAssetBundleRecompressCompleted { get; set; }

    public bool IsDone { get; private set; }

    internal int RetryCount => m_RetryCount;

    public void QueueRequest(string inputPath, string outputPath, BuildCompression format) => Request(inputPath, outputPath, format, false);

    public void ForceRequest(string inputPath, string outputPath, BuildCompression format) => Request(inputPath, outputPath, format, true);

    public void Update(float unscaledDeltaTime)
    {
        if (!IsDone && m_Operation is { IsDone: true } operation)
        {
            OnRecompressAssetBundleCompleted(operation);
        }
    }

    public bool WaitForCompletionHandler()
    {
        if (m_Operation is not { } operation)
        {
            return true;
        }

        if (!operation.IsDone)
        {
            operation.WaitForCompletion(TimeSpan.FromSeconds(30));
        }

        if (operation.IsDone && !IsDone)
        {
            OnRecompressAssetBundleCompleted(operation);
        }

        return operation.IsDone;
    }

    private void Request(string inputPath, string outputPath, BuildCompression format, bool force)
    {
        m_InputPath = inputPath;
        m_OutputPath = outputPath;
        m_Format = format;
        m_Operation = null;
        RecompressAssetBundleOperation queued = force
            ? RecompressAssetBundleQueue.ForceRequest(inputPath, outputPath, format, 0, ThreadPriority.Highest)
            : RecompressAssetBundleQueue.QueueRequest(inputPath, outputPath, format, 0, ThreadPriority.Highest);
        m_QueueOperation = queued;
        if (queued.IsDone)
        {
            m_Operation = queued.Operation;
        }
        else
        {
            queued.OnComplete = operation => m_Operation = operation;
        }
    }

    private void OnRecompressAssetBundleCompleted(AssetBundleRecompressOperation operation)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        if (m_QueueOperation is { } queued)
        {
            RecompressAssetBundleQueue.Release(queued);
        }

        if (operation.Success || operation.Result == AssetBundleLoadResult.RecompressionTargetIsLoaded)
        {
            OnAssetBundleRecompressCompleted?.Invoke(true, operation.Result, m_InputPath, m_OutputPath);
            return;
        }

        Logger.LogErrorFormat("[ZnAssetBundleRecompress](OnRecompressAssetBundleCompleted)Failed:[{0}][{1}][{2}]", operation.Result, m_InputPath, m_RetryCount);
        m_RetryCount++;
        if (m_RetryCount <= k_MaxRetry)
        {
            IsDone = false;
            ForceRequest(m_InputPath, m_OutputPath, m_Format);
            return;
        }

        OnAssetBundleRecompressCompleted?.Invoke(false, operation.Result, m_InputPath, m_OutputPath);
    }
}
