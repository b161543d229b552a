using System.Buffers;

namespace Lumo;

/// <summary>Guarded hook calls: a missing interceptor is skipped and whatever a hook raises is dropped,
/// so an interceptor can never break a connection.</summary>
public static class InterceptorExtentions
{
    public static void ExecuteOnDataReceivedSafe(this IInterceptor? interceptor, int received, Func<byte[]> dataGetter)
    {
        if (interceptor is null) return;
        try { interceptor.OnDataReceived(received, dataGetter); } catch (Exception) { }
    }

    public static void ExecuteOnDataSentSafe(this IInterceptor? interceptor, ReadOnlySequence<byte> data)
    {
        if (interceptor is null) return;
        try { interceptor.OnDataSent(data); } catch (Exception) { }
    }

    public static void ExecuteOnFrameSendingSafe(this IInterceptor? interceptor, ReadOnlySequence<byte> frame)
    {
        if (interceptor is null) return;
        try { interceptor.OnFrameSending(frame); } catch (Exception) { }
    }

    public static void ExecuteOnFrameProcessingSafe(this IInterceptor? interceptor, ReadOnlySequence<byte> frame)
    {
        if (interceptor is null) return;
        try { interceptor.OnFrameProcessing(frame); } catch (Exception) { }
    }

    public static void ExecuteOnClientConnectedSafe(this IInterceptor? interceptor, ILumo connection)
    {
        if (interceptor is null) return;
        try { interceptor.OnClientConnected(connection); } catch (Exception) { }
    }

    public static void ExecuteOnClientDisconnectedSafe(this IInterceptor? interceptor, ILumo connection)
    {
        if (interceptor is null) return;
        try { interceptor.OnClientDisconnected(connection); } catch (Exception) { }
    }
}
