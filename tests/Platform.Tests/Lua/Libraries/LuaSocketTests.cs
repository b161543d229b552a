using System.Net.Sockets;
using Platform.Lua;

namespace Platform.Tests.Lua.Libraries;

public sealed class LuaSocketTests
{
    private static LuaEnv Create()
    {
        LuaEnv env = LuaLibraryFixture.Create();
        LuaLibraries.OpenSocket(env);
        env.DoString("socket = require 'socket.core'");
        return env;
    }

    /// <summary>An object the scripts drop is closed when collected: its port can be bound again.</summary>
    [Fact]
    public void CollectedObjects_CloseTheirSockets()
    {
        using LuaEnv env = Create();
        env.DoString("""
            local s = socket.tcp()
            assert(s:bind('127.0.0.1', 0)) assert(s:listen())
            local _, port = s:getsockname()
            s = nil
            collectgarbage() collectgarbage()
            local again = socket.tcp()
            eq(again:bind('127.0.0.1', port), 1, 'the port is free again')
            again:close()
            """);
    }

    /// <summary>tcp6 objects resolve in their own family, over the IPv6 loopback.</summary>
    [Fact]
    public void Tcp6_TalksOverTheIpv6Loopback()
    {
        if (!Socket.OSSupportsIPv6)
        {
            return;
        }

        using LuaEnv env = Create();
        env.DoString("""
            local server = socket.tcp6()
            local ok, err = server:bind('localhost', 0)
            if not ok then return end -- no IPv6 loopback on this machine
            assert(server:listen())
            local ip, port, family = server:getsockname()
            eq(ip, '::1', 'bound address') eq(family, 'inet6', 'family')
            local c = socket.tcp6()
            c:settimeout(2) server:settimeout(2)
            assert(c:connect('localhost', port))
            local peer = assert(server:accept())
            c:send('six\n')
            eq(peer:receive(), 'six', 'line over IPv6')
            eq(c:getfamily(), 'inet6', 'client family')
            c:close() peer:close() server:close()
            """);
    }

    /// <summary>A total time-out bounds a whole receive, however the data trickles in.</summary>
    [Fact]
    public void TotalTimeout_BoundsTheWholeCall()
    {
        using LuaEnv env = Create();
        env.DoString("""
            local server = socket.tcp() server:bind('127.0.0.1', 0) server:listen()
            local _, port = server:getsockname()
            local c = socket.tcp() c:connect('127.0.0.1', port)
            local peer = server:accept()
            c:send('ab')
            peer:settimeout(0.2, 't')
            local t = socket.gettime()
            local data, err, partial = peer:receive(10)
            local took = socket.gettime() - t
            eq(err, 'timeout', 'timed out') eq(partial, 'ab', 'partial data')
            assert(took >= 0.15 and took < 2, 'took ' .. took)
            c:close() peer:close() server:close()
            """);
    }
}
