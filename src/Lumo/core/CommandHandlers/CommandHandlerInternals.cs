using System.Buffers;

namespace Lumo;

/// <summary>A fire-and-forget handler backed by a function.</summary>
public sealed class FireAndForgetHandlerInternal : FireAndForgetHandler
{
    private readonly Func<ReadOnlySequence<byte>, LumoContext, Task> _handler;

    public FireAndForgetHandlerInternal(int command, Func<ReadOnlySequence<byte>, Task> handler) : this(command, Make(handler)) { }

    public FireAndForgetHandlerInternal(int command, Func<ReadOnlySequence<byte>, LumoContext, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Command = command;
        _handler = handler;
    }

    public static Func<ReadOnlySequence<byte>, LumoContext, Task> Make(Func<ReadOnlySequence<byte>, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (request, _) => handler(request);
    }

    public override Task Handle(ReadOnlySequence<byte> request, LumoContext context) => _handler(request, context);
}

public sealed class RequestResponseHandlerInternal : RequestResponseHandler
{
    private readonly Func<ReadOnlySequence<byte>, LumoContext, Task<ReadOnlySequence<byte>>> _handler;

    public RequestResponseHandlerInternal(int command, Func<ReadOnlySequence<byte>, Task<ReadOnlySequence<byte>>> handler) : this(command, Make(handler)) { }

    public RequestResponseHandlerInternal(int command, Func<ReadOnlySequence<byte>, LumoContext, Task<ReadOnlySequence<byte>>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Command = command;
        _handler = handler;
    }

    public static Func<ReadOnlySequence<byte>, LumoContext, Task<ReadOnlySequence<byte>>> Make(Func<ReadOnlySequence<byte>, Task<ReadOnlySequence<byte>>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (request, _) => handler(request);
    }

    public override Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context) => _handler(request, context);
}

public sealed class RequestStreamHandlerInternal : RequestStreamHandler
{
    private readonly Func<ReadOnlySequence<byte>, LumoContext, IObservable<ReadOnlySequence<byte>>> _handler;

    public RequestStreamHandlerInternal(int command, Func<ReadOnlySequence<byte>, IObservable<ReadOnlySequence<byte>>> handler) : this(command, Make(handler)) { }

    public RequestStreamHandlerInternal(int command, Func<ReadOnlySequence<byte>, LumoContext, IObservable<ReadOnlySequence<byte>>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Command = command;
        _handler = handler;
    }

    public static Func<ReadOnlySequence<byte>, LumoContext, IObservable<ReadOnlySequence<byte>>> Make(Func<ReadOnlySequence<byte>, IObservable<ReadOnlySequence<byte>>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (request, _) => handler(request);
    }

    public override IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context) => _handler(request, context);
}

public sealed class RequestChannelHandlerInternal : RequestChannelHandler
{
    private readonly Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, LumoContext, IObservable<ReadOnlySequence<byte>>> _handler;

    public RequestChannelHandlerInternal(int command, Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IObservable<ReadOnlySequence<byte>>> handler)
        : this(command, Make(handler)) { }

    public RequestChannelHandlerInternal(int command, Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, LumoContext, IObservable<ReadOnlySequence<byte>>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Command = command;
        _handler = handler;
    }

    public static Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, LumoContext, IObservable<ReadOnlySequence<byte>>> Make(
        Func<ReadOnlySequence<byte>, IPublisher<ReadOnlySequence<byte>>, IObservable<ReadOnlySequence<byte>>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (request, incoming, _) => handler(request, incoming);
    }

    public override IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context) =>
        _handler(request, incoming, context);
}
