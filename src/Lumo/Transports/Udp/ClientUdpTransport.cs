using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Lumo.UdpChannel;

namespace Lumo;

/// <summary>The client end of the side channel: one connected UDP socket, bound by the first accepted session.</summary>
public sealed class ClientUdpTransport : IUdpTransport, IDisposable
{
    private volatile bool _stopped;
    private int _udpHasBindFlag;
    private readonly AsyncQueue<ReadOnlySequence<byte>> _frames = new();

    public ClientUdpTransport(string ip) => IP = ip;

    public ushort From { get; private set; }
    public ushort To { get; private set; }
    public int Port { get; private set; }
    public string IP { get; private set; }
    public UdpWireTransfer? Transfer { get; private set; }
    public UdpPacketBuilder PacketBuilder { get; } = new();
    public Task ReceivingTask { get; private set; } = Task.CompletedTask;
    public IAsyncEnumerable<ReadOnlySequence<byte>> Frames => _frames;

    /// <summary>Datagrams skipped because they could not be parsed.</summary>
    public long Dropped => Transfer?.Dropped ?? 0;

    public void Bind(ushort from, ushort to, string ip, int port)
    {
        if (Interlocked.CompareExchange(ref _udpHasBindFlag, 1, 0) != 0) return;
        From = from;
        To = to;
        if (!string.IsNullOrEmpty(ip) && ip != "0.0.0.0") IP = ip;
        Port = port;
        PacketBuilder.From = from;
        PacketBuilder.To = to;
        Socket? socket = null;
        try
        {
            var address = IPAddress.TryParse(IP, out var parsed) ? parsed : Dns.GetHostAddresses(IP)[0];
            socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(new IPEndPoint(address, port));
        }
        catch (Exception)
        {
            // The side channel stays unbound; unreliable frames are lost, as datagrams may be.
            socket?.Dispose();
            return;
        }
        Transfer = new UdpWireTransfer(socket);
        ReceivingTask = Transfer.StartReceivingAsync(HandleMsg);
        if (_stopped) Transfer.Dispose();
    }

    private bool HandleMsg(ReadOnlyMemory<byte> datagram, EndPoint sender)
    {
        var (_, _, rest) = UdpPacketBuilder.Unpack(datagram);
        foreach (var frame in UdpHelper.PeekFrames(rest))
        {
            if (!_frames.Enqueue(new ReadOnlySequence<byte>(frame))) return true;
        }
        return false;
    }

    public async Task Send(ReadOnlySequence<byte> packet)
    {
        var transfer = Transfer ?? throw new InvalidOperationException("The side channel is not bound.");
        if (_stopped) throw new InvalidOperationException("The side channel has been stopped.");
        await transfer.SendAsync(PacketBuilder.Pack(packet), null).ConfigureAwait(false);
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync()
    {
        _frames.CompleteEnqueueing();
        Transfer?.Dispose();
        _stopped = true;
        return Task.CompletedTask;
    }

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
