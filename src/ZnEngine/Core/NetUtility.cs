using System.Net;
using System.Net.Sockets;

namespace ZnEngine.Core;

/// <summary>Tells an address text from a host name.</summary>
public static class NetUtility
{
    /// <summary>How long <see cref="IsIPOrDomainName"/> waits for the name service before it answers false.</summary>
    public static TimeSpan s_LookupTimeout = TimeSpan.FromSeconds(5);

    /// <summary>False for a text of exactly 4 or 6 dot-separated numbers (an address); true for anything else.</summary>
    public static bool IsDomainName(string? host)
    {
        string[] parts = (host ?? string.Empty).Split('.');
        if (parts.Length != 4 && parts.Length != 6)
        {
            return true;
        }

        foreach (string part in parts)
        {
            if (!StringUtility.IsNumber(part))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the name service resolves the text to at least one address; false on any failure or after the time-out.</summary>
    /// <remarks>Blocks the calling thread for at most <see cref="s_LookupTimeout"/>.</remarks>
    public static bool IsIPOrDomainName(string? host)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            return false;
        }

        try
        {
            Task<IPAddress[]> lookup = Dns.GetHostAddressesAsync(host);
            return lookup.Wait(s_LookupTimeout) && lookup.Result.Length > 0;
        }
        catch (Exception e) when (e is AggregateException or SocketException or ArgumentException)
        {
            return false;
        }
    }
}
