using System.Buffers;

namespace Lumo.Tests.Core.CommandHandlers;

public class CommandHandlerStorageTests
{
    private sealed class Both : IFireAndForgetHandler, IRequestResponseHandler
    {
        public int Command => 3;
        Task IFireAndForgetHandler.Handle(ReadOnlySequence<byte> request, LumoContext context) => Task.CompletedTask;
        Task<ReadOnlySequence<byte>> IRequestResponseHandler.Handle(ReadOnlySequence<byte> request, LumoContext context) => Task.FromResult(request);
    }

    private sealed class Typed : IRequestResponseHandler<string, string>
    {
        public int Command => 11;
        public Task<string> Handle(string request, LumoContext context) => Task.FromResult(request + "!");
    }

    private sealed class NotAHandler : ICommandHandler
    {
        public int Command => 1;
    }

    [Fact]
    public void Register_LastWins_CancelRemovesByCommand()
    {
        var storage = new CommandHandlerStorage();
        var first = storage.RegisterCommandHandler(new FireAndForgetHandlerInternal(7, _ => Task.CompletedTask));
        var second = new FireAndForgetHandlerInternal(7, _ => Task.CompletedTask);
        storage.RegisterCommandHandler(second);
        Assert.Same(second, storage.GetFireAndForgetHandler(7));
        Assert.Null(storage.GetRequestResponseHandler(7));
        first.Cancel();
        Assert.Null(storage.GetFireAndForgetHandler(7));
        first.Cancel();
    }

    [Fact]
    public void Register_KindOrder_TypedWrapping_AndRefusals()
    {
        var storage = new CommandHandlerStorage();
        storage.RegisterCommandHandler(new Both());
        Assert.NotNull(storage.GetFireAndForgetHandler(3));
        Assert.Null(storage.GetRequestResponseHandler(3));

        storage.RegisterCommandHandler(new Typed());
        var adapter = Assert.IsType<Lumo.CommandHandlers.RequestResponseHandlerAdapter>(storage.GetRequestResponseHandler(11));
        Assert.Equal((typeof(string), typeof(string)), (adapter.InputType, adapter.OutputType));

        Assert.Equal(typeof(NotAHandler).FullName, Assert.Throws<NotSupportedException>(() => storage.RegisterCommandHandler(new NotAHandler())).Message);
        Assert.Equal("handler", Assert.Throws<ArgumentNullException>(() => storage.RegisterCommandHandler(null!)).ParamName);
        Assert.Equal("handler", Assert.Throws<ArgumentNullException>(() => new FireAndForgetHandlerInternal(1, (Func<ReadOnlySequence<byte>, Task>)null!)).ParamName);
    }

    [Fact]
    public void ComposedRegistration_CancelsAllInOrder()
    {
        var storage = new CommandHandlerStorage();
        var a = storage.RegisterCommandHandler(new FireAndForgetHandlerInternal(1, _ => Task.CompletedTask));
        var b = storage.RegisterCommandHandler(new RequestResponseHandlerInternal(2, r => Task.FromResult(r)));
        a.Compose(b).Cancel();
        Assert.Null(storage.GetFireAndForgetHandler(1));
        Assert.Null(storage.GetRequestResponseHandler(2));
        a.Cancel();
    }

    [Fact]
    public async Task Extensions_WrongKind_StreamThrowsAtOnce_TaskFormsFail()
    {
        ICommandHandler fnf = new FireAndForgetHandlerInternal(1, _ => Task.CompletedTask);
        ICommandHandler rs = new RequestStreamHandlerInternal(1, _ => new Publisher<ReadOnlySequence<byte>>());
        Assert.Throws<InvalidCastException>(() => fnf.HandleRequestStream(default, null!));
        var task = rs.HandleFireAndForget(default, null!);
        await Assert.ThrowsAsync<InvalidCastException>(() => task);
    }
}
