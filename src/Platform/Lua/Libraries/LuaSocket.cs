using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The socket core "socket.core" over .NET sockets: <c>tcp</c>, <c>tcp4</c>, <c>tcp6</c>, <c>udp</c>, <c>udp4</c>,
/// <c>udp6</c>, <c>connect</c>, <c>select</c>, <c>sleep</c>, <c>gettime</c>, <c>skip</c>, <c>newtry</c>,
/// <c>protect</c> and <c>dns</c>, with the objects' methods. Operations wait as the object's time-outs say (none by
/// default); failures come back as nil and a message ("timeout", "closed", "connection refused", ...).
/// </summary>
internal static unsafe partial class LuaSocket
{
    public const string Version = "LuaSocket 3.0.0";
    private const int DatagramSize = 8192;
    private const int SetSize = 1024;

    private static readonly Stopwatch s_Clock = Stopwatch.StartNew();
    private static readonly double s_Epoch = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Seconds since 1970, with sub-millisecond steps.</summary>
    public static double Now() => s_Epoch + s_Clock.Elapsed.TotalSeconds;

    /// <summary>One TCP or UDP object. Its class changes as it is bound, connected or made to listen.</summary>
    internal abstract class SocketObject : IDisposable
    {
        public bool Tcp => this is TcpObject;

        public string Class = "";
        public AddressFamily Family = AddressFamily.InterNetwork;

        /// <summary>Made by tcp4, tcp6, udp4 or udp6: names resolve in that family only.</summary>
        public bool FamilyFixed;

        /// <summary>The family names must resolve in, or null for any (the first address then decides).</summary>
        public AddressFamily? ResolveFamily => Sock?.AddressFamily ?? (FamilyFixed ? Family : null);
        public Socket? Sock;
        public bool Closed;

        // Waits: the block time-out for each wait and the total for a whole call (negative: none).
        public double Block = -1;
        public double Total = -1;

        // Bytes read ahead for line and count patterns.
        public byte[] Buffer = new byte[8192];
        public int First;
        public int Last;

        public double Received;
        public double Sent;
        public double Birthday = Now();

        public bool Dirty => Last > First;

        public Socket Ensure()
        {
            if (Sock is null)
            {
                Sock = new Socket(Family, Tcp ? SocketType.Stream : SocketType.Dgram, Tcp ? ProtocolType.Tcp : ProtocolType.Udp) { Blocking = false };
                if (Family == AddressFamily.InterNetworkV6)
                {
                    Sock.DualMode = false;
                }
            }

            return Sock;
        }

        public void Dispose() => Close();

        public void Close()
        {
            Closed = true;
            Sock?.Dispose();
            Sock = null;
            First = Last = 0;
        }
    }

    /// <summary>The time left for one wait of the running call, or -1 for no limit.</summary>
    private readonly struct Deadline
    {
        private readonly double _block;
        private readonly double _total;
        private readonly double _start;

        public Deadline(SocketObject s)
        {
            _block = s.Block;
            _total = s.Total;
            _start = Now();
        }

        public Deadline(double seconds)
        {
            _block = seconds;
            _total = -1;
            _start = Now();
        }

        public double Left
        {
            get
            {
                if (_block < 0 && _total < 0)
                {
                    return -1;
                }

                double total = _total - (Now() - _start);
                if (_block < 0)
                {
                    return Math.Max(total, 0);
                }

                return _total < 0 ? _block : Math.Min(_block, Math.Max(total, 0));
            }
        }

        /// <summary>Waits until <paramref name="sock"/> is ready; false when the time ran out.</summary>
        public bool Wait(Socket sock, SelectMode mode)
        {
            double left = Left;
            int micros = left < 0 ? -1 : (int)Math.Min(left * 1e6, int.MaxValue);
            return sock.Poll(micros, mode) || (mode == SelectMode.SelectWrite && sock.Poll(0, SelectMode.SelectError));
        }
    }

