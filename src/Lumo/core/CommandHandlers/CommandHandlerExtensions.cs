using System.Buffers;

namespace Lumo;

/// <summary>Runs a handler known only as <see cref="ICommandHandler"/>; a handler of another kind is an invalid cast.</summary>
public static class CommandHandlerExtensions
{
    public static async Task HandleFireAndForget(this ICommandHandler handler, ReadOnlySequence<byte> request, LumoContext context) =>
        await ((IFireAndForgetHandler)handler).Handle(request, context).ConfigureAwait(false);

    public static async Task<ReadOnlySequence<byte>> HandleRequestResponse(this ICommandHandler handler, ReadOnlySequence<byte> request, LumoContext context) =>
        await ((IRequestResponseHandler)handler).Handle(request, context).ConfigureAwait(false);

    public static IObservable<ReadOnlySequence<byte>> HandleRequestStream(this ICommandHandler handler, ReadOnlySequence<byte> request, LumoContext context) =>
        ((IRequestStreamHandler)handler).Handle(request, context);

    public static IObservable<ReadOnlySequence<byte>> HandleRequestChannel(this ICommandHandler handler, ReadOnlySequence<byte> request,
        IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context) =>
        ((IRequestChannelHandler)handler).Handle(request, incoming, context);
}
