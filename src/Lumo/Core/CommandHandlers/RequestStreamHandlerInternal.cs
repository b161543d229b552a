using System.Buffers;

namespace Lumo;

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
