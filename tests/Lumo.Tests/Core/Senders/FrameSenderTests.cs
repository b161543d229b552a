/*
 * Checks how frames leave through a pipeline and how failures on that path are reported.
 * FrameSender builds the packet with the shared Builder and passes it to the pipeline, and
 * TransientFrameSender wraps it and also ends the pipeline. RecordingPipeline keeps the bytes in
 * memory, counts the endings and can be told to fail.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Tests.Core.Senders;

public class FrameSenderTests
{
    internal sealed class RecordingPipeline : IPipeline
    {
        public List<byte[]> Sent { get; } = [];
        public int Ended { get; private set; }
        public Exception? Fail { get; set; }
        public int PipeId => 1;
        /// <summary>
        /// A set Fail is thrown before anything is recorded. ToArray copies the packet, so the
        /// record does not depend on the buffer afterwards.
        /// </summary>
        public void Send(ReadOnlySequence<byte> packet) { if (Fail is not null) throw Fail; Sent.Add(packet.ToArray()); }
        public void EndSending() => Ended++;
        public void RegisterDisconnect(Action callback) { }
    }

    private static readonly DefaultPacketBuilder Builder = new(DefaultSerializer.Instance);

    [Fact]
    public void Send_HandsPacketOver_TaskAlreadyFinished()
    {
        var pipeline = new RecordingPipeline();
        var sender = new FrameSender(pipeline, Builder);
        var task = sender.Send(KeepAlive.Create(false, 0L));
        Assert.True(task.IsCompletedSuccessfully);
        // The first four bytes hold 7, the number of bytes after them: 11 in all, minus the 4 of
        // the prefix.
        Assert.Equal("000000074C000000000000", Convert.ToHexString(pipeline.Sent[0]));
    }

    [Fact]
    public void Send_PipelineFailure_IsFaultedTask_NotThrown()
    {
        var pipeline = new RecordingPipeline { Fail = new PipelineClosedException() };
        var task = new FrameSender(pipeline, Builder).Send(CloseSession.Create(2));
        // The exception travels in the task, so a caller that ignores the task will not notice the
        // failure.
        Assert.True(task.IsFaulted);
        Assert.Equal("The pipeline has been closed.", task.Exception!.InnerException!.Message);
    }

    [Fact]
    public void Transient_EndsPipelineExactlyOnce_EvenOnFailure()
    {
        var ok = new RecordingPipeline();
        Assert.True(new TransientFrameSender(new FrameSender(ok, Builder)).Send(Cancel.Create(2, 1)).IsCompletedSuccessfully);
        Assert.Equal(1, ok.Ended);

        var failing = new RecordingPipeline { Fail = new InvalidOperationException("x") };
        var task = new TransientFrameSender(new FrameSender(failing, Builder)).Send(Cancel.Create(2, 1));
        Assert.True(task.IsFaulted);
        // Ended counts calls, so 1 rules out both a forgotten ending and a repeated one.
        Assert.Equal(1, failing.Ended);
    }

    [Fact]
    public void SendException_BusinessFlagOnlyForBusinessErrors()
    {
        var pipeline = new RecordingPipeline();
        var sender = new FrameSender(pipeline, Builder);
        sender.Send(new ApplicationBizErrorException(2, 5, new BizException(9)));
        sender.Send(new CanceledException("c", 2, 5));
        var decoder = new DefaultFrameDecoder(DefaultSerializer.Instance);
        // The decoder takes the frame without its length prefix, hence the offset of 4 and the
        // length reduced by 4.
        var biz = decoder.ToError(new ReadOnlySequence<byte>(pipeline.Sent[0], 4, pipeline.Sent[0].Length - 4));
        var plain = decoder.ToError(new ReadOnlySequence<byte>(pipeline.Sent[1], 4, pipeline.Sent[1].Length - 4));
        Assert.True(biz.IsBizError);
        Assert.Equal(9, biz.GetBizErrorData().BizErrorCode);
        Assert.False(plain.IsBizError);
        Assert.Equal("c", plain.GetErrorText());
    }
}
