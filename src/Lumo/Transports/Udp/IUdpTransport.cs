using System.Buffers;

namespace Lumo;

/// <summary>One end of a UDP side channel.</summary>
public interface IUdpTransport
{
    void Bind(ushort from, ushort to, string ip, int port);
    Task Send(ReadOnlySequence<byte> packet);
    IAsyncEnumerable<ReadOnlySequence<byte>> Frames { get; }
    Task StartAsync(CancellationToken cancellationToken);
    Task StopAsync();
}
