using System.Buffers;

namespace Lumo;

/// <summary>Registers byte-form handler functions on a session or an application protocol.</summary>
public static class LumoExtension
{
    public static ICommandRegistration RegisterFireAndForgetHandler(this ISession session, int command, Func<ReadOnlySequence<byte>, Task> handler) =>
        Session(session).RegisterCommandHandler(new FireAndForgetHandlerInternal(command, handler));
    public static ICommandRegistration RegisterFireAndForgetHandler(this ISession session, int command, Func<ReadOnlySequence<byte>, LumoContext, Task> handler) =>
        Session(session).RegisterCommandHandler(new FireAndForgetHandlerInternal(command, handler));

    public static ICommandRegistration RegisterRequestResponseHandler(this ISession session, int command, Func<ReadOnlySequence<byte>, Task<ReadOnlySequence<byte>>> handler) =>
        Session(session).RegisterCommandHandler(new RequestResponseHandlerInternal(command, handler));
    public static ICommandRegistration RegisterRequestResponseHandler(this ISession session, int command, Func<ReadOnlySequence<byte>, LumoContext, Task<ReadOnlySequence<byte>>> handler) =>
        Session(session).RegisterCommandHandler(new RequestResponseHandlerInternal(command, handler));

    public static ICommandRegistration RegisterRequestStreamHandler(this ISession session, int command, Func<ReadOnlySequence<byte>, IObservable<ReadOnlySequence<byte>>> handler) =>
        Session(session).RegisterCommandHandler(new RequestStreamHandlerInternal(command, handler));
    public static ICommandRegistration RegisterRequestStreamHandler(this ISession session, int command, Func<ReadOnlySequence<byte>, LumoContext, IObservable<ReadOnlySequence<byte>>> handler) =>
        Session(session).RegisterCommandHandler(new RequestStreamHandlerInternal(command, handler));

    public static ICommandRegistration RegisterRequestChannelHandler(this ISession session, int command,
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IObservable<ReadOnlySequence<byte>>> handler) =>
        Session(session).RegisterCommandHandler(new RequestChannelHandlerInternal(command, handler));
    public static ICommandRegistration RegisterRequestChannelHandler(this ISession session, int command,
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, LumoContext, IObservable<ReadOnlySequence<byte>>> handler) =>
        Session(session).RegisterCommandHandler(new RequestChannelHandlerInternal(command, handler));

    public static void HasFireAndForgetHandler(this ApplicationProtocolRegistration registration, int command, Func<ReadOnlySequence<byte>, Task> handler) =>
        Registration(registration).HasCommandHandler(new FireAndForgetHandlerInternal(command, handler));
    public static void HasFireAndForgetHandler(this ApplicationProtocolRegistration registration, int command, Func<ReadOnlySequence<byte>, LumoContext, Task> handler) =>
        Registration(registration).HasCommandHandler(new FireAndForgetHandlerInternal(command, handler));

    public static void HasRequestResponseHandler(this ApplicationProtocolRegistration registration, int command, Func<ReadOnlySequence<byte>, Task<ReadOnlySequence<byte>>> handler) =>
        Registration(registration).HasCommandHandler(new RequestResponseHandlerInternal(command, handler));
    public static void HasRequestResponseHandler(this ApplicationProtocolRegistration registration, int command, Func<ReadOnlySequence<byte>, LumoContext, Task<ReadOnlySequence<byte>>> handler) =>
        Registration(registration).HasCommandHandler(new RequestResponseHandlerInternal(command, handler));

    public static void HasRequestStreamHandler(this ApplicationProtocolRegistration registration, int command, Func<ReadOnlySequence<byte>, IObservable<ReadOnlySequence<byte>>> handler) =>
        Registration(registration).HasCommandHandler(new RequestStreamHandlerInternal(command, handler));
    public static void HasRequestStreamHandler(this ApplicationProtocolRegistration registration, int command, Func<ReadOnlySequence<byte>, LumoContext, IObservable<ReadOnlySequence<byte>>> handler) =>
        Registration(registration).HasCommandHandler(new RequestStreamHandlerInternal(command, handler));

    public static void HasRequestChannelHandler(this ApplicationProtocolRegistration registration, int command,
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IObservable<ReadOnlySequence<byte>>> handler) =>
        Registration(registration).HasCommandHandler(new RequestChannelHandlerInternal(command, handler));
    public static void HasRequestChannelHandler(this ApplicationProtocolRegistration registration, int command,
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, LumoContext, IObservable<ReadOnlySequence<byte>>> handler) =>
        Registration(registration).HasCommandHandler(new RequestChannelHandlerInternal(command, handler));

    private static ISession Session(ISession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session;
    }

    private static ApplicationProtocolRegistration Registration(ApplicationProtocolRegistration registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        return registration;
    }
}
