using System.Collections.Concurrent;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Transports;

namespace Lumo;

/// <summary>Per-session stream ids and the table of active channels.</summary>
/// <remarks>Client ids are 1, 3, 5...; server ids 2, 4, 6.... The table is concurrent; bulk release additionally
/// holds a mutex so two releases do not interleave.</remarks>
public sealed class Marshal : IMarshal
{
    private readonly ConcurrentDictionary<int, IChannel> _channels = new();
    private readonly Lock _releaseLock = new();
    private int _streamId;

    public Marshal(ILumoTransport transport, bool isServer)
    {
        Transport = transport;
        _streamId = isServer ? 0 : -1;
    }

    public ILumoTransport Transport { get; }

    public int StreamId => Volatile.Read(ref _streamId);

    public int Count => _channels.Count;

    public int NewStreamId() => Interlocked.Add(ref _streamId, 2);

    public IChannel? FindChannel(int streamId) => _channels.GetValueOrDefault(streamId);

    public void AddChannel(IChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels[channel.ChannelId] = channel;
    }

    /// <summary>Registers the channel unless its id is taken; a live id must not get a second channel.</summary>
    internal bool TryAddChannel(IChannel channel) => _channels.TryAdd(channel.ChannelId, channel);

    public IChannel? RemoveChannel(int id) => _channels.TryRemove(id, out var channel) ? channel : null;

    /// <summary>Removes the channel only if it is still the one registered under its id.</summary>
    internal void RemoveChannel(IChannel channel) => _channels.TryRemove(new KeyValuePair<int, IChannel>(channel.ChannelId, channel));

    public void Schedule(int stream, Func<int, CancellationToken, Task> operation, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _ = operation(stream, cancel);
    }

    /// <summary>Hands every active channel a locally built Error frame, then drops and disposes it.</summary>
    public void ReleaseAllChannels(ErrorCodes errorCode, string errorText)
    {
        lock (_releaseLock)
        {
            foreach (var (id, channel) in _channels)
            {
                try
                {
                    channel.HandleError(Error.Create(channel.Context.Session.Id, id, errorCode, errorText));
                }
                catch (Exception)
                {
                    // One failing channel does not keep the others from being released.
                }
                _channels.TryRemove(new KeyValuePair<int, IChannel>(id, channel));
                try { channel.Dispose(); } catch (Exception) { }
            }
        }
    }
}
