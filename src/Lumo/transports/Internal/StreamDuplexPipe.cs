using System.IO.Pipelines;

namespace Lumo.Transports.Internal;

/// <summary>Byte pipes over a network stream: reads come straight from the stream; writes go into a send pipe that
/// a pump copies to the stream, so senders never wait for the network.</summary>
/// <remarks>Packets queued while a write is in progress go out together in the next write.</remarks>
internal sealed class StreamDuplexPipe : IDuplexPipe
{
    private static readonly PipeOptions s_sendOptions =
        new(pauseWriterThreshold: 0, resumeWriterThreshold: 0, minimumSegmentSize: 2048, useSynchronizationContext: false);

    private readonly Stream _stream;
    private readonly Pipe _send = new(s_sendOptions);

    public StreamDuplexPipe(Stream stream, IInterceptor? interceptor)
    {
        _stream = stream;
        Interceptor = interceptor;
        Input = PipeReader.Create(stream, new StreamPipeReaderOptions(bufferSize: 4096, minimumReadSize: 2056, leaveOpen: true));
        SendCompletion = Task.Run(PumpAsync);
    }

    public PipeReader Input { get; }
    public PipeWriter Output => _send.Writer;
    public IInterceptor? Interceptor { get; }

    /// <summary>Completes once everything written has reached the stream (or the stream failed).</summary>
    public Task SendCompletion { get; }

    private async Task PumpAsync()
    {
        var reader = _send.Reader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync().ConfigureAwait(false);
                var buffer = read.Buffer;
                if (read.IsCanceled) break;
                foreach (var segment in buffer) await _stream.WriteAsync(segment).ConfigureAwait(false);
                if (!buffer.IsEmpty)
                {
                    await _stream.FlushAsync().ConfigureAwait(false);
                    Interceptor.ExecuteOnDataSentSafe(buffer);
                }
                reader.AdvanceTo(buffer.End);
                if (read.IsCompleted) break;
            }
            await reader.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            await reader.CompleteAsync(ex).ConfigureAwait(false);
        }
    }
}
