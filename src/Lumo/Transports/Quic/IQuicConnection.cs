using System.Buffers;
using System.Net;

namespace Lumo.Quic;

/// <summary>A QUIC connection as the QUIC transport sees it: streams with small per-connection ids, and a closed
/// event in the protocol's terms.</summary>
public interface IQuicConnection : IDisposable
{
    event ConnectionClosedEventHandler? OnClosed;
    IPEndPoint? LocalEndPoint { get; }
    EndPoint? RemoteEndPoint { get; }
    Task ConnectAsync();
    Task CloseAsync();
    IQuicStream OpenStream();
    Task<IQuicStream> AcceptStreamAsync(CancellationToken cancellationToken);
}

/// <summary>One bidirectional QUIC stream. Reads return the bytes read, 0 at the end of the peer's data.</summary>
public interface IQuicStream : IDisposable
{
    int Id { get; }
    int Read(byte[] buffer);
    int Read(byte[] buffer, int offset, int count);
    int Read(Memory<byte> buffer);
    Task<int> ReadAsync(byte[] buffer);
    Task<int> ReadAsync(byte[] buffer, int offset, int count);
    Task<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken);
    void Write(byte[] buffer);
    void Write(byte[] buffer, int offset, int count);
    Task WriteAsync(byte[] buffer);
    Task WriteAsync(byte[] buffer, int offset, int count);
    Task WriteAsync(ReadOnlyMemory<byte> buffer, bool endStream, CancellationToken cancellationToken);
    Task WriteAsync(ReadOnlySequence<byte> buffer, CancellationToken cancellationToken);
    void Shutdown();
}
