using Platform.Lua;

namespace Platform.Tests.Lua.Libraries;

/// <summary>A state with every script library open; scripts assert in Lua and fail the test with the Lua message.</summary>
internal static class LuaLibraryFixture
{
    public static LuaEnv Create()
    {
        var env = new LuaEnv();
        LuaLibraries.OpenAll(env);
        env.DoString("""
            function eq(actual, expected, what)
              if actual ~= expected then
                error(string.format('%s: expected [%s] got [%s]', what or '?', tostring(expected), tostring(actual)), 2)
              end
            end
            function fails(pattern, f, ...)
              local ok, err = pcall(f, ...)
              if ok then error('expected an error matching ' .. pattern, 2) end
              if not string.find(err, pattern, 1, true) then error('error [' .. tostring(err) .. '] lacks [' .. pattern .. ']', 2) end
            end
            """, "=fixture");
        return env;
    }
}
