using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports.Tcp;

/// <summary>Options of a TCP host. The listen address defaults to 0.0.0.0 port 4567; set a loopback address for a
/// host that must not be reachable from outside.</summary>
public class TcpLumoHostOptions : LumoHostOptions
{
    public string IP { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 4567;
    public ServerSslOptions? SslOptions { get; set; }
}
