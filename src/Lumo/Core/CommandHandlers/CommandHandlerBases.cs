using System.Buffers;

namespace Lumo;

/// <summary>Byte-form fire-and-forget handler base.</summary>
public abstract class FireAndForgetHandler : IFireAndForgetHandler
{
    public virtual int Command { get; set; }
    public abstract Task Handle(ReadOnlySequence<byte> request, LumoContext context);
}

/// <summary>Typed fire-and-forget handler: the request is deserialized with the context session's serializer.</summary>
public abstract class FireAndForgetHandler<TInput> : FireAndForgetHandler
{
    public override async Task Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        await Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context).ConfigureAwait(false);
    }

    public abstract Task Handle(TInput request, LumoContext context);
}

public abstract class RequestResponseHandler : IRequestResponseHandler
{
    public virtual int Command { get; set; }
    public abstract Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context);
}

/// <summary>Typed request-response handler; the reply goes through the context session's serializer.</summary>
public abstract class RequestResponseHandler<TInput, TOutput> : RequestResponseHandler
{
    public override async Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var result = await Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context).ConfigureAwait(false);
        return context.Session.Serializer.Serialize(result);
    }

    public abstract Task<TOutput> Handle(TInput request, LumoContext context);
}

public abstract class RequestStreamHandler : IRequestStreamHandler
{
    public virtual int Command { get; set; }
    public abstract IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context);
}

public abstract class RequestStreamHandler<TInput, TOutput> : RequestStreamHandler
{
    public override IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var items = Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context);
        return items.AsPublisher().Select(item => context.Session.Serializer.Serialize(item));
    }

    public abstract IObservable<TOutput> Handle(TInput request, LumoContext context);
}

public abstract class RequestChannelHandler : IRequestChannelHandler
{
    public virtual int Command { get; set; }
    public abstract IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context);
}

public abstract class RequestChannelHandler<TInput, TOutput> : RequestChannelHandler
{
    public override IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var typedIncoming = incoming.Select(bytes => context.Session.Serializer.Deserialize<TInput>(bytes)!);
        var items = Handle(context.Session.Serializer.Deserialize<TInput>(request)!, typedIncoming, context);
        return items.AsPublisher().Select(item => context.Session.Serializer.Serialize(item));
    }

    public abstract IObservable<TOutput> Handle(TInput request, IPublisher<TInput> incoming, LumoContext context);
}
