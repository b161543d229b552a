using System.Buffers;

namespace Lumo;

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
