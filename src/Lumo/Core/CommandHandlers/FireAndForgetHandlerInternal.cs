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
