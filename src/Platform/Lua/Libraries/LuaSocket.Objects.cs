using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

internal static unsafe partial class LuaSocket
{
    /// <summary>TCP objects: "tcp{master}", "tcp{client}" and "tcp{server}".</summary>
    internal sealed class TcpObject : SocketObject
    {
    }

    /// <summary>UDP objects: "udp{unconnected}" and "udp{connected}".</summary>
    internal sealed class UdpObject : SocketObject
    {
    }

    private const string AnyTcp = "tcp{any}";
    private const int SolSocket = 1;
    private const int SoReuseAddr = 2;
    private const int SoReusePort = 15;
    private const string AnyUdp = "udp{any}";

    private delegate int Method(LuaEnv env, nint L, SocketObject s);

    private static void PushMetatables(LuaEnv env, nint L, ScriptFunctions fns)
    {
        new LuaClassBuilder<TcpObject>(env, null, "tcp{any}").Build();
        new LuaClassBuilder<UdpObject>(env, null, "udp{any}").Build();
        (string Name, string Class, Method Fn)[] tcp =
        [
            ("accept", "tcp{server}", Accept),
            ("bind", "tcp{master}", BindMethod),
            ("close", AnyTcp, CloseMethod),
            ("connect", "tcp{master}", ConnectMethod),
            ("dirty", AnyTcp, (_, S, s) => Bool(S, s.Dirty)),
            ("getfamily", AnyTcp, (_, S, s) => Str(S, s.Family == AddressFamily.InterNetworkV6 ? "inet6" : "inet4")),
            ("getfd", AnyTcp, GetFd),
            ("getoption", AnyTcp, GetOption),
            ("getpeername", "tcp{client}", (_, S, s) => PushEndPoint(S, Peer(s))),
            ("getsockname", AnyTcp, (_, S, s) => PushEndPoint(S, Local(s))),
            ("getstats", "tcp{client}", GetStats),
            ("gettimeout", AnyTcp, GetTimeout),
            ("listen", "tcp{master}", Listen),
            ("receive", "tcp{client}", ReceiveTcp),
            ("send", "tcp{client}", SendTcp),
            ("setfd", AnyTcp, SetFd),
            ("setoption", AnyTcp, SetOption),
            ("setpeername", "tcp{master}", ConnectMethod),
            ("setsockname", "tcp{master}", BindMethod),
            ("setstats", "tcp{client}", SetStats),
            ("settimeout", AnyTcp, SetTimeout),
            ("shutdown", "tcp{client}", Shutdown),
        ];
        (string Name, string Class, Method Fn)[] udp =
        [
            ("close", AnyUdp, CloseMethod),
            ("dirty", AnyUdp, (_, S, s) => Bool(S, false)),
            ("getfamily", AnyUdp, (_, S, s) => Str(S, s.Family == AddressFamily.InterNetworkV6 ? "inet6" : "inet4")),
            ("getfd", AnyUdp, GetFd),
            ("getoption", AnyUdp, GetOption),
            ("getpeername", "udp{connected}", (_, S, s) => PushEndPoint(S, Peer(s))),
            ("getsockname", AnyUdp, (_, S, s) => PushEndPoint(S, Local(s))),
            ("gettimeout", AnyUdp, GetTimeout),
            ("receive", AnyUdp, (_, S, s) => ReceiveUdp(S, s, from: false)),
            ("receivefrom", "udp{unconnected}", (_, S, s) => ReceiveUdp(S, s, from: true)),
            ("send", "udp{connected}", SendUdp),
            ("sendto", "udp{unconnected}", SendTo),
            ("setfd", AnyUdp, SetFd),
            ("setoption", AnyUdp, SetOption),
            ("setpeername", AnyUdp, SetPeerName),
            ("setsockname", "udp{unconnected}", BindMethod),
            ("settimeout", AnyUdp, SetTimeout),
        ];
        Finish(env, L, fns, typeof(TcpObject), "tcp{any}", tcp);
        Finish(env, L, fns, typeof(UdpObject), "udp{any}", udp);
    }

