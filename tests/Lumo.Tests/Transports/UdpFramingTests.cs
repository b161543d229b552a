using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;
using Lumo.Tests.TestSupport;
using Lumo.UdpChannel;

namespace Lumo.Tests.Transports;

public class UdpFramingTests
{
    [Fact]
    public void Pack_PrefixesThePair_Unpack_SplitsPackets()
    {
        var packet = new DefaultPacketBuilder(DefaultSerializer.Instance).Build(FireAndForgetUdp.Create(2, 1, 7, new ReadOnlySequence<byte>(new byte[5]), false));
        Assert.Equal(20, packet.Length);
        var datagram = new UdpPacketBuilder { From = 1, To = 2 }.Pack(packet);
        Assert.Equal(24, datagram.Length);
        Assert.Equal("00010002", Convert.ToHexString(datagram, 0, 4));

        var two = datagram.Concat(packet.ToArray()).ToArray();
        var (from, to, packets) = UdpPacketBuilder.Unpack(two);
        Assert.Equal((1, 2), (from, to));
        Assert.Equal(2, UdpHelper.PeekFrames(packets).Count);
        Assert.Empty(UdpHelper.PeekFrames(ReadOnlyMemory<byte>.Empty));
        Assert.Throws<ArgumentOutOfRangeException>(() => UdpHelper.PeekFrames(two.AsMemory(4, two.Length - 6)));
        Assert.Throws<ArgumentOutOfRangeException>(() => UdpPacketBuilder.Unpack(new byte[3]));
    }

    [Fact]
    public async Task ClientSideChannel_SurvivesBadDatagrams_AndTakesEveryPacket()
    {
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var udp = new ClientUdpTransport("127.0.0.1");
        udp.Bind(1, 2, "0.0.0.0", ((IPEndPoint)peer.LocalEndPoint!).Port);
        await udp.Send(new ReadOnlySequence<byte>(Bytes.Hex("00000007 0C00 02 00000000")));
        var buffer = new byte[100];
        var received = await peer.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0));
        Assert.Equal("00010002000000070C000200000000", Convert.ToHexString(buffer, 0, received.ReceivedBytes));

        var client = received.RemoteEndPoint;
        await peer.SendToAsync(new byte[] { 1 }, SocketFlags.None, client);
        await peer.SendToAsync(Bytes.Hex("0009 0009 00000007 1000 02 00000000 FFFF"), SocketFlags.None, client);
        await peer.SendToAsync(Bytes.Hex("0009 0009 00000007 1000 02 00000000 00000007 1000 03 00000000"), SocketFlags.None, client);
        var frames = new List<string>();
        await foreach (var frame in udp.Frames)
        {
            frames.Add(Bytes.ToHex(frame));
            if (frames.Count == 2) break;
        }
        Assert.Equal(["10000200000000", "10000300000000"], frames);
        Assert.Equal(2, udp.Dropped);
        await udp.StopAsync();
    }
}