    /// <summary>The message a failed operation returns, in the words of the C library.</summary>
    internal static string ErrorText(SocketError e) => e switch
    {
        SocketError.WouldBlock or SocketError.TimedOut or SocketError.InProgress or SocketError.AlreadyInProgress => "timeout",
        SocketError.ConnectionRefused => "connection refused",
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected => "closed",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.AddressNotAvailable => "cannot assign requested address",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        SocketError.NetworkUnreachable => "network is unreachable",
        SocketError.HostUnreachable => "host is unreachable",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host or service not provided, or not known",
        SocketError.AddressFamilyNotSupported => "ai_family not supported",
        SocketError.InvalidArgument => "invalid argument",
        SocketError.MessageSize => "message too long",
        _ => e.ToString().ToLowerInvariant(),
    };

    public static void Push(LuaEnv env, nint L)
    {
        var fns = new ScriptFunctions(env, L);
        PushMetatables(env, L, fns);
        fns.NewLib(
            L,
            ("tcp", (e, S) => Create(e, S, tcp: true, AddressFamily.InterNetwork, fixedFamily: false)),
            ("tcp4", (e, S) => Create(e, S, tcp: true, AddressFamily.InterNetwork, fixedFamily: true)),
            ("tcp6", (e, S) => Create(e, S, tcp: true, AddressFamily.InterNetworkV6, fixedFamily: true)),
            ("udp", (e, S) => Create(e, S, tcp: false, AddressFamily.InterNetwork, fixedFamily: false)),
            ("udp4", (e, S) => Create(e, S, tcp: false, AddressFamily.InterNetwork, fixedFamily: true)),
            ("udp6", (e, S) => Create(e, S, tcp: false, AddressFamily.InterNetworkV6, fixedFamily: true)),
            ("connect", (e, S) => GlobalConnect(e, S)),
            ("select", (e, S) => Select(e, S)),
            ("sleep", (_, S) => Sleep(S)),
            ("gettime", (_, S) => Number(S, Now())),
            ("skip", (_, S) => Skip(S)),
            ("__unload", (_, _) => 0));
        PushNumber(L, "_DATAGRAMSIZE", DatagramSize);
        PushNumber(L, "_SETSIZE", SetSize);
        PushNumber(L, "_SOCKETINVALID", -1);
        PushString(L, Version);
        SetField(L, -2, "_VERSION");
        PushDns(L, fns);
        SetField(L, -2, "dns");
        PushExcept(L);
    }

    private static void PushNumber(nint L, string name, long v)
    {
        lua_pushinteger(L, v);
        SetField(L, -2, name);
    }

    private static int Number(nint L, double v)
    {
        lua_pushnumber(L, v);
        return 1;
    }

    /// <summary>1 on success, as the C library returns it.</summary>
    private static int One(nint L) => Number(L, 1);

    private static int Fail(nint L, string message)
    {
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    private static int Create(LuaEnv env, nint L, bool tcp, AddressFamily family, bool fixedFamily)
    {
        SocketObject s = tcp
            ? new TcpObject { Class = "tcp{master}", Family = family, FamilyFixed = fixedFamily }
            : new UdpObject { Class = "udp{unconnected}", Family = family, FamilyFixed = fixedFamily };
        if (!tcp)
        {
            s.Ensure();
        }

        env.PushObject(L, s);
        return 1;
    }

    private static int Sleep(nint L)
    {
        double n = LuaLib.CheckNumber(L, 1, "sleep");
        if (n > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(n, int.MaxValue / 1000.0)));
        }

