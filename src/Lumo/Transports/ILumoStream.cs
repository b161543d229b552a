using System.Buffers;
using System.IO.Pipelines;

namespace Lumo.Transports;

/// <summary>One network byte stream as two pipes: received bytes to read, bytes to send.</summary>
public interface ILumoStream : IDisposable
{
    int Id { get; }
    PipeReader Input { get; }
    PipeWriter Output { get; }
}

/// <summary>The far end of an in-process stream.</summary>
public interface ILumoServerStream : IDisposable
{
    PipeReader Input { get; }
    PipeWriter Output { get; }
}

/// <summary>The network byte stream under a <see cref="LumoStream"/>.</summary>
/// <remarks>Reads return the bytes placed in the caller's memory; 0 means the peer has closed its side.</remarks>
public interface ITransportStream : IDisposable
{
    int Read(byte[] buffer);
    int Read(byte[] buffer, int offset, int count);
    int Read(Memory<byte> buffer);
    ValueTask<int> ReadAsync(byte[] buffer);
    ValueTask<int> ReadAsync(byte[] buffer, int offset, int count);
    ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken);
    void Write(byte[] buffer);
    void Write(byte[] buffer, int offset, int count);
    ValueTask WriteAsync(byte[] buffer);
    ValueTask WriteAsync(byte[] buffer, int offset, int count);
    ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken);
    ValueTask WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken);
}
