using System.Net.NetworkInformation;

namespace Platform.Web;

/// <summary>Outcome of a web request, numbered as callers expect.</summary>
public enum RequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Whether the device can reach the internet: on the desktop, any non-loopback interface that is up.</summary>
public static class InternetReachability
{
    /// <summary>Answers in place of the interfaces when set (tests, offline runs).</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Current
    {
        get
        {
            if (Override is { } forced)
            {
                return forced;
            }

            try
            {
                foreach (NetworkInterface ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }

            return NetworkReachability.NotReachable;
        }
    }
}
