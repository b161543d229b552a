using System.Net;
using System.Net.Sockets;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

internal static unsafe partial class LuaSocket
{
    /// <summary>
    /// select(recvt, sendt [, timeout]): the objects of each list that are ready to read (buffered data counts)
    /// and to write, each list holding them by position and by object; "timeout" when none became ready.
    /// </summary>
    private static int Select(LuaEnv env, nint L)
    {
        double timeout = lua_type(L, 3) <= TNIL ? -1 : LuaLib.CheckNumber(L, 3, "select");
        lua_settop(L, 3);
        List<(int Index, SocketObject Object)> reads = Collect(env, L, 1);
        List<(int Index, SocketObject Object)> writes = Collect(env, L, 2);
        if (reads.Count + writes.Count > SetSize)
        {
            throw LuaLib.ArgError(1, "select", "too many sockets");
        }

        var readable = new List<int>();
        var writable = new List<int>();
        foreach ((int index, SocketObject s) in reads)
        {
            if (s.Dirty)
            {
                readable.Add(index);
            }
        }

        var checkRead = new List<Socket>();
        var checkWrite = new List<Socket>();
        foreach ((int _, SocketObject s) in reads)
        {
            if (s.Sock is { } sock)
            {
                checkRead.Add(sock);
            }
        }

        foreach ((int _, SocketObject s) in writes)
        {
            if (s.Sock is { } sock)
            {
                checkWrite.Add(sock);
            }
        }

        if (checkRead.Count + checkWrite.Count > 0)
        {
            int micros = readable.Count > 0 ? 0 : timeout < 0 ? -1 : (int)Math.Min(timeout * 1e6, int.MaxValue);
            try
            {
                Socket.Select(checkRead.Count > 0 ? checkRead : null, checkWrite.Count > 0 ? checkWrite : null, null, micros);
            }
            catch (SocketException)
            {
                checkRead.Clear();
                checkWrite.Clear();
            }

            foreach ((int index, SocketObject s) in reads)
            {
                if (!readable.Contains(index) && s.Sock is { } sock && checkRead.Contains(sock))
                {
                    readable.Add(index);
                }
            }

            foreach ((int index, SocketObject s) in writes)
            {
                if (s.Sock is { } sock && checkWrite.Contains(sock))
                {
                    writable.Add(index);
                }
            }
        }
        else if (timeout > 0 && readable.Count == 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(timeout, int.MaxValue / 1000.0)));
        }

        readable.Sort();
        PushReady(L, 1, readable);
        PushReady(L, 2, writable);
        if (readable.Count + writable.Count == 0)
        {
            PushString(L, "timeout");
        }
        else
        {
            lua_pushnil(L);
        }

        return 3;
    }

    /// <summary>The objects of the list at <paramref name="arg"/> (nil for none), with their positions.</summary>
    private static List<(int, SocketObject)> Collect(LuaEnv env, nint L, int arg)
    {
        var list = new List<(int, SocketObject)>();
        if (lua_type(L, arg) <= TNIL)
        {
            return list;
        }

        LuaLib.CheckTable(L, arg, "select");
        for (int i = 1; ; i++)
        {
            if (lua_rawgeti(L, arg, i) == TNIL)
            {
                lua_settop(L, -2);
                return list;
            }

            if (env.ToObject(L, -1) is SocketObject s && !s.Closed)
            {
                list.Add((i, s));
            }

            lua_settop(L, -2);
        }
    }

    /// <summary>Pushes a list of the objects of list <paramref name="arg"/> at <paramref name="indexes"/>: t[n] = object and t[object] = n.</summary>
    private static void PushReady(nint L, int arg, List<int> indexes)
    {
        lua_createtable(L, indexes.Count, indexes.Count);
        int n = 0;
        foreach (int index in indexes)
        {
            n++;
            lua_rawgeti(L, arg, index);
            lua_pushvalue(L, -1);
            lua_rawseti(L, -3, n);
            lua_pushnumber(L, n);
            lua_rawset(L, -3);
        }
    }

    private static void PushDns(nint L, ScriptFunctions fns)
    {
        fns.NewLib(
            L,
            ("toip", (_, S) => ToIp(S)),
            ("tohostname", (_, S) => ToHostName(S)),
            ("gethostname", (_, S) => Str(S, Dns.GetHostName())),
            ("getaddrinfo", (_, S) => GetAddrInfo(S)),
            ("getnameinfo", (_, S) => GetNameInfo(S)));
    }

    private static IPHostEntry? Lookup(string host)
    {
        try
        {
            if (host == "localhost")
            {
                return new IPHostEntry { HostName = "localhost", Aliases = [], AddressList = [IPAddress.Loopback] };
            }

            return IPAddress.TryParse(host, out IPAddress? ip) ? Dns.GetHostEntry(ip) : Dns.GetHostEntry(host);
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Pushes the table describing <paramref name="entry"/>: name, alias and ip.</summary>
    private static void PushResolved(nint L, IPHostEntry entry)
    {
        lua_createtable(L, 0, 3);
        PushString(L, entry.HostName);
        SetField(L, -2, "name");
        lua_createtable(L, entry.Aliases.Length, 0);
        for (int i = 0; i < entry.Aliases.Length; i++)
        {
            PushString(L, entry.Aliases[i]);
            lua_rawseti(L, -2, i + 1);
        }

        SetField(L, -2, "alias");
        IPAddress[] v4 = Array.FindAll(entry.AddressList, a => a.AddressFamily == AddressFamily.InterNetwork);
        lua_createtable(L, v4.Length, 0);
        for (int i = 0; i < v4.Length; i++)
        {
            PushString(L, v4[i].ToString());
            lua_rawseti(L, -2, i + 1);
        }

        SetField(L, -2, "ip");
    }

    private static int ToIp(nint L)
    {
        string host = LuaLib.CheckString(L, 1, "toip");
        IPHostEntry? entry = Lookup(host);
        IPAddress? first = entry is null ? null : Array.Find(entry.AddressList, a => a.AddressFamily == AddressFamily.InterNetwork);
        if (entry is null || first is null)
        {
            return Fail(L, "host not found");
        }

        PushString(L, first.ToString());
        PushResolved(L, entry);
        return 2;
    }

    private static int ToHostName(nint L)
    {
        string host = LuaLib.CheckString(L, 1, "tohostname");
        IPHostEntry? entry = Lookup(host);
        if (entry is null)
        {
            return Fail(L, "host not found");
        }

        PushString(L, entry.HostName);
        PushResolved(L, entry);
        return 2;
    }

    private static int GetAddrInfo(nint L)
    {
        string host = LuaLib.CheckString(L, 1, "getaddrinfo");
        IPAddress[] addresses = Resolve(host, null, out string? error);
        if (error is not null)
        {
            return Fail(L, error);
        }

        lua_createtable(L, addresses.Length, 0);
        for (int i = 0; i < addresses.Length; i++)
        {
            lua_createtable(L, 0, 2);
            PushString(L, FamilyName(addresses[i].AddressFamily));
            SetField(L, -2, "family");
            PushString(L, AddressText(addresses[i]));
            SetField(L, -2, "addr");
            lua_rawseti(L, -2, i + 1);
        }

        return 1;
    }

    private static int GetNameInfo(nint L)
    {
        string? host = lua_type(L, 1) <= TNIL ? null : LuaLib.CheckString(L, 1, "getnameinfo");
        string? service = lua_type(L, 2) <= TNIL ? null : LuaLib.CheckString(L, 2, "getnameinfo");
        if (host is null && service is null)
        {
            throw LuaLib.ArgError(1, "getnameinfo", "host and port cannot be both nil");
        }

        if (host is null)
        {
            lua_pushnil(L);
        }
        else
        {
            IPHostEntry? entry = Lookup(host);
            if (entry is null)
            {
                return Fail(L, "host or service not provided, or not known");
            }

            lua_createtable(L, 1, 0);
            PushString(L, entry.HostName);
            lua_rawseti(L, -2, 1);
        }

        if (service is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushString(L, service);
        }

        return 2;
    }

    // newtry and protect: a failed try raises its message wrapped, and protect turns only such a raise back into
    // nil and the message; any other error goes on.
    private const string ExceptSource = """
local error, pcall, select, setmetatable, getmetatable, unpack = error, pcall, select, setmetatable, getmetatable, table.unpack
local wrapped = {}
local function newtry(finalizer)
  return function(...)
    if (...) then return ... end
    if finalizer then finalizer() end
    error(setmetatable({ (select(2, ...)) }, wrapped), 0)
  end
end
local function finish(ok, ...)
  if ok then return ... end
  local e = ...
  if getmetatable(e) == wrapped then return nil, e[1] end
  error(e, 0)
end
local function protect(f)
  return function(...) return finish(pcall(f, ...)) end
end
return newtry, protect
""";

    private static void PushExcept(nint L)
    {
        byte[] code = System.Text.Encoding.UTF8.GetBytes(ExceptSource);
        fixed (byte* p = code)
        fixed (byte* name = "=socket.core\0"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)code.Length, name, null) != LUA_OK || lua_pcallk(L, 0, 2, 0, 0, 0) != LUA_OK)
            {
                throw new InvalidOperationException(ToDisplayString(L, -1));
            }
        }

        SetField(L, -3, "protect");
        SetField(L, -2, "newtry");
    }
}
