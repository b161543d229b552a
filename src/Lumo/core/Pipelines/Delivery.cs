using System.Buffers;

namespace Lumo.Pipelines;

/// <summary>One received frame (no length prefix) with the pipeline to answer on.</summary>
public sealed class Delivery
{
    public Delivery() { }

    public Delivery(ReadOnlySequence<byte> frame, IPipeline pipeline)
    {
        Frame = frame;
        Pipeline = pipeline;
    }

    public ReadOnlySequence<byte> Frame { get; set; }
    public IPipeline? Pipeline { get; set; }
}
