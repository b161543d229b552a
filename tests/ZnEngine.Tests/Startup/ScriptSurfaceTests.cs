using Platform.Hosting;
using Platform.Lua;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Startup;

/// <summary>Every row of <see cref="ScriptSurface"/> is reached from Lua in a bound state, the way a script reaches it.</summary>
[Collection("Logger")]
public sealed class ScriptSurfaceTests : IDisposable
{
    // Returns nil when the row is reached, else what went wrong. A member of several forms is called with more
    // arguments than any form takes, so the binder answers with the forms it knows and runs nothing.
    private const string Reach = """
        local function resolve(path)
          local t = _G
          for part in string.gmatch(path, "[^.]+") do
            if type(t) ~= "table" then return nil end
            t = rawget(t, part)
          end
          return t
        end
        local instances = {}
        function MakeInstance(path, how)
          local cls = resolve(path)
          if how == "component" then
            local go = Platform.Scene.SceneObject.New("surface " .. path)
            instances[path] = ZnEngine.Core.ForLuaUtility.GetOrAddComponent(go, path)
          elseif how == "new" then
            instances[path] = cls.New()
          elseif how == "singleton" then
            local module, name = string.match(path, "^(.*)%.([^.]+)$")
            instances[path] = resolve(module)["Singleton_" .. string.gsub(path, "%.", "_")].Instance
          elseif string.sub(how, 1, 7) == "static:" then
            instances[path] = cls[string.sub(how, 8)]
          elseif string.sub(how, 1, 7) == "global:" then
            instances[path] = _G[string.sub(how, 8)]
          else
            return "unknown maker " .. how
          end
          if instances[path] == nil then return "no instance of " .. path end
        end
        function Reach(path, kind, member, formList)
          local forms = {}
          for form in string.gmatch(formList, "[^;]+") do forms[#forms + 1] = form end
          local cls = resolve(path)
          if type(cls) ~= "table" then return "no class table" end
          if kind == "class" then return nil end
          if kind == "method" then
            local f = rawget(cls, member)
            if type(f) ~= "function" then return "no function" end
            if #forms > 0 then
              local ok, e = pcall(f, true, true, true, true, true, true, true, true, true, true, true, true)
              if ok then return "a call with twelve arguments ran" end
              for _, form in ipairs(forms) do
                if not string.find(tostring(e), form, 1, true) then return "form " .. form .. " missing: " .. tostring(e) end
              end
            end
            return nil
          end
          if kind == "static" then
            local ok, e = pcall(function() return cls[member] end)
            if not ok then return tostring(e) end
            return nil
          end
          if kind == "any" then
            if type(rawget(cls, member)) == "function" or pcall(function() return cls[member] end) then return nil end
            local obj = instances[path]
            if obj ~= nil and pcall(function() return obj[member] end) then return nil end
            return "neither a function, a static nor a member of an instance"
          end
          local obj = instances[path]
          if obj == nil then return "no instance row" end
          local ok, v = pcall(function() return obj[member] end)
          if not ok then return tostring(v) end
          if kind == "rw" then
            local wrote, e = pcall(function() obj[member] = v end)
            if not wrote then return tostring(e) end
          elseif kind ~= "get" then
            return "unknown kind " .. kind
          end
          return nil
        end
        """;

    private readonly HeadlessHost _host = new();
    private readonly Tests.Core.LogCapture _log = new();
    private readonly LuaEnv _lua = new();

    public ScriptSurfaceTests()
    {
        _host.Start();
        ComponentTypeRegistry.RegisterAssembly(typeof(LuaBinder).Assembly);
        LuaBinder.Bind(_lua);
        _lua.SetGlobal("SurfaceHttpJob", new Network.Http.HttpDownloadAsync());
        _lua.DoString(Reach, "@surface");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void EveryScriptFacingMember_IsReachedFromLua()
    {
        var misses = new List<string>();
        using LuaFunction make = _lua.GetFunction("MakeInstance")!;
        using LuaFunction reach = _lua.GetFunction("Reach")!;
        int rows = 0;
        foreach (ScriptSurface.Row row in ScriptSurface.Rows())
        {
            rows++;
            string? miss = row.Kind == "instance"
                ? make.Invoke<string, string, string?>(row.Path, row.Member)
                : reach.CallAll(row.Path, row.Kind, row.Member, string.Join(";", row.Forms)).FirstOrDefault() as string;
            if (miss is not null)
            {
                misses.Add($"{row.Path}.{row.Member} ({row.Kind}): {miss}");
            }
        }

        Assert.True(rows > 0);
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }
}
