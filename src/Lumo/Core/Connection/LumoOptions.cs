namespace Lumo;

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
