using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Transports;

public class SslOptions
{
    /// <summary>TLS version to negotiate; default TLS 1.2.</summary>
    public SslProtocols SslProtocol { get; set; } = SslProtocols.Tls12;
}

/// <summary>Client TLS: the server certificate is checked by the standard rules unless a callback decides.</summary>
public class ClientSslOptions : SslOptions
{
    public string TargetHost { get; set; } = string.Empty;
    public RemoteCertificateValidationCallback? ServerCertificateValidationCallback { get; set; }
}

public class ServerSslOptions : SslOptions
{
    public X509Certificate? Certificate { get; set; }
}