        return 0;
    }

    private static int Skip(nint L)
    {
        long d = LuaLib.CheckInteger(L, 1, "skip");
        int n = lua_gettop(L);
        int keep = (int)Math.Max(0, Math.Min(n - 1 - d, n));
        return keep;
    }

    /// <summary>The addresses <paramref name="host"/> names, in the family asked for (any when unspecified).</summary>
    internal static IPAddress[] Resolve(string host, AddressFamily? family, out string? error)
    {
        error = null;
        if (host == "*")
        {
            return [family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any];
        }

        if (host == "localhost")
        {
            return family == AddressFamily.InterNetworkV6 ? [IPAddress.IPv6Loopback] : [IPAddress.Loopback];
        }

        if (IPAddress.TryParse(host, out IPAddress? ip))
        {
            if (family is { } f && ip.AddressFamily != f)
            {
                error = "host or service not provided, or not known";
                return [];
            }

            return [ip];
        }

        try
        {
            IPAddress[] all = Dns.GetHostAddresses(host);
            IPAddress[] picked = family is { } f ? Array.FindAll(all, a => a.AddressFamily == f) : all;
            if (picked.Length == 0)
            {
                error = "host or service not provided, or not known";
            }

            return picked;
        }
        catch (SocketException e)
        {
            error = ErrorText(e.SocketErrorCode);
            return [];
        }
        catch (ArgumentException)
        {
            error = "host or service not provided, or not known";
            return [];
        }
    }

    /// <summary>A port argument: a number or a numeric string.</summary>
    private static int Port(nint L, int arg, string fname)
    {
        long p = LuaLib.CheckInteger(L, arg, fname);
        return (int)p;
    }

    internal static string FamilyName(AddressFamily f) => f == AddressFamily.InterNetworkV6 ? "inet6" : "inet";

    private static string AddressText(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6)
        {
            a = a.MapToIPv4();
        }

        return a.ToString();
    }

    /// <summary>Pushes address, port (as text) and family of <paramref name="ep"/>, or nil and a message.</summary>
    private static int PushEndPoint(nint L, EndPoint? ep)
    {
        if (ep is not IPEndPoint ip)
        {
            return Fail(L, "getpeername failed");
        }

        PushString(L, AddressText(ip.Address));
        PushString(L, ip.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PushString(L, FamilyName(ip.AddressFamily));
        return 3;
    }

    private static int GlobalConnect(LuaEnv env, nint L)
    {
        string host = LuaLib.CheckString(L, 1, "connect");
        int port = Port(L, 2, "connect");
        string? localHost = lua_type(L, 3) <= TNIL ? null : LuaLib.CheckString(L, 3, "connect");
        int localPort = (int)LuaLib.OptInteger(L, 4, "connect", 0);
        AddressFamily? family = lua_type(L, 5) <= TNIL ? null : LuaLib.CheckString(L, 5, "connect") switch
        {
            "inet" => AddressFamily.InterNetwork,
            "inet6" => AddressFamily.InterNetworkV6,
            _ => throw LuaLib.ArgError(5, "connect", "invalid family"),
        };
        IPAddress[] addresses = Resolve(host, family, out string? error);
        if (error is not null)
        {
            return Fail(L, error);
        }

        string last = "host or service not provided, or not known";
        foreach (IPAddress address in addresses)
        {
            var s = new TcpObject { Class = "tcp{master}", Family = address.AddressFamily };
            if (localHost is not null)
            {
                string? bindError = Bind(s, localHost, localPort);
                if (bindError is not null)
                {
                    s.Close();
                    last = bindError;
                    continue;
                }
            }

            string? connectError = Connect(s, new IPEndPoint(address, port));
            if (connectError is null)
            {
                env.PushObject(L, s);
                return 1;
            }

            s.Close();
            last = connectError;
        }

        return Fail(L, last);
    }

    /// <summary>Binds <paramref name="s"/>; null or the failure.</summary>
    private static string? Bind(SocketObject s, string host, int port)
    {
        IPAddress[] addresses = Resolve(host, s.ResolveFamily, out string? error);
        if (error is not null)
        {
            return error;
        }

        string last = "host or service not provided, or not known";
        foreach (IPAddress address in addresses)
        {
            if (s.Sock is null)
            {
                s.Family = address.AddressFamily;
            }
            else if (s.Sock.AddressFamily != address.AddressFamily)
            {
                continue;
            }

            try
            {
                s.Ensure().Bind(new IPEndPoint(address, port));
                return null;
            }
            catch (SocketException e)
            {
                last = ErrorText(e.SocketErrorCode);
            }
        }

        return last;
    }

    /// <summary>Connects <paramref name="s"/> within its time-outs; null or the failure.</summary>
    private static string? Connect(SocketObject s, IPEndPoint ep)
    {
        if (s.Sock is null)
        {
            s.Family = ep.AddressFamily;
        }

        Socket sock = s.Ensure();
        try
        {
            sock.Connect(ep);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            var deadline = new Deadline(s);
            if (!deadline.Wait(sock, SelectMode.SelectWrite))
            {
                return "timeout";
            }

            var code = (SocketError)(int)sock.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
            if (code != SocketError.Success)
            {
                return ErrorText(code);
            }
        }
        catch (SocketException e)
        {
            return ErrorText(e.SocketErrorCode);
        }

        if (s.Tcp)
        {
            s.Class = "tcp{client}";
        }

        return null;
    }
}
