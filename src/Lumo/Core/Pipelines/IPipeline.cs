using System.Buffers;

namespace Lumo.Pipelines;

/// <summary>The outgoing path of packets that a transport hands out.</summary>
public interface IPipeline
{
    /// <summary>Hands one whole packet (length prefix included) to the transport on the calling thread.</summary>
    void Send(ReadOnlySequence<byte> packet);

    /// <summary>The sender is done with this pipeline; a leased one goes back to its pool.</summary>
    void EndSending();

    int PipeId { get; }

    void RegisterDisconnect(Action callback);
}
