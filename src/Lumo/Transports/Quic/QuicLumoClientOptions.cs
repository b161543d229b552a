using Lumo.Quic.Platform;
using Lumo.Transports;

namespace Lumo.Quic;

/// <summary>Options of a QUIC client connection; the address must be a literal IP address (never a name).</summary>
public class QuicLumoClientOptions : LumoOptions
{
    /// <summary>Offered when <see cref="Alpns"/> is empty, in this order.</summary>
    public static readonly IReadOnlyList<string> DefaultAlpns = ["h3", "h3-32", "h3-31", "h3-30", "h3-29"];

    public string IP { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 4567;
    public List<string> Alpns { get; } = [];

    /// <summary>Streams the peer may open, and the size of the transport's channel pool.</summary>
    public int MaxQuicStreams { get; set; } = 100;

    /// <summary>Zero keeps the implementation's own idle timeout.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public IInterceptor? Interceptor { get; set; } = new DefaultInterceptor();

    /// <summary>TLS: the target name (the address when empty) and the certificate callback, which when set alone
    /// decides; without one the server certificate is checked by the standard rules.</summary>
    public ClientSslOptions? SslOptions { get; set; }

    /// <summary>The QUIC implementation; the runtime's unless replaced.</summary>
    public IQuicPlatform Platform { get; set; } = SystemQuicPlatform.Instance;

    public void WithInterceptor(IInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        Interceptor = Interceptor switch
        {
            null => interceptor,
            DefaultInterceptor fan => fan.With(interceptor),
            var single => new DefaultInterceptor().With(single).With(interceptor),
        };
    }
}
