using System.Buffers;
using Lumo.Reflection;
using MethodInvoker = Lumo.Reflection.MethodInvoker;

namespace Lumo.CommandHandlers;

/// <summary>A typed fire-and-forget handler served in byte form.</summary>
public sealed class FireAndForgetHandlerAdapter : TypedHandlerAdapter, IFireAndForgetHandler
{
    public FireAndForgetHandlerAdapter(ICommandHandler genericFireAndForgetHandler)
    {
        GenericFireAndForgetHandler = genericFireAndForgetHandler;
        MethodInvoker = Init(genericFireAndForgetHandler, typeof(IFireAndForgetHandler<>), out var input, out _);
        InputType = input;
    }

    public ICommandHandler GenericFireAndForgetHandler { get; }
    public MethodInvoker MethodInvoker { get; }
    public Type InputType { get; }

    public int Command => GenericFireAndForgetHandler.Command;

    public async Task Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var typed = context.Session.Serializer.Deserialize(request, InputType);
        await ((Task)MethodInvoker(GenericFireAndForgetHandler, [typed, context])!).ConfigureAwait(false);
    }
}
