namespace Lumo.Transports.Tcp;

/// <summary>A client that builds its own TCP transport from its options.</summary>
/// <remarks>The transport gets no interceptor here; use <see cref="TcpLumoClientBuilder"/> for that.</remarks>
public class TcpLumoClient : LumoClient
{
    public TcpLumoClient(string ip, int port) : this(new TcpLumoClientOptions { IP = ip, Port = port }) { }

    public TcpLumoClient(TcpLumoClientOptions options) : this(CreateLumoTransport(options), options) { }

    public TcpLumoClient(ILumoTransport transport, TcpLumoClientOptions options) : base(transport, options) { }

    /// <exception cref="FormatException">The address is not a literal IP address.</exception>
    public static ILumoTransport CreateLumoTransport(TcpLumoClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new TcpLumoClientTransport(options.IP, options.Port, options.SslOptions);
    }
}
