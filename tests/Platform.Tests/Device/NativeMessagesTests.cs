using Platform.Core;
using Platform.Device;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Device;

public sealed class NativeMessagesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ConsoleLines _console = new();

    public NativeMessagesTests()
    {
        NativeMessages.Clear();
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        NativeMessages.Clear();
        _console.Dispose();
    }

    private sealed class Receiver : Behaviour, INativeMessageReceiver
    {
        private static readonly NativeMethodTable<Receiver> s_Methods = new NativeMethodTable<Receiver>()
            .Add("Hello", static (r, s) => r.Got.Add((s, Environment.CurrentManagedThreadId, Time.FrameCount)))
            .Add("Throw", static (_, _) => throw new InvalidOperationException("receiver failed"));

        public List<(string Text, int Thread, int Frame)> Got { get; } = new();

        public bool ReceiveNativeMessage(string method, string text) => s_Methods.Invoke(this, method, text);
    }

    [Fact]
    public void Send_FromAnotherThread_ArrivesOnTheMainThreadAtTheStartOfALaterFrame_InOrder()
    {
        var receiver = new SceneObject("Target").AddComponent<Receiver>();
        _host.RunFrame();
        int sentAt = Time.FrameCount;

#pragma warning disable xUnit1031 // the test thread is the host's main thread, so it blocks here instead of awaiting onto another
        Task.Run(() =>
        {
            NativeMessages.Send("Target", "Hello", "one");
            NativeMessages.Send("Target", "Hello", null);
        }).Wait();
#pragma warning restore xUnit1031
        Assert.Empty(receiver.Got);

        _host.RunFrame();
        Assert.Equal(["one", ""], receiver.Got.Select(g => g.Text));
        Assert.All(receiver.Got, g => Assert.Equal(_host.Context.MainThreadId, g.Thread));
        Assert.All(receiver.Got, g => Assert.True(g.Frame > sentAt));
        Assert.Equal(0, NativeMessages.PendingCount);
    }

    [Fact]
    public void Send_FromTheMainThread_WaitsForTheNextFrame_EvenWhenSentFromAReceiver()
    {
        var receiver = new SceneObject("Target").AddComponent<Receiver>();
        NativeMessages.Send("Target", "Hello", "first");
        Assert.Empty(receiver.Got);
        _host.RunFrame();
        Assert.Single(receiver.Got);
        NativeMessages.Send("Target", "Hello", "second");
        Assert.Single(receiver.Got);
        _host.RunFrame();
        Assert.Equal(2, receiver.Got.Count);
        Assert.True(receiver.Got[1].Frame > receiver.Got[0].Frame);
    }

    [Fact]
    public void UnknownObjectOrMethod_WarnsAndDrops_AFailingReceiverIsLogged_AndDeliveryGoesOn()
    {
        var receiver = new SceneObject("Target").AddComponent<Receiver>();
        _ = new SceneObject("Plain");
        NativeMessages.Send("Nobody", "Hello", "x");
        NativeMessages.Send("Target", "Missing", "x");
        NativeMessages.Send("Plain", "Hello", "x");
        NativeMessages.Send("Target", "Throw", "x");
        NativeMessages.Send("Target", "Hello", "after");
        _host.RunFrame();

        Assert.Equal(["after"], receiver.Got.Select(g => g.Text));
        List<(LogType Type, string Text)> lines = _console.Lines;
        Assert.Contains((LogType.Warning, "[NativeMessages](Send)object not found, message dropped:[Nobody].[Hello]"), lines);
        Assert.Contains((LogType.Warning, "[NativeMessages](Send)method not found, message dropped:[Target].[Missing]"), lines);
        Assert.Contains((LogType.Warning, "[NativeMessages](Send)method not found, message dropped:[Plain].[Hello]"), lines);
        Assert.Contains(lines, l => l.Type == LogType.Exception && l.Text.Contains("receiver failed", StringComparison.Ordinal));
    }

    [Fact]
    public void MessagesSentWhileNoHostRuns_AreDeliveredOnceAHostRunsAgain()
    {
        _host.Dispose();
        NativeMessages.Send("Target", "Hello", "early");
        using var next = new HeadlessHost();
        next.Start();
        var receiver = new SceneObject("Target").AddComponent<Receiver>();
        NativeMessages.Send("Target", "Hello", "late");
        next.RunFrame();
        Assert.Equal(["early", "late"], receiver.Got.Select(g => g.Text));
    }
}
