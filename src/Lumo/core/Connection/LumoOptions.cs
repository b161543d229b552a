namespace Lumo;

/// <summary>Per-request defaults of the interaction models.</summary>
public class PrefetchOptions
{
    public static PrefetchOptions Default { get; } = new();

    /// <summary>Initial demand of a request-stream or request-channel when the caller gives none; default unbounded.</summary>
    public int InitialRequestSize { get; set; } = int.MaxValue;

    /// <summary>Time limit of a request-response, whole seconds; default 30.</summary>
    public int RequestResponseTimeout { get; set; } = 30;

    public int GetInitialRequestSize(int initial) => initial > 0 ? initial : InitialRequestSize;
}

/// <summary>Options of one connection.</summary>
/// <remarks>A connection made without options shares <see cref="Default"/>: changing it affects all of them.</remarks>
public class LumoOptions : PrefetchOptions
{
    public const int INITIALDEFAULT = int.MaxValue;

    public static new LumoOptions Default { get; } = new();

    /// <summary>Period of the client's KeepAlive frames; default 3 s.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Keep-alive runs only when this is above zero; default 30 s.</summary>
    public TimeSpan Lifetime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Payload length from which every outgoing payload is compressed; unset by default.</summary>
    public int? CompressDataSizeThreshold { get; set; }

    /// <summary>Payload length from which payloads of the protocol's compression commands are compressed; unset by default.</summary>
    public int? MinCompressDataSize { get; set; }
}

/// <summary>Options of a server host.</summary>
public class LumoHostOptions
{
    public string? UdpIP { get; set; }
    public int UdpPort { get; set; }
    public IInterceptor Interceptor { get; set; } = new DefaultInterceptor();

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
