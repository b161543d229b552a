using System.Buffers;

namespace System.Net.Sockets;

public static class SocketExtension
{
    /// <summary>Sends the sequence segment by segment, each send finished before the next.</summary>
    /// <returns>The bytes sent.</returns>
    public static async ValueTask<int> SendAsync(this Socket socket, ReadOnlySequence<byte> buffer, SocketFlags socketFlags, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(socket);
        var sent = 0;
        foreach (var segment in buffer) sent += await socket.SendAsync(segment, socketFlags, cancellationToken).ConfigureAwait(false);
        return sent;
    }
}
