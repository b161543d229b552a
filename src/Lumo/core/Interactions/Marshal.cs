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
    // Counted apart: the dictionary's own count takes every lock of the table, which stalls the receive loop
    // against the threads that remove finished streams.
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

    public IChannel? FindChannel(int streamId) => _channels.GetValueOrDefault(streamId);

    public void AddChannel(IChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        while (true)
        {
            if (_channels.TryAdd(channel.ChannelId, channel))
            {
                Interlocked.Increment(ref _count);
                return;
            }
            if (_channels.TryGetValue(channel.ChannelId, out var old) && _channels.TryUpdate(channel.ChannelId, channel, old)) return;
        }
    }

    /// <summary>Registers the channel unless its id is taken; a live id must not get a second channel.</summary>
    internal bool TryAddChannel(IChannel channel)
    {
        if (!_channels.TryAdd(channel.ChannelId, channel)) return false;
        Interlocked.Increment(ref _count);
        return true;
    }

    public IChannel? RemoveChannel(int id)
    {
        if (!_channels.TryRemove(id, out var channel)) return null;
        Interlocked.Decrement(ref _count);
        return channel;
    }

    /// <summary>Removes the channel only if it is still the one registered under its id.</summary>
    internal void RemoveChannel(IChannel channel)
    {
        if (_channels.TryRemove(new KeyValuePair<int, IChannel>(channel.ChannelId, channel))) Interlocked.Decrement(ref _count);
    }

    public void Schedule(int stream, Func<int, CancellationToken, Task> operation, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _ = operation(stream, cancel);
    }

    /// <summary>The same as <see cref="Schedule(int, Func{int, CancellationToken, Task}, CancellationToken)"/> for a
    /// channel's own work, without a closure per stream.</summary>
    internal static void Schedule<TChannel>(TChannel channel, Func<TChannel, Task> operation) where TChannel : Channel => _ = operation(channel);

    /// <inheritdoc cref="Schedule{TChannel}(TChannel, Func{TChannel, Task})"/>
    internal static void Schedule<TOwner, TChannel>(TOwner owner, TChannel channel, Func<TOwner, TChannel, Task> operation) where TChannel : Channel =>
        _ = operation(owner, channel);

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
                if (_channels.TryRemove(new KeyValuePair<int, IChannel>(id, channel))) Interlocked.Decrement(ref _count);
                try { channel.Dispose(); } catch (Exception) { }
            }
        }
    }
}
