using System.Buffers;

namespace Lumo;

/// <summary>Fans each hook out to its held interceptors in order; the first failure ends the fan-out.</summary>
/// <remarks>Fill it before use: the list is read without a lock.</remarks>
public class DefaultInterceptor : IInterceptor
{
    public List<IInterceptor> HoldInterceptors { get; } = [];

    public DefaultInterceptor With(IInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        HoldInterceptors.Add(interceptor);
        return this;
    }

    public void OnDataReceived(int received, Func<byte[]> dataGetter) { foreach (var i in HoldInterceptors) i.OnDataReceived(received, dataGetter); }
    public void OnDataSent(ReadOnlySequence<byte> data) { foreach (var i in HoldInterceptors) i.OnDataSent(data); }
    public void OnFrameSending(ReadOnlySequence<byte> frame) { foreach (var i in HoldInterceptors) i.OnFrameSending(frame); }
    public void OnFrameProcessing(ReadOnlySequence<byte> frame) { foreach (var i in HoldInterceptors) i.OnFrameProcessing(frame); }
    public void OnClientConnected(ILumo connection) { foreach (var i in HoldInterceptors) i.OnClientConnected(connection); }
    public void OnClientDisconnected(ILumo connection) { foreach (var i in HoldInterceptors) i.OnClientDisconnected(connection); }
}
