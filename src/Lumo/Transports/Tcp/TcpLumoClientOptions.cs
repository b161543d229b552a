using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

public class TcpLumoClientOptions : LumoOptions
{
    public string IP { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 4567;
    public ClientSslOptions? SslOptions { get; set; }
    public IInterceptor? Interceptor { get; set; } = new DefaultInterceptor();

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
