namespace Lumo;

/// <summary>Options of a server host.</summary>
public class LumoHostOptions
{
    public string? UdpIP { get; set; }
    public int UdpPort { get; set; }
    public IInterceptor Interceptor { get; set; } = new DefaultInterceptor();

    /// <summary>Bytes a connection may have waiting to be sent before it stops reading from its peer; 0 for no limit.</summary>
    public long MaxSendQueueBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long a frame may take from its first byte to its last; infinite for no limit.</summary>
    public TimeSpan PartialFrameTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a connection may stay without an open session; infinite for no limit.</summary>
    public TimeSpan SessionlessTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Connections served at once; a connection above it is told so and closed. 0 for no limit.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Streams open at once in one session; a request above it gets a stream error. 0 for no limit.</summary>
    public int MaxStreamsPerSession { get; set; } = 1024;

    /// <summary>Connections the operating system may queue before the host accepts them.</summary>
    public int ListenBacklog { get; set; } = 100;

    /// <summary>Clock of the time limits above.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The limits each accepted transport gets.</summary>
    public Transports.TransportLimits TransportLimits() => new()
    {
        MaxSendQueueBytes = MaxSendQueueBytes,
        PartialFrameTimeout = PartialFrameTimeout,
        Clock = Clock,
    };

    /// <summary>Adds an interceptor after those already set.</summary>
    public LumoHostOptions WithInterceptor(IInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        Interceptor = Interceptor switch
        {
            null => interceptor,
            DefaultInterceptor fan => fan.With(interceptor),
            var single => new DefaultInterceptor().With(single).With(interceptor),
        };
        return this;
    }
}
