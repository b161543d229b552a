using System.Buffers;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.CommandHandlers;

public class CommandHandlerExtensionsTests
{
    private sealed class Handler(Func<Task<ReadOnlySequence<byte>>> reply, Func<Task> done) : IRequestResponseHandler, IFireAndForgetHandler
    {
        public int Command => 1;
        public Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context) => reply();
        Task IFireAndForgetHandler.Handle(ReadOnlySequence<byte> request, LumoContext context) => done();
    }

    private sealed class OtherKind : ICommandHandler
    {
        public int Command => 2;
    }

    private static readonly LumoContext s_context = new(new StubChannel(2));

    public static TheoryData<string> Faults => ["throws", "null task", "wrong kind"];

    private static ICommandHandler Make(string fault) => fault switch
    {
        "throws" => new Handler(() => throw new InvalidOperationException("boom"), () => throw new InvalidOperationException("boom")),
        "null task" => new Handler(() => null!, () => null!),
        _ => new OtherKind(),
    };

    // Whatever goes wrong in the call comes back as a failed task, never as a throw into the caller's frame.
    [Theory]
    [MemberData(nameof(Faults))]
    public async Task EveryFailureOfTheCallIsAFailedTask(string fault)
    {
        var handler = Make(fault);
        var reply = handler.HandleRequestResponse(ReadOnlySequence<byte>.Empty, s_context);
        var done = handler.HandleFireAndForget(ReadOnlySequence<byte>.Empty, s_context);
        Assert.True(reply.IsFaulted);
        Assert.True(done.IsFaulted);
        await Assert.ThrowsAnyAsync<Exception>(() => reply);
    }

    [Fact]
    public async Task TheHandlersOwnTaskIsHandedBack()
    {
        var pending = new TaskCompletionSource<ReadOnlySequence<byte>>();
        var handler = new Handler(() => pending.Task, () => Task.CompletedTask);
        var reply = handler.HandleRequestResponse(ReadOnlySequence<byte>.Empty, s_context);
        Assert.False(reply.IsCompleted);
        pending.SetResult(new ReadOnlySequence<byte>([7]));
        Assert.Equal([7], (await reply).ToArray());
    }
}