    /// <summary>Gives the objects of <paramref name="type"/> their methods, name, text form and clean-up.</summary>
    private static void Finish(LuaEnv env, nint L, ScriptFunctions fns, Type type, string group, (string Name, string Class, Method Fn)[] methods)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, env.ClassOf(type).MetaRef);
        int mt = lua_gettop(L);
        lua_createtable(L, 0, methods.Length + 1);
        foreach ((string name, string cls, Method fn) in methods)
        {
            string required = cls;
            fns.Set(L, -1, name, (e, S) => fn(e, S, Check(e, S, required)));
        }

        PushString(L, group[..3]);
        SetField(L, -2, "class");
        SetField(L, mt, "__index");
        PushString(L, group);
        SetField(L, mt, "__name");
        fns.Set(L, mt, "__tostring", (e, S) =>
        {
            var s = (SocketObject)e.ToObject(S, 1)!;
            return Str(S, $"{s.Class}: 0x{(nint)lua_touserdata(S, 1):x}");
        });

        // Closing first, then the binder's own release of the object.
        GetField(L, mt, "__gc");
        lua_pushvalue(L, -1);
        int release = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        fns.Set(L, mt, "__gc", (e, S) =>
        {
            (e.ToObject(S, 1) as SocketObject)?.Close();
            lua_rawgeti(S, LUA_REGISTRYINDEX, release);
            lua_pushvalue(S, 1);
            lua_pcallk(S, 1, 0, 0, 0, 0);
            return 0;
        });
        lua_settop(L, top);
    }

    /// <summary>The object at argument 1 when it is of class <paramref name="required"/> (or of its group).</summary>
    private static SocketObject Check(LuaEnv env, nint L, string required)
    {
        if (env.ToObject(L, 1) is SocketObject s
            && (s.Class == required || (required == AnyTcp && s is TcpObject) || (required == AnyUdp && s is UdpObject)))
        {
            return s;
        }

        throw LuaLib.ArgError(1, "?", required + " expected");
    }

    private static int Bool(nint L, bool b)
    {
        lua_pushboolean(L, b ? 1 : 0);
        return 1;
    }

    private static int Str(nint L, string s)
    {
        PushString(L, s);
        return 1;
    }

    private static EndPoint? Peer(SocketObject s)
    {
        try
        {
            return s.Sock?.RemoteEndPoint;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private static EndPoint? Local(SocketObject s)
    {
        try
        {
            return s.Sock?.LocalEndPoint;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private static int CloseMethod(LuaEnv env, nint L, SocketObject s)
    {
        s.Close();
        return One(L);
    }

    private static int BindMethod(LuaEnv env, nint L, SocketObject s)
    {
        string host = LuaLib.CheckString(L, 2, "bind");
        int port = Port(L, 3, "bind");
        string? error = Bind(s, host, port);
        return error is null ? One(L) : Fail(L, error);
    }

    private static int ConnectMethod(LuaEnv env, nint L, SocketObject s)
    {
        string host = LuaLib.CheckString(L, 2, "connect");
        int port = Port(L, 3, "connect");
        IPAddress[] addresses = Resolve(host, s.ResolveFamily, out string? error);
        if (error is not null)
        {
            return Fail(L, error);
        }

        string last = "host or service not provided, or not known";
        foreach (IPAddress address in addresses)
        {
            string? failure = Connect(s, new IPEndPoint(address, port));
            if (failure is null)
            {
                return One(L);
            }

            last = failure;
            if (failure == "timeout")
            {
                break;
            }
        }

        return Fail(L, last);
    }

    private static int Listen(LuaEnv env, nint L, SocketObject s)
    {
        int backlog = (int)LuaLib.OptInteger(L, 2, "listen", 32);
        try
        {
            s.Ensure().Listen(backlog);
        }
        catch (SocketException e)
        {
            return Fail(L, ErrorText(e.SocketErrorCode));
        }

        s.Class = "tcp{server}";
        return One(L);
    }

    private static int Accept(LuaEnv env, nint L, SocketObject s)
    {
        Socket server = s.Ensure();
        var deadline = new Deadline(s);
        while (true)
        {
            try
            {
                Socket client = server.Accept();
                client.Blocking = false;
                env.PushObject(L, new TcpObject { Class = "tcp{client}", Family = client.AddressFamily, Sock = client });
                return 1;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!deadline.Wait(server, SelectMode.SelectRead))
                {
                    return Fail(L, "timeout");
                }
            }
            catch (SocketException e)
            {
                return Fail(L, ErrorText(e.SocketErrorCode));
            }
        }
    }

    private static int GetFd(LuaEnv env, nint L, SocketObject s) => Number(L, s.Sock is null ? -1 : (double)s.Sock.Handle);

    private static int SetFd(LuaEnv env, nint L, SocketObject s)
    {
        long fd = LuaLib.CheckInteger(L, 2, "setfd");
        if (fd < 0)
        {
            // Forgets the socket without closing it: its descriptor now belongs to whoever asked for it.
            s.Sock = null;
            return 0;
        }

        s.Sock = new Socket(new SafeSocketHandle((nint)fd, ownsHandle: true)) { Blocking = false };
        return 0;
    }

    private static int GetStats(LuaEnv env, nint L, SocketObject s)
    {
        lua_pushnumber(L, s.Received);
        lua_pushnumber(L, s.Sent);
        lua_pushnumber(L, Now() - s.Birthday);
        return 3;
    }

    private static int SetStats(LuaEnv env, nint L, SocketObject s)
    {
        s.Received = lua_type(L, 2) <= TNIL ? s.Received : LuaLib.CheckNumber(L, 2, "setstats");
        s.Sent = lua_type(L, 3) <= TNIL ? s.Sent : LuaLib.CheckNumber(L, 3, "setstats");
        if (lua_type(L, 4) > TNIL)
        {
            s.Birthday = Now() - LuaLib.CheckNumber(L, 4, "setstats");
        }

        return One(L);
    }

    private static int GetTimeout(LuaEnv env, nint L, SocketObject s)
    {
        lua_pushnumber(L, s.Block);
        lua_pushnumber(L, s.Total);
        return 2;
    }

    private static int SetTimeout(LuaEnv env, nint L, SocketObject s)
    {
        double t = lua_type(L, 2) <= TNIL ? -1 : LuaLib.CheckNumber(L, 2, "settimeout");
        string mode = lua_type(L, 3) <= TNIL ? "b" : LuaLib.CheckString(L, 3, "settimeout");
        switch (mode.Length > 0 ? mode[0] : ' ')
        {
            case 'b':
                s.Block = t;
                break;
            case 'r':
            case 't':
                s.Total = t;
                break;
            default:
                throw LuaLib.ArgError(3, "settimeout", "invalid timeout mode");
        }

        return One(L);
    }

    private static int Shutdown(LuaEnv env, nint L, SocketObject s)
    {
        string how = lua_type(L, 2) <= TNIL ? "both" : LuaLib.CheckString(L, 2, "shutdown");
        SocketShutdown mode = how switch
        {
            "both" => SocketShutdown.Both,
            "send" => SocketShutdown.Send,
            "receive" => SocketShutdown.Receive,
            _ => throw LuaLib.ArgError(2, "shutdown", $"invalid option '{how}'"),
        };
        try
        {
            s.Sock?.Shutdown(mode);
        }
        catch (SocketException)
        {
            // Shutting down what is already down is no failure.
        }

        return One(L);
    }

    private static int GetOption(LuaEnv env, nint L, SocketObject s)
    {
        string name = LuaLib.CheckString(L, 2, "getoption");
        Socket sock = s.Ensure();
        try
        {
            switch (name)
            {
                case "linger":
                    LingerOption linger = sock.LingerState!;
                    lua_createtable(L, 0, 2);
                    lua_pushboolean(L, linger.Enabled ? 1 : 0);
                    SetField(L, -2, "on");
                    lua_pushinteger(L, linger.LingerTime);
                    SetField(L, -2, "timeout");
                    return 1;
                case "ip-multicast-ttl":
                    return Number(L, (int)sock.GetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive)!);
                case "reuseaddr" or "reuseport" when OperatingSystem.IsLinux():
                    Span<byte> value = stackalloc byte[4];
                    sock.GetRawSocketOption(SolSocket, name == "reuseaddr" ? SoReuseAddr : SoReusePort, value);
                    return Bool(L, BitConverter.ToInt32(value) != 0);
                default:
                    (SocketOptionLevel level, SocketOptionName option) = BoolOption(L, s, name);
                    return Bool(L, (int)sock.GetSocketOption(level, option)! != 0);
            }
        }
        catch (SocketException e)
        {
            return Fail(L, ErrorText(e.SocketErrorCode));
        }
    }

    private static int SetOption(LuaEnv env, nint L, SocketObject s)
    {
        string name = LuaLib.CheckString(L, 2, "setoption");
        Socket sock = s.Ensure();
        try
        {
            switch (name)
            {
                case "linger":
                    if (lua_type(L, 3) != TTABLE)
                    {
                        throw LuaLib.TypeError(L, 3, "setoption", "table");
                    }

                    GetField(L, 3, "on");
                    bool on = lua_toboolean(L, -1) != 0;
                    GetField(L, 3, "timeout");
                    int seconds = (int)lua_tointegerx(L, -1, null);
                    lua_settop(L, 3);
                    sock.LingerState = new LingerOption(on, seconds);
                    return One(L);
                case "ip-multicast-ttl":
                    sock.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, (int)LuaLib.CheckInteger(L, 3, "setoption"));
                    return One(L);
                case "ip-add-membership":
                case "ip-drop-membership":
                    LuaLib.CheckTable(L, 3, "setoption");
                    GetField(L, 3, "multiaddr");
                    GetField(L, 3, "interface");
                    IPAddress group = IPAddress.Parse(ToStringValue(L, -2) ?? "0.0.0.0");
                    string? nic = ToStringValue(L, -1);
                    lua_settop(L, 3);
                    var membership = new MulticastOption(group, nic is null or "*" ? IPAddress.Any : IPAddress.Parse(nic));
                    sock.SetSocketOption(SocketOptionLevel.IP, name == "ip-add-membership" ? SocketOptionName.AddMembership : SocketOptionName.DropMembership, membership);
                    return One(L);
                case "reuseaddr" or "reuseport" when OperatingSystem.IsLinux():
                    // The plain options: .NET's reuse-address switch sets both at once.
                    sock.SetRawSocketOption(SolSocket, name == "reuseaddr" ? SoReuseAddr : SoReusePort, BitConverter.GetBytes(lua_toboolean(L, 3) != 0 ? 1 : 0));
                    return One(L);
                default:
                    (SocketOptionLevel level, SocketOptionName option) = BoolOption(L, s, name);
                    sock.SetSocketOption(level, option, lua_toboolean(L, 3) != 0);
                    return One(L);
            }
        }
        catch (SocketException e)
        {
            return Fail(L, ErrorText(e.SocketErrorCode));
        }
        catch (FormatException)
        {
            return Fail(L, "invalid address");
        }
    }

    private static (SocketOptionLevel, SocketOptionName) BoolOption(nint L, SocketObject s, string name) => name switch
    {
        "keepalive" => (SocketOptionLevel.Socket, SocketOptionName.KeepAlive),
        "reuseaddr" => (SocketOptionLevel.Socket, SocketOptionName.ReuseAddress),
        "reuseport" => (SocketOptionLevel.Socket, SocketOptionName.ReuseAddress),
        "tcp-nodelay" when s is TcpObject => (SocketOptionLevel.Tcp, SocketOptionName.NoDelay),
        "broadcast" when s is UdpObject => (SocketOptionLevel.Socket, SocketOptionName.Broadcast),
        "dontroute" => (SocketOptionLevel.Socket, SocketOptionName.DontRoute),
        "ip-multicast-loop" => (SocketOptionLevel.IP, SocketOptionName.MulticastLoopback),
        "ipv6-v6only" => (SocketOptionLevel.IPv6, SocketOptionName.IPv6Only),
        _ => throw LuaLib.ArgError(2, "?", $"unsupported option `{name}'"),
    };

    private static int SetPeerName(LuaEnv env, nint L, SocketObject s)
    {
        string host = LuaLib.CheckString(L, 2, "setpeername");
        Socket sock = s.Ensure();
        if (host == "*")
        {
            // Connecting to an unspecified address dissolves the association.
            try
            {
                sock.Connect(new IPEndPoint(IPAddress.Any, 0));
            }
            catch (SocketException)
            {
                // Linux reports the dissolve as a failure of its own; the socket is unconnected either way.
            }

            s.Class = "udp{unconnected}";
            return One(L);
        }

        int port = Port(L, 3, "setpeername");
        IPAddress[] addresses = Resolve(host, sock.AddressFamily, out string? error);
        if (error is not null)
        {
            return Fail(L, error);
        }

        try
        {
            sock.Connect(new IPEndPoint(addresses[0], port));
        }
        catch (SocketException e)
        {
            return Fail(L, ErrorText(e.SocketErrorCode));
        }

        s.Class = "udp{connected}";
        return One(L);
    }

    /// <summary>Argument <paramref name="arg"/> as bytes, cut to the Lua-style range in the next two arguments.</summary>
    private static ReadOnlySpan<byte> Range(nint L, int arg, string fname, out long start)
    {
        ReadOnlySpan<byte> data = LuaLib.CheckBytes(L, arg, fname);
        long len = data.Length;
        long i = LuaLib.OptInteger(L, arg + 1, fname, 1);
        long j = LuaLib.OptInteger(L, arg + 2, fname, -1);
        if (i < 0)
        {
            i = Math.Max(len + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }

        if (j < 0)
        {
            j = len + j + 1;
        }

        j = Math.Min(j, len);
        start = i;
        return i > j ? default : data.Slice((int)(i - 1), (int)(j - i + 1));
    }

    private static int SendTcp(LuaEnv env, nint L, SocketObject s)
    {
        ReadOnlySpan<byte> data = Range(L, 2, "send", out long start);
        var deadline = new Deadline(s);
        int sent = 0;
        string? error = null;
        Socket? sock = s.Sock;
        while (sent < data.Length)
        {
            if (sock is null)
            {
                error = "closed";
                break;
            }

            try
            {
                sent += sock.Send(data[sent..]);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!deadline.Wait(sock, SelectMode.SelectWrite))
                {
                    error = "timeout";
                    break;
                }
            }
            catch (SocketException e)
            {
                error = e.SocketErrorCode is SocketError.Shutdown or SocketError.ConnectionReset or SocketError.ConnectionAborted ? "closed" : ErrorText(e.SocketErrorCode);
                break;
            }
        }

        s.Sent += sent;
        if (error is null)
        {
            lua_pushnumber(L, sent + start - 1);
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        }

        lua_pushnil(L);
        PushString(L, error);
        lua_pushnumber(L, sent + start - 1);
        return 3;
    }

    /// <summary>Reads more into the object's buffer; null, or the failure.</summary>
    private static string? Fill(SocketObject s, in Deadline deadline)
    {
        Socket? sock = s.Sock;
        if (sock is null)
        {
            return "closed";
        }

        if (s.First == s.Last)
        {
            s.First = s.Last = 0;
        }
        else if (s.Last == s.Buffer.Length)
        {
            Array.Copy(s.Buffer, s.First, s.Buffer, 0, s.Last - s.First);
            s.Last -= s.First;
            s.First = 0;
        }

        while (true)
        {
            try
            {
                int n = sock.Receive(s.Buffer, s.Last, s.Buffer.Length - s.Last, SocketFlags.None);
                if (n == 0)
                {
                    return "closed";
                }

                s.Last += n;
                s.Received += n;
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!deadline.Wait(sock, SelectMode.SelectRead))
                {
                    return "timeout";
                }
            }
            catch (SocketException e)
            {
                return ErrorText(e.SocketErrorCode);
            }
        }
    }

    private static int ReceiveTcp(LuaEnv env, nint L, SocketObject s)
    {
        var deadline = new Deadline(s);
        var result = new ByteBuilder(256);
        if (lua_type(L, 3) > TNIL)
        {
            result.Append(LuaLib.CheckBytes(L, 3, "receive"));
        }

        int prefix = result.Length;
        string? error;
        if (lua_type(L, 2) == TNUMBER)
        {
            double n = lua_tonumberx(L, 2, null);
            if (n < 0)
            {
                throw LuaLib.ArgError(2, "?", "invalid receive pattern");
            }

            long wanted = (long)n;
            error = prefix == 0 || wanted > prefix ? ReceiveCount(s, deadline, result, wanted - prefix) : null;
        }
        else
        {
            string pattern = lua_type(L, 2) <= TNIL ? "*l" : LuaLib.CheckString(L, 2, "receive");
            ReadOnlySpan<char> p = pattern.AsSpan(pattern.StartsWith('*') ? 1 : 0);
            if (p.StartsWith("l"))
            {
                error = ReceiveLine(s, deadline, result);
            }
            else if (p.StartsWith("a"))
            {
                error = ReceiveAll(s, deadline, result);
            }
            else
            {
                throw LuaLib.ArgError(2, "?", "invalid receive pattern");
            }
        }

        if (error is null)
        {
            PushBytes(L, result.Span);
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        }

        lua_pushnil(L);
        PushString(L, error);
        PushBytes(L, result.Span);
        return 3;
    }

    private static string? ReceiveCount(SocketObject s, in Deadline deadline, ByteBuilder result, long wanted)
    {
        while (wanted > 0)
        {
            if (s.First == s.Last && Fill(s, deadline) is { } error)
            {
                return error;
            }

            int take = (int)Math.Min(wanted, s.Last - s.First);
            result.Append(s.Buffer.AsSpan(s.First, take));
            s.First += take;
            wanted -= take;
        }

        return null;
    }

    private static string? ReceiveLine(SocketObject s, in Deadline deadline, ByteBuilder result)
    {
        while (true)
        {
            if (s.First == s.Last && Fill(s, deadline) is { } error)
            {
                return error;
            }

            while (s.First < s.Last)
            {
                byte c = s.Buffer[s.First++];
                if (c == '\n')
                {
                    return null;
                }

                if (c != '\r')
                {
                    result.Append(c);
                }
            }
        }
    }

    private static string? ReceiveAll(SocketObject s, in Deadline deadline, ByteBuilder result)
    {
        int got = 0;
        while (true)
        {
            if (s.First == s.Last && Fill(s, deadline) is { } error)
            {
                return error == "closed" && got > 0 ? null : error;
            }

            got += s.Last - s.First;
            result.Append(s.Buffer.AsSpan(s.First, s.Last - s.First));
            s.First = s.Last;
        }
    }

    private static int ReceiveUdp(nint L, SocketObject s, bool from)
    {
        double size = lua_type(L, 2) <= TNIL ? DatagramSize : LuaLib.CheckNumber(L, 2, from ? "receivefrom" : "receive");
        Socket sock = s.Ensure();
        var deadline = new Deadline(s);
        byte[] buffer = new byte[(int)Math.Clamp(size, 0, 65536)];
        while (true)
        {
            try
            {
                if (!from)
                {
                    int n = sock.Receive(buffer);
                    PushBytes(L, buffer.AsSpan(0, n));
                    return 1;
                }

                EndPoint remote = new IPEndPoint(sock.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                int got = sock.ReceiveFrom(buffer, ref remote);
                var ip = (IPEndPoint)remote;
                PushBytes(L, buffer.AsSpan(0, got));
                PushString(L, AddressText(ip.Address));
                lua_pushinteger(L, ip.Port);
                return 3;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!deadline.Wait(sock, SelectMode.SelectRead))
                {
                    return Fail(L, "timeout");
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
            {
                // The datagram was longer than asked for: its first bytes are what was asked for.
                PushBytes(L, buffer);
                return 1;
            }
            catch (SocketException e)
            {
                return Fail(L, ErrorText(e.SocketErrorCode));
            }
        }
    }

    private static int SendUdp(LuaEnv env, nint L, SocketObject s) => SendDatagram(L, s, LuaLib.CheckBytes(L, 2, "send"), null);

    private static int SendTo(LuaEnv env, nint L, SocketObject s)
    {
        ReadOnlySpan<byte> data = LuaLib.CheckBytes(L, 2, "sendto");
        string host = LuaLib.CheckString(L, 3, "sendto");
        int port = Port(L, 4, "sendto");
        IPAddress[] addresses = Resolve(host, s.Ensure().AddressFamily, out string? error);
        return error is not null ? Fail(L, error) : SendDatagram(L, s, data, new IPEndPoint(addresses[0], port));
    }

    private static int SendDatagram(nint L, SocketObject s, ReadOnlySpan<byte> data, IPEndPoint? to)
    {
        Socket sock = s.Ensure();
        var deadline = new Deadline(s);
        while (true)
        {
            try
            {
                int n = to is null ? sock.Send(data) : sock.SendTo(data, to);
                return Number(L, n);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                if (!deadline.Wait(sock, SelectMode.SelectWrite))
                {
                    return Fail(L, "timeout");
                }
            }
            catch (SocketException e)
            {
                return Fail(L, ErrorText(e.SocketErrorCode));
            }
        }
    }
}
