using System.Diagnostics;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Threading;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Prepares the bundles packed into the installed package once: every packed bundle's resource is requested
/// without loading the bundle (the provider copies and recompresses it), spread over frames.
/// </summary>
public sealed partial class PatchManager
{
    /// <summary>
    /// Requests every packed bundle within <paramref name="maxFrameTime"/> seconds a frame; the callback gets
    /// (finished, done count, total) every frame and once (true, total, total) at the end.
    /// </summary>
    public void DecompressPackedResourcesAsync(Action<bool, int, int>? callback, float maxFrameTime)
    {
        if (!m_IsInitialize)
        {
            Logger.LogError("[PatchManager](DecompressPackedResources)PatchManager Not Initialize");
            return;
        }

        if (m_IsDecompressingPackedResource)
        {
            Logger.LogError("[PatchManager](DecompressPackedResources)Decompressing!!");
            return;
        }

        Logger.LogInfoFormat("[PatchManager](DecompressPackedResources)Start:[{0}]", m_DecompressPackedResourceCompleted);
        if (!m_DecompressPackedResourceCompleted)
        {
            var watch = Stopwatch.StartNew();
            CheckAndLoadPackedLocationList();
            foreach (IResourceLocation location in m_PackedLocationsMap.Values)
            {
                if (location.Data is ZnAssetBundleRequestOptions options)
                {
                    options.AutoLoad = false;
                }
                else
                {
                    Logger.LogErrorFormat("[PatchManager](DecompressPackedResources)Covert To ZnAssetBundleRequestOptions Failed:[{0}][{1}]", location.InternalId, location.Data);
                }
            }

            Logger.LogInfoFormat("[PatchManager](DecompressPackedResources)Begin, Count:[{0}], Cost:[{1}]", m_PackedLocationsMap.Count, watch.Elapsed.TotalSeconds);
            if (m_PackedLocationsMap.Count > 0)
            {
                callback?.Invoke(false, 0, m_PackedLocationsMap.Count);
                _ = FramingDecompress(callback, maxFrameTime);
                return;
            }

            m_DecompressPackedResourceCompleted = true;
        }

        callback?.Invoke(true, 0, 0);
    }

    public bool IsDecompressingPackedResource => m_IsDecompressingPackedResource;

    private async Task FramingDecompress(Action<bool, int, int>? callback, float maxFrameTime)
    {
        m_IsDecompressingPackedResource = true;
        var watch = Stopwatch.StartNew();
        Logger.LogInfoFormat("[PatchManager](FramingDecompress)Begin, Count:[{0}]", m_PackedLocationsMap.Count);
        int previousLimit = RecompressAssetBundleQueue.MaxRequest;
        bool limitRestored = false;
        var locations = new List<IResourceLocation>(m_PackedLocationsMap.Values);
        var handles = new List<AsyncOperationHandle>(locations.Count);
        int total = locations.Count;
        int count = 0;
        bool completed = false;
        try
        {
            RecompressAssetBundleQueue.MaxRequest = 1;
            while (handles.Count < total)
            {
                var frame = Stopwatch.StartNew();
                while (frame.Elapsed.TotalSeconds < maxFrameTime && handles.Count < total)
                {
                    handles.Add(ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(locations[handles.Count]));
                }

                count = 0;
                foreach (AsyncOperationHandle handle in handles)
                {
                    if (handle.IsDone)
                    {
                        count++;
                    }
                }

                callback?.Invoke(false, count, total);
                await Frame.NextFrame();
            }

            RecompressAssetBundleQueue.MaxRequest = previousLimit;
            limitRestored = true;
            Logger.LogInfoFormat("[PatchManager](FramingDecompress)Add All Task Finished, Cost:[{0}]", watch.Elapsed.TotalSeconds);

            // The finished run at the front is never walked again; the count only grows.
            int front = 0;
            while (true)
            {
                int done = front;
                bool frontRun = true;
                for (int i = front; i < handles.Count; i++)
                {
                    if (handles[i].IsDone)
                    {
                        done++;
                        if (frontRun)
                        {
                            front = i + 1;
                        }
                    }
                    else
                    {
                        frontRun = false;
                    }
                }

                count = Math.Max(count, done);
                if (front >= handles.Count)
                {
                    break;
                }

                callback?.Invoke(false, count, total);
                await Frame.NextFrame();
            }

            count = total;
            completed = true;
        }
        catch (Exception e)
        {
            // The front-end waits for the final call: it still comes, with what was reached.
            Logger.LogErrorFormat("[PatchManager](FramingDecompress)Failed:[{0}]", e);
        }
        finally
        {
            if (!limitRestored)
            {
                RecompressAssetBundleQueue.MaxRequest = previousLimit;
            }
        }

        foreach (AsyncOperationHandle handle in handles)
        {
            if (handle.IsValid())
            {
                handle.Release();
            }
        }

        foreach (IResourceLocation location in locations)
        {
            if (location.Data is ZnAssetBundleRequestOptions options)
            {
                options.AutoLoad = true;
            }
        }

        // A failed run is tried again by the next call.
        m_DecompressPackedResourceCompleted = completed;
        m_IsDecompressingPackedResource = false;
        Logger.LogInfoFormat("[PatchManager](FramingDecompress)Finished:[{0}], Cost:[{1}]", count, watch.Elapsed.TotalSeconds);
        try
        {
            callback?.Invoke(true, count, total);
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](FramingDecompress)Callback Failed:[{0}]", e);
        }
    }
}
