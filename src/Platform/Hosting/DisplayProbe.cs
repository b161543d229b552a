using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Platform.Hosting;

/// <summary>
/// Checks that a display server answers before the window library tries: when its own start fails it goes on and
/// crashes the process instead of reporting.
/// </summary>
/// <remarks>
/// Only the server's socket is connected to, without speaking its protocol, so nothing of the window system's client
/// libraries is touched before the window library sets them up itself.
/// </remarks>
internal static class DisplayProbe
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a window can be tried; else why not.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x))
        {
            return Connect(XEndPoints(x), socket => XSetup.Refusal(socket, x)) switch
            {
                null => $"the X display {x} does not answer",
                { Length: 0 } => null,
                string refusal => $"the X display {x} refuses the connection: {refusal}",
            };
        }

        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
        {
            string path = Path.IsPathRooted(wayland)
                ? wayland
                : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/0", wayland);
            return Connect(new EndPoint[] { new UnixDomainSocketEndPoint(path) }, static _ => string.Empty) is null ? $"the Wayland display {wayland} does not answer" : null;
        }

        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>Where the X server of "[host]:display[.screen]" listens: its local socket, or TCP port 6000 + display.</summary>
    private static List<EndPoint> XEndPoints(string display)
    {
        var points = new List<EndPoint>();
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return points;
        }

        string host = display[..colon];
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            number = number[..dot];
        }

        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            return points;
        }

        if (host.Length == 0 || host == "unix")
        {
            string socket = "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
            points.Add(new UnixDomainSocketEndPoint(socket));
            points.Add(new UnixDomainSocketEndPoint("\0" + socket));
        }
        else
        {
            points.Add(new DnsEndPoint(host, 6000 + n));
        }

        return points;
    }

    /// <summary>
    /// The first place that takes the connection, asked by <paramref name="greet"/>: "" when it accepts a client, the
    /// server's reason when it refuses one; null when nothing answers.
    /// </summary>
    private static string? Connect(IEnumerable<EndPoint> points, Func<Socket, string> greet)
    {
        foreach (EndPoint point in points)
        {
            try
            {
                using var socket = point is UnixDomainSocketEndPoint
                    ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                    : new Socket(SocketType.Stream, ProtocolType.Tcp);
                using var cancel = new CancellationTokenSource(s_Timeout);
                socket.ConnectAsync(point, cancel.Token).AsTask().GetAwaiter().GetResult();
                socket.ReceiveTimeout = (int)s_Timeout.TotalMilliseconds;
                socket.SendTimeout = (int)s_Timeout.TotalMilliseconds;
                return greet(socket);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
            {
                // Try the next place the server may listen at.
            }
        }

        return null;
    }
}
