using System.Buffers;
using System.Net;
using Lumo.Protocol;

namespace Lumo;

/// <summary>What a server-side side channel needs of its host: pair registration and the shared socket.</summary>
public interface IUdpChannelHost
{
    void BindChannel(ushort from, ushort to, ServerUdpTransport channel);
    void UnbindChannel(ushort from, ushort to, ServerUdpTransport channel);
    Task SendUdpMsgAsync(ushort from, ushort to, ReadOnlySequence<byte> packet, EndPoint peer);
}

/// <summary>The server end of one pairing, fed by the host's shared socket.</summary>
/// <remarks>The pair ids are small and guessable, so the pair alone proves nothing: datagrams are taken only from
/// the address of the authenticated reliable connection, and the endpoint is fixed by the first ActiveUdp probe from
/// there. Anything else is dropped and counted.</remarks>
public sealed class ServerUdpTransport : IUdpTransport, IDisposable
{
    private readonly AsyncQueue<ReadOnlySequence<byte>> _frames = new();
    private long _refused;

    public ServerUdpTransport(IUdpChannelHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
    }

    public IUdpChannelHost Host { get; }

    /// <summary>The only address datagrams may come from: the reliable connection's peer address.</summary>
    public IPAddress? AllowedAddress { get; set; }

    public EndPoint? RemoteEndPoint { get; private set; }
    public ushort From { get; private set; }
    public ushort To { get; private set; }
    public IAsyncEnumerable<ReadOnlySequence<byte>> Frames => _frames;

    /// <summary>Datagrams of this pair refused because they came from another sender.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    public void Bind(ushort from, ushort to, string ip, int port)
    {
        From = from;
        To = to;
        Host.BindChannel(from, to, this);
    }

    /// <returns>Whether the frame was taken.</returns>
    public bool HandlePeerMsg(ReadOnlySequence<byte> frame, EndPoint sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        if (RemoteEndPoint is null)
        {
            if (sender is not IPEndPoint ip || AllowedAddress is null || !SameAddress(ip.Address, AllowedAddress)
                || ProtocolHelpers.PeekFrameType(frame) != (int)FrameTypes.ActiveUdp)
            {
                Interlocked.Increment(ref _refused);
                return false;
            }
            RemoteEndPoint = sender;
        }
        else if (!RemoteEndPoint.Equals(sender))
        {
            Interlocked.Increment(ref _refused);
            return false;
        }
        return _frames.Enqueue(frame);
    }

    private static bool SameAddress(IPAddress a, IPAddress b)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (b.IsIPv4MappedToIPv6) b = b.MapToIPv4();
        return a.Equals(b);
    }

    public Task Send(ReadOnlySequence<byte> packet) =>
        RemoteEndPoint is { } peer ? Host.SendUdpMsgAsync(From, To, packet, peer) : Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync()
    {
        _frames.CompleteEnqueueing();
        if (From != 0 || To != 0) Host.UnbindChannel(From, To, this);
        return Task.CompletedTask;
    }

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
