using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Tests.TestSupport;

/// <summary>A client on a bare socket that writes whatever bytes a test wants and reads frames back only when asked:
/// the hostile client of the server tests.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _filled;

    private RawPeer(Socket socket) => Socket = socket;

    public Socket Socket { get; }
    public static DefaultPacketBuilder Builder { get; } = new(DefaultSerializer.Instance);
    public static DefaultFrameDecoder Decoder { get; } = new(DefaultSerializer.Instance);

    public static async Task<RawPeer> ConnectAsync(IPEndPoint server)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(server);
        return new RawPeer(socket);
    }

    public async Task SendAsync(byte[] bytes) => await Socket.SendAsync(bytes, SocketFlags.None);

    public Task SendHexAsync(string hex) => SendAsync(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));

    public Task SendAsync(ReadOnlySequence<byte> packet) => SendAsync(packet.ToArray());

    /// <summary>Opens session <paramref name="id"/> of the demo protocol without waiting for the answer.</summary>
    public Task SendCreateSessionAsync(int id) =>
        SendAsync(Builder.Build(CreateSession.Create(id, global::Server.DemoProtocol.Name, global::Server.DemoProtocol.Version, "raw", 1)));

    /// <summary>The next frame without its prefix, or null once the server has closed the connection.</summary>
    public async Task<byte[]?> ReadFrameAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? ScriptedPeer.Wait);
        while (true)
        {
            if (_filled >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(_buffer);
                if (_filled >= 4 + length)
                {
                    var frame = _buffer.AsSpan(4, length).ToArray();
                    _buffer.AsSpan(4 + length, _filled - 4 - length).CopyTo(_buffer);
                    _filled -= 4 + length;
                    return frame;
                }
            }
            int n;
            try
            {
                n = await Socket.ReceiveAsync(_buffer.AsMemory(_filled), SocketFlags.None, cts.Token);
            }
            catch (SocketException)
            {
                return null;
            }
            if (n == 0) return null;
            _filled += n;
        }
    }

    /// <summary>The next frame that is not a keep-alive, as an Error frame.</summary>
    public async Task<Error> ExpectErrorAsync()
    {
        while (true)
        {
            var frame = await ReadFrameAsync() ?? throw new InvalidOperationException("The server closed without an Error frame.");
            var type = Lumo.Protocol.ProtocolHelpers.PeekFrameType(new ReadOnlySequence<byte>(frame));
            if (type == (int)Lumo.Protocol.FrameTypes.Error) return Decoder.ToError(new ReadOnlySequence<byte>(frame));
        }
    }

    /// <summary>Whether the server closes the connection (after any frames still on their way).</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        try
        {
            while (await ReadFrameAsync() is not null) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose() => Socket.Dispose();
}
