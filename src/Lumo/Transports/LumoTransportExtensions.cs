using System.Buffers;
using System.Net.Sockets;
using Lumo.Protocol;

namespace Lumo.Transports;

public static class LumoTransportExtensions
{
    /// <summary>Sends the whole packets found from <paramref name="start"/> on, one send each; a partial packet at the
    /// end, or a negative length, stops the walk.</summary>
    /// <returns>The bytes sent.</returns>
    public static async ValueTask<int> SendAsync(this Socket socket, ReadOnlySequence<byte> buffer, SequencePosition start, SocketFlags socketFlags,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(socket);
        var rest = buffer.Slice(start);
        var sent = 0;
        while (rest.Length >= ProtocolConstants.LENGTHSIZE)
        {
            var length = ProtocolHelpers.PeekFrameLength(rest);
            if (length < 0 || rest.Length - ProtocolConstants.LENGTHSIZE < length) break;
            var packet = rest.Slice(0, length + ProtocolConstants.LENGTHSIZE);
            sent += await socket.SendAsync(packet, socketFlags, cancellationToken).ConfigureAwait(false);
            rest = rest.Slice(packet.Length);
        }
        return sent;
    }
}
