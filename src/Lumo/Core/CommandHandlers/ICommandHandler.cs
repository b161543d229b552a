using System.Buffers;

namespace Lumo;

/// <summary>A handler for one command id.</summary>
public interface ICommandHandler
{
    int Command { get; }
}

public interface IFireAndForgetHandler : ICommandHandler
{
    Task Handle(ReadOnlySequence<byte> request, LumoContext context);
}

public interface IRequestResponseHandler : ICommandHandler
{
    Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context);
}

public interface IRequestStreamHandler : ICommandHandler
{
    IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context);
}

public interface IRequestChannelHandler : ICommandHandler
{
    IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context);
}

public interface IFireAndForgetHandler<in TInput> : ICommandHandler
{
    Task Handle(TInput request, LumoContext context);
}

public interface IRequestResponseHandler<in TInput, TOutput> : ICommandHandler
{
    Task<TOutput> Handle(TInput request, LumoContext context);
}

public interface IRequestStreamHandler<in TInput, out TOutput> : ICommandHandler
{
    IObservable<TOutput> Handle(TInput request, LumoContext context);
}

public interface IRequestChannelHandler<TInput, out TOutput> : ICommandHandler
{
    IObservable<TOutput> Handle(TInput request, IPublisher<TInput> incoming, LumoContext context);
}
