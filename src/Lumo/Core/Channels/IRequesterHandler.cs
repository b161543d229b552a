using System.Buffers;

namespace Lumo;

/// <summary>What responder channels ask of their session: run the command's handler.</summary>
public interface IRequesterHandler
{
    Task ForFireAndForget(int command, ReadOnlySequence<byte> request, IChannel channel);
    Task<ReadOnlySequence<byte>> ForRequestResponse(int command, ReadOnlySequence<byte> request, IChannel channel);
    IObservable<ReadOnlySequence<byte>> ForRequestStream(int command, ReadOnlySequence<byte> request, IChannel channel);
    IObservable<ReadOnlySequence<byte>> ForRequestChannel(int command, ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, IChannel channel);
}
