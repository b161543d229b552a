using System.Buffers;

namespace Lumo;

/// <summary>Runs a handler known only as <see cref="ICommandHandler"/>; a handler of another kind is an invalid cast.</summary>
/// <remarks>The two task forms hand back the handler's own task (no wrapper per call); whatever the call throws,
/// the cast included, comes back as a failed task.</remarks>
public static class CommandHandlerExtensions
{
    public static Task HandleFireAndForget(this ICommandHandler handler, ReadOnlySequence<byte> request, LumoContext context)
    {
        try
        {
            return ((IFireAndForgetHandler)handler).Handle(request, context) ?? throw new InvalidOperationException(NoTask);
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public static Task<ReadOnlySequence<byte>> HandleRequestResponse(this ICommandHandler handler, ReadOnlySequence<byte> request, LumoContext context)
    {
        try
        {
            return ((IRequestResponseHandler)handler).Handle(request, context) ?? throw new InvalidOperationException(NoTask);
        }
        catch (Exception ex)
        {
            return Task.FromException<ReadOnlySequence<byte>>(ex);
        }
    }

    private const string NoTask = "The command handler returned no task.";

    public static IObservable<ReadOnlySequence<byte>> HandleRequestStream(this ICommandHandler handler, ReadOnlySequence<byte> request, LumoContext context) =>
        ((IRequestStreamHandler)handler).Handle(request, context);

    public static IObservable<ReadOnlySequence<byte>> HandleRequestChannel(this ICommandHandler handler, ReadOnlySequence<byte> request,
        IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context) =>
        ((IRequestChannelHandler)handler).Handle(request, incoming, context);
}
