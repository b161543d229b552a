using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>The reply pipeline of the side channel: sends without waiting; a lost datagram is just lost.</summary>
public sealed class UdpPipeline : IPipeline
{
    public UdpPipeline(IUdpTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        Transport = transport;
    }

    public IUdpTransport Transport { get; }
    public int PipeId => 0;

    public void Send(ReadOnlySequence<byte> packet)
    {
        var send = Transport.Send(packet);
        // Observe a failure so it is not reported as unobserved; the datagram is lost either way.
        if (!send.IsCompleted) send.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        else _ = send.Exception;
    }

    public void EndSending() { }
    public void RegisterDisconnect(Action callback) { }
}
