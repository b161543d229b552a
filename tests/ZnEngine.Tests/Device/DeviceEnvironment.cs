using hysdk;
using Platform.Core;
using Platform.Device;
using Platform.Testing.Device;
using Platform.Hosting;
using Platform.Input;
using ZnEngine.Core;
using ZnEngine.SDK;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Device;

/// <summary>
/// A headless host with scripted Android and publisher sides, a preferences folder of its own, captured logs, and
/// every device and SDK static back at its start value before and after.
/// </summary>
internal sealed class DeviceEnvironment : IDisposable
{
    private readonly string _previousData = AppPaths.PersistentDataPath;

    public DeviceEnvironment(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zn-device-" + Guid.NewGuid().ToString("N")[..8]);
        AppPaths.PersistentDataPath = Folder;
        Preferences.Reload();
        ResetStatics();
        Application.PlatformOverride = platform;
        AndroidRuntime.Bridge = Android;
        PublisherRuntime.PublisherActivity = Activity;
        Host.Start();
    }

    public string Folder { get; }

    public DeviceHost Host { get; } = new();

    public LogCapture Log { get; } = new();

    public ScriptedAndroidBridge Android { get; } = new();

    public ScriptedPublisherActivity Activity { get; } = new();

    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    public IEnumerable<string> Console => Log.Console.Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        Log.Dispose();
        AppPaths.PersistentDataPath = _previousData;
        Preferences.Reload();
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }

    private static void ResetStatics() => StaticState.Reset();
}

/// <summary>A headless host whose input the test scripts frame by frame.</summary>
internal sealed class DeviceHost : HeadlessHost
{
    private readonly Queue<Action<InputState>> _pending = new();

    /// <summary>Applies <paramref name="action"/> to the input of the next frame.</summary>
    public void Script(Action<InputState> action) => _pending.Enqueue(action);

    protected override IInputSource CreateInputSource() => new Source(this);

    private sealed class Source(DeviceHost host) : IInputSource
    {
        public void Poll(InputState state)
        {
            if (host._pending.Count > 0)
            {
                host._pending.Dequeue()(state);
            }
        }
    }
}
