using System.Buffers;

namespace Lumo.Pipelines;

/// <summary>Pipeline over a transport's packet sink; ending it and disconnect notices do nothing.</summary>
public sealed class Pipeline : IPipeline
{
    public Pipeline(IObserver<ReadOnlySequence<byte>> output, int pipeId)
    {
        ArgumentNullException.ThrowIfNull(output);
        Output = output;
        PipeId = pipeId;
    }

    public IObserver<ReadOnlySequence<byte>> Output { get; }
    public int PipeId { get; }

    public void Send(ReadOnlySequence<byte> packet) => Output.OnNext(packet);
    public void EndSending() { }
    public void RegisterDisconnect(Action callback) { }
}
