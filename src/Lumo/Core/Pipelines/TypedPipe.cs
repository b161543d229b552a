namespace Lumo.Pipelines;

/// <summary>Reader end of a typed in-process pipe.</summary>
public abstract class PipeReader<T>
{
    public abstract ValueTask<T> ReadAsync(CancellationToken cancellationToken = default);
    public abstract bool TryRead(out T item);
    public abstract void Complete(Exception? exception = null);
}

/// <summary>Writer end of a typed in-process pipe.</summary>
public abstract class PipeWriter<T>
{
    public abstract ValueTask WriteAsync(T item, CancellationToken cancellationToken = default);
    public abstract bool TryWrite(T item);
    public abstract void Complete(Exception? exception = null);
}

public abstract class Pipe<TWrite, TRead>
{
    public PipeWriter<TWrite> Writer { get; set; } = null!;
    public PipeReader<TRead> Reader { get; set; } = null!;
}

/// <summary>Whole items of one type from one producer to one consumer; reading a completed, drained pipe fails
/// with <see cref="PipelineClosedException"/>.</summary>
public sealed class Pipe<T> : Pipe<T, T>
{
    private readonly System.Threading.Channels.Channel<T> _channel =
        System.Threading.Channels.Channel.CreateUnbounded<T>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    public Pipe()
    {
        Writer = new ChannelPipeWriter(this);
        Reader = new ChannelPipeReader(this);
    }

    private sealed class ChannelPipeWriter(Pipe<T> pipe) : PipeWriter<T>
    {
        public override ValueTask WriteAsync(T item, CancellationToken cancellationToken = default) => pipe._channel.Writer.WriteAsync(item, cancellationToken);
        public override bool TryWrite(T item) => pipe._channel.Writer.TryWrite(item);
        public override void Complete(Exception? exception = null) => pipe._channel.Writer.TryComplete(exception);
    }

    private sealed class ChannelPipeReader(Pipe<T> pipe) : PipeReader<T>
    {
        public override async ValueTask<T> ReadAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                return await pipe._channel.Reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (System.Threading.Channels.ChannelClosedException)
            {
                throw new PipelineClosedException();
            }
            catch (Exception) when (pipe._channel.Reader.Completion.IsCompleted && !cancellationToken.IsCancellationRequested)
            {
                throw new PipelineClosedException();
            }
        }

        public override bool TryRead(out T item) => pipe._channel.Reader.TryRead(out item!);
        public override void Complete(Exception? exception = null) => pipe._channel.Writer.TryComplete(exception);
    }
}
