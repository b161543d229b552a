using System.IO.Pipelines;

namespace Lumo.Transports;

/// <summary>An in-process stream pair: this object is the front end, <see cref="Beyond"/> the back end.</summary>
public sealed class LoopbackTransport : ILumoStream, ILumoServerStream
{
    public LoopbackTransport(PipeOptions? inputoptions = null, PipeOptions? outputoptions = null)
    {
        (Back, Front) = DuplexPipe.CreatePair(inputoptions, outputoptions);
    }

    public DuplexPipe Front { get; }
    public DuplexPipe Back { get; }

    public int Id => throw new NotImplementedException();
    public PipeReader Input => Front.Input;
    public PipeWriter Output => Front.Output;

    PipeReader ILumoServerStream.Input => Back.Input;
    PipeWriter ILumoServerStream.Output => Back.Output;

    /// <summary>The back end as a stream of its own.</summary>
    public ServerTransport Beyond => new(this);

    public void Dispose() { }

    /// <summary>An <see cref="ILumoStream"/> over a server stream; disposing it disposes that stream.</summary>
    public readonly struct ServerTransport : ILumoStream
    {
        private readonly ILumoServerStream _stream;

        public ServerTransport(ILumoServerStream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            _stream = stream;
        }

        public int Id => throw new NotImplementedException();
        public PipeReader Input => _stream.Input;
        public PipeWriter Output => _stream.Output;
        public void Dispose() => _stream.Dispose();
    }
}
