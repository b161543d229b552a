namespace Lumo;

/// <summary>Typed handler registration: requests and replies go through the session's serializer.</summary>
public static class LumoTypedExtension
{
    public static ICommandRegistration RegisterFireAndForgetHandler<TInput>(this ISession session, int command, Func<TInput, LumoContext, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(handler);
        return session.RegisterCommandHandler(new FireAndForgetHandlerInternal(command, (bytes, ctx) => handler(ctx.Session.Serializer.Deserialize<TInput>(bytes)!, ctx)));
    }

    public static ICommandRegistration RegisterRequestResponseHandler<TInput, TOutput>(this ISession session, int command, Func<TInput, LumoContext, Task<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.RegisterCommandHandler(TypedRequestResponse(command, handler));
    }

    public static ICommandRegistration RegisterRequestStreamHandler<TInput, TOutput>(this ISession session, int command, Func<TInput, LumoContext, IObservable<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.RegisterCommandHandler(TypedRequestStream(command, handler));
    }

    public static void HasFireAndForgetHandler<TInput>(this ApplicationProtocolRegistration registration, int command, Func<TInput, LumoContext, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(registration);
        ArgumentNullException.ThrowIfNull(handler);
        registration.HasCommandHandler(new FireAndForgetHandlerInternal(command, (bytes, ctx) => handler(ctx.Session.Serializer.Deserialize<TInput>(bytes)!, ctx)));
    }

    public static void HasRequestResponseHandler<TInput, TOutput>(this ApplicationProtocolRegistration registration, int command, Func<TInput, LumoContext, Task<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(registration);
        registration.HasCommandHandler(TypedRequestResponse(command, handler));
    }

    public static void HasRequestStreamHandler<TInput, TOutput>(this ApplicationProtocolRegistration registration, int command, Func<TInput, LumoContext, IObservable<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(registration);
        registration.HasCommandHandler(TypedRequestStream(command, handler));
    }

    public static void HasRequestChannelHandler<TInput, TOutput>(this ApplicationProtocolRegistration registration, int command,
        Func<TInput, IPublisher<TInput>, LumoContext, IObservable<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(registration);
        ArgumentNullException.ThrowIfNull(handler);
        registration.HasCommandHandler(new RequestChannelHandlerInternal(command, (bytes, incoming, ctx) =>
            handler(ctx.Session.Serializer.Deserialize<TInput>(bytes)!, incoming.Select(b => ctx.Session.Serializer.Deserialize<TInput>(b)!), ctx)
                .AsPublisher().Select(item => ctx.Session.Serializer.Serialize(item))));
    }

    private static RequestResponseHandlerInternal TypedRequestResponse<TInput, TOutput>(int command, Func<TInput, LumoContext, Task<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new RequestResponseHandlerInternal(command, async (bytes, ctx) =>
            ctx.Session.Serializer.Serialize(await handler(ctx.Session.Serializer.Deserialize<TInput>(bytes)!, ctx).ConfigureAwait(false)));
    }

    private static RequestStreamHandlerInternal TypedRequestStream<TInput, TOutput>(int command, Func<TInput, LumoContext, IObservable<TOutput>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new RequestStreamHandlerInternal(command, (bytes, ctx) =>
            handler(ctx.Session.Serializer.Deserialize<TInput>(bytes)!, ctx).AsPublisher().Select(item => ctx.Session.Serializer.Serialize(item)));
    }
}
