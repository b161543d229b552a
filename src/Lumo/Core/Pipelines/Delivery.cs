using System.Buffers;

namespace Lumo.Pipelines;

/// <summary>One received frame (no length prefix) with the pipeline to answer on.</summary>
/// <remarks>A value, so handing a frame from the receive loop to the frame loop makes no object.</remarks>
public struct Delivery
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
