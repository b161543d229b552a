using System.Buffers;

namespace Lumo;

/// <summary>Sees every frame a connection sends or processes and every chunk a stream pump moves.</summary>
/// <remarks>Called from pump, send and receive threads at once; a stateful interceptor guards itself. The
/// bytes are the caller's own: never change them, and never log them where they can carry credentials.</remarks>
public interface IInterceptor
{
    void OnDataReceived(int received, Func<byte[]> dataGetter);
    void OnDataSent(ReadOnlySequence<byte> data);
    void OnFrameSending(ReadOnlySequence<byte> frame);
    void OnFrameProcessing(ReadOnlySequence<byte> frame);
    void OnClientConnected(ILumo connection);
    void OnClientDisconnected(ILumo connection);
}
