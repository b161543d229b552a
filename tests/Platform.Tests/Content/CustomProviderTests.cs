using Platform.Content;
using Platform.Content.Providers;

namespace Platform.Tests.Content;

/// <summary>A provider the way the client's bundle provider uses the platform: ticks, progress, download status, wait.</summary>
public sealed class CustomProviderTests
{
    private sealed class DiskFullException : Exception
    {
        public DiskFullException()
            : base("disk full")
        {
        }
    }

    private sealed class TickingResource : IUpdateReceiver
    {
        private readonly ProvideHandle _handle;
        private readonly int _ticksNeeded;
        private readonly Exception? _failWith;
        private int _ticks;
        private bool _done;

        public TickingResource(ProvideHandle handle, int ticks, Exception? failWith)
        {
            _handle = handle;
            _ticksNeeded = ticks;
            _failWith = failWith;
            handle.SetProgressCallback(() => (float)_ticks / _ticksNeeded);
            handle.SetDownloadProgressCallbacks(() => new DownloadStatus(_ticksNeeded * 100, _ticks * 100, _done));
            handle.SetWaitForCompletionCallback(() =>
            {
                while (!_done)
                {
                    Update(0);
                }

                return true;
            });
            handle.ResourceManager.AddUpdateReceiver(this);
        }

        public void Update(float unscaledDeltaTime)
        {
            if (_done || ++_ticks < _ticksNeeded)
            {
                return;
            }

            _done = true;
            _handle.ResourceManager.RemoveUpdateReceiver(this);
            _handle.Complete(_failWith is null ? "payload:" + _handle.Location.InternalId : null, _failWith is null, _failWith);
        }
    }

    private sealed class TickingProvider : ResourceProviderBase
    {
        public Exception? FailWith { get; set; }

        public int Released { get; private set; }

        public override Type GetDefaultType(IResourceLocation location) => typeof(string);

        public override void Provide(ProvideHandle provideHandle)
        {
            if (provideHandle.Location.InternalId == "throw")
            {
                throw new InvalidOperationException("boom");
            }

            _ = new TickingResource(provideHandle, 5, FailWith);
        }

        public override void Release(IResourceLocation location, object? asset) => Released++;
    }

    private sealed class CountingData : IBeforeProvide
    {
        public List<string> Seen { get; } = new();

        public void BeforeProvide(IResourceLocation location) => Seen.Add(location.InternalId);
    }

    [Fact]
    public void BeforeProvide_RunsForEveryRequest_AlsoOneThatJoinsARunningOperation()
    {
        using var env = new ContentTestEnvironment();
        ContentStore.ResourceManager.ResourceProviders.Add(new TickingProvider());
        var data = new CountingData();
        var location = new ResourceLocationBase("Custom/b", "b", typeof(TickingProvider).FullName!, typeof(string)) { Data = data };
        AsyncOperationHandle<string> first = ContentStore.ResourceManager.ProvideResource<string>(location);
        AsyncOperationHandle<string> second = ContentStore.ResourceManager.ProvideResource<string>(location);
        Assert.Equal(first, second);
        Assert.Equal(["b", "b"], data.Seen);
        Assert.True(env.RunUntil(() => first.IsDone));
        first.Release();
        second.Release();
    }

    private static ResourceLocationBase Location(string id) => new ResourceLocationBase("Custom/" + id, id, typeof(TickingProvider).FullName!, typeof(string));

    [Fact]
    public void CustomProvider_TicksReportProgressAndDownloadStatus_ReleaseCallsProvider()
    {
        using var env = new ContentTestEnvironment();
        var provider = new TickingProvider();
        ContentStore.ResourceManager.ResourceProviders.Add(provider);
        AsyncOperationHandle<string> h = ContentStore.LoadAssetAsync<string>(Location("a"));
        var progress = new List<float>();
        Assert.True(env.RunUntil(() =>
        {
            progress.Add(h.PercentComplete);
            return h.IsDone;
        }));

        Assert.Equal("payload:a", h.Result);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.Contains(progress, p => p > 0 && p < 1);
        Assert.Equal(1f, progress[^1]);
        DownloadStatus status = h.GetDownloadStatus();
        Assert.Equal(500, status.TotalBytes);
        Assert.True(status.IsDone);
        h.Release();
        Assert.Equal(1, provider.Released);
    }

    [Fact]
    public void CustomProvider_WaitForCompletion_RunsTheProvidersWaitCallback()
    {
        using var env = new ContentTestEnvironment();
        ContentStore.ResourceManager.ResourceProviders.Add(new TickingProvider());
        AsyncOperationHandle<string> h = ContentStore.LoadAssetAsync<string>(Location("b"));
        Assert.Equal("payload:b", h.WaitForCompletion());
        h.Release();
    }

    [Fact]
    public void CustomProvider_Failure_KeepsTheProvidersExceptionAndAThrowNamesTheKey()
    {
        using var env = new ContentTestEnvironment();
        var diskFull = new DiskFullException();
        ContentStore.ResourceManager.ResourceProviders.Add(new TickingProvider { FailWith = diskFull });
        AsyncOperationHandle<string> failed = ContentStore.LoadAssetAsync<string>(Location("c"));
        AsyncOperationHandle<string> thrown = ContentStore.LoadAssetAsync<string>(Location("throw"));
        env.Finish(failed);
        env.Finish(thrown);

        Assert.Same(diskFull, failed.OperationException);
        Assert.Equal(AsyncOperationStatus.Failed, thrown.Status);
        Assert.Contains("Custom/throw", thrown.OperationException!.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(thrown.OperationException.InnerException);
        failed.Release();
        thrown.Release();
    }
}
