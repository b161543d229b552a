using System.Collections.Concurrent;

namespace Lumo;

/// <summary>One table per interaction kind, from command id to handler.</summary>
/// <remarks>Concurrent: registrations, cancellations and look-ups may come from any thread while requests run.
/// The last registration for a command wins; cancelling removes whatever is stored under the command then.</remarks>
public class CommandHandlerStorage
{
    public ConcurrentDictionary<int, IFireAndForgetHandler> FireAndForgetHandlers { get; } = new();
    public ConcurrentDictionary<int, IRequestResponseHandler> RequestResponseHandlers { get; } = new();
    public ConcurrentDictionary<int, IRequestStreamHandler> RequestStreamHandlers { get; } = new();
    public ConcurrentDictionary<int, IRequestChannelHandler> RequestChannelHandlers { get; } = new();

    /// <summary>Files the handler in the table of the first kind it implements (fire-and-forget, request-response,
    /// request-stream, request-channel); objects implementing only a typed form are wrapped first.</summary>
    public CommandRegistration RegisterCommandHandler(ICommandHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler, nameof(handler));
        var stored = CommandHandlers.TypedHandlerAdapter.Wrap(handler);
        return stored switch
        {
            IFireAndForgetHandler f => RegisterFireAndForgetHandler(f),
            IRequestResponseHandler r => RegisterRequestResponseHandler(r),
            IRequestStreamHandler s => RegisterRequestStreamHandler(s),
            IRequestChannelHandler c => RegisterRequestChannelHandler(c),
            _ => throw new NotSupportedException(handler.GetType().FullName),
        };
    }

    public CommandRegistration RegisterFireAndForgetHandler(IFireAndForgetHandler handler) => Register(FireAndForgetHandlers, handler);
    public CommandRegistration RegisterRequestResponseHandler(IRequestResponseHandler handler) => Register(RequestResponseHandlers, handler);
    public CommandRegistration RegisterRequestStreamHandler(IRequestStreamHandler handler) => Register(RequestStreamHandlers, handler);
    public CommandRegistration RegisterRequestChannelHandler(IRequestChannelHandler handler) => Register(RequestChannelHandlers, handler);

    public IFireAndForgetHandler? GetFireAndForgetHandler(int command) => FireAndForgetHandlers.GetValueOrDefault(command);
    public IRequestResponseHandler? GetRequestResponseHandler(int command) => RequestResponseHandlers.GetValueOrDefault(command);
    public IRequestStreamHandler? GetRequestStreamHandler(int command) => RequestStreamHandlers.GetValueOrDefault(command);
    public IRequestChannelHandler? GetRequestChannelHandler(int command) => RequestChannelHandlers.GetValueOrDefault(command);

    private static CommandRegistration Register<T>(ConcurrentDictionary<int, T> table, T handler) where T : class, ICommandHandler
    {
        ArgumentNullException.ThrowIfNull(handler, nameof(handler));
        table[handler.Command] = handler;
        return new CommandRegistration(() => table.TryRemove(handler.Command, out _));
    }
}
