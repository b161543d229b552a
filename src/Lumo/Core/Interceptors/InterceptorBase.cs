using System.Buffers;

namespace Lumo;

/// <summary>Every hook does nothing; derive and override what you need.</summary>
public class InterceptorBase : IInterceptor
{
    public virtual void OnClientConnected(ILumo connection) { }
    public virtual void OnClientDisconnected(ILumo connection) { }
    public virtual void OnDataReceived(int received, Func<byte[]> dataGetter) { }
    public virtual void OnDataSent(ReadOnlySequence<byte> data) { }
    public virtual void OnFrameSending(ReadOnlySequence<byte> frame) { }
    public virtual void OnFrameProcessing(ReadOnlySequence<byte> frame) { }
}
