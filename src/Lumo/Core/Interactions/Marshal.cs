using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Transports;

namespace Lumo;

/// <summary>Per-session stream ids and the table of active channels.</summary>
/// <remarks>Client ids are 1, 3, 5...; server ids 2, 4, 6.... The table is a plain dictionary under one short lock,
/// so adding a stream makes no node; bulk release additionally holds a mutex so two releases do not interleave, and
/// calls the channels outside the table's lock.</remarks>
public sealed class Marshal : IMarshal
{
    private readonly Dictionary<int, IChannel> _channels = [];
    private readonly Lock _tableLock = new();
    private readonly Lock _releaseLock = new();
    private int _streamId;
    // Kept apart so the receive loop reads it without the table's lock.
    private int _count;

    public Marshal(ILumoTransport transport, bool isServer)
    {
        Transport = transport;
        _streamId = isServer ? 0 : -1;
    }

    public ILumoTransport Transport { get; }

    public int StreamId => Volatile.Read(ref _streamId);

    public int Count => Volatile.Read(ref _count);

    public int NewStreamId() => Interlocked.Add(ref _streamId, 2);

    public IChannel? FindChannel(int streamId)
    {
        lock (_tableLock) return _channels.GetValueOrDefault(streamId);
    }

    /// <summary>Registers the channel, replacing one registered under the same id.</summary>
    public void AddChannel(IChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_tableLock)
        {
            if (_channels.TryAdd(channel.ChannelId, channel)) Volatile.Write(ref _count, _channels.Count);
            else _channels[channel.ChannelId] = channel;
        }
    }

    /// <summary>Registers the channel unless its id is taken; a live id must not get a second channel.</summary>
    internal bool TryAddChannel(IChannel channel)
    {
        lock (_tableLock)
        {
            if (!_channels.TryAdd(channel.ChannelId, channel)) return false;
            Volatile.Write(ref _count, _channels.Count);
            return true;
        }
    }

    public IChannel? RemoveChannel(int id)
    {
        lock (_tableLock)
        {
            if (!_channels.Remove(id, out var channel)) return null;
            Volatile.Write(ref _count, _channels.Count);
            return channel;
        }
    }

    /// <summary>Removes the channel only if it is still the one registered under its id.</summary>
    internal void RemoveChannel(IChannel channel)
    {
        lock (_tableLock) RemoveIfRegistered(channel.ChannelId, channel);
    }

    // Under the table's lock.
    private void RemoveIfRegistered(int id, IChannel channel)
    {
        if (!_channels.TryGetValue(id, out var registered) || !ReferenceEquals(registered, channel)) return;
        _channels.Remove(id);
        Volatile.Write(ref _count, _channels.Count);
    }

    public void Schedule(int stream, Func<int, CancellationToken, Task> operation, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _ = operation(stream, cancel);
    }

    /// <summary>The same as <see cref="Schedule(int, Func{int, CancellationToken, Task}, CancellationToken)"/> for a
    /// channel's own work, without a closure per stream.</summary>
    internal static void Schedule<TChannel>(TChannel channel, Func<TChannel, Task> operation) where TChannel : Channel => _ = operation(channel);

    /// <summary>Hands every active channel a locally built Error frame, then drops and disposes it.</summary>
    public void ReleaseAllChannels(ErrorCodes errorCode, string errorText)
    {
        lock (_releaseLock)
        {
            KeyValuePair<int, IChannel>[] active;
            lock (_tableLock) active = [.. _channels];
            foreach (var (id, channel) in active)
            {
                try
                {
                    channel.HandleError(Error.Create(channel.Context.Session.Id, id, errorCode, errorText));
                }
                catch (Exception)
                {
                    // One failing channel does not keep the others from being released.
                }
                lock (_tableLock) RemoveIfRegistered(id, channel);
                try { channel.Dispose(); } catch (Exception) { }
            }
        }
    }
}
