using System.Buffers;

namespace Lumo;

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
