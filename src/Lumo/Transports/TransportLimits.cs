namespace Lumo.Transports;

/// <summary>What one connection of a server may hold on behalf of its peer. The defaults limit nothing, which is what
/// a client transport keeps; a host hands its transports the limits of its options.</summary>
public sealed record TransportLimits
{
    /// <summary>No limit at all.</summary>
    public static readonly TransportLimits None = new();

    /// <summary>Bytes handed over for sending but not yet written to the network above which the connection stops
    /// reading from its peer until they have drained; 0 for no limit.</summary>
    public long MaxSendQueueBytes { get; init; }

    /// <summary>How long a frame may take from its first byte to its last before the connection is closed with a
    /// connection error; <see cref="Timeout.InfiniteTimeSpan"/> (or zero) for no limit.</summary>
    public TimeSpan PartialFrameTimeout { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>Clock of <see cref="PartialFrameTimeout"/>.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    internal bool HasPartialFrameTimeout => PartialFrameTimeout > TimeSpan.Zero && PartialFrameTimeout != Timeout.InfiniteTimeSpan;
}

/// <summary>A transport whose per-connection limits a host can set before starting it.</summary>
public interface ILimitedTransport
{
    TransportLimits Limits { get; set; }

    /// <summary>Completes once the bytes waiting to be sent are within <see cref="TransportLimits.MaxSendQueueBytes"/>
    /// (at once when they are, when there is no limit, or once the connection has gone). New work for the peer
    /// waits here, so a peer that does not read cannot make this side produce without end.</summary>
    Task WhenSendRoom();
}
