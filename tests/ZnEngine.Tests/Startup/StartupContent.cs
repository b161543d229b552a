using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZnEngine.Tests.Startup;

/// <summary>A content folder with what the start-up stages load, and any number of Lua sources under the label "Lua".</summary>
internal static class StartupContent
{
    public const string DefaultMain = """
        GameLoop = {}
        function GameLoop.Update(...) updateArgCount = select('#', ...); updateFirst, updateSecond = ... end
        function GameLoop.LateUpdate(...) lateArgCount = select('#', ...) end
        function GameLoop.Destroy(...) destroyArgCount = select('#', ...) end
        function Main() mainRan = true end
        """;

    /// <summary>The first of two shaders named "Test/Same" in the content (its pass is "First").</summary>
    public const string FirstShader = "#shader Test/Same\n#pass First\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nvoid main() { FragColor = vec4(1.0); }\n";

    public const string SecondShader = "#shader Test/Same\n#pass Second\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nvoid main() { FragColor = vec4(0.0); }\n";

    /// <summary>Writes the folder; <paramref name="lua"/> maps module paths ("a/b/c") to sources.</summary>
    public static string Write(IReadOnlyDictionary<string, string> lua, bool withGameConfig = true, bool bundleMode = false)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zn-startup-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(dir, "lua"));
        File.WriteAllText(Path.Combine(dir, "game.json"), $$"""{ "useBundleMode": {{(bundleMode ? "true" : "false")}}, "targetFrameRate": 45, "logHelper": "ZnEngine.Core.DefaultLogHelper", "logLevel": 1 }""");
        File.WriteAllText(Path.Combine(dir, "quality.json"), """{ "qualityConfigs": [] }""");
        File.WriteAllText(Path.Combine(dir, "text.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "strategies.json"), """{ "poolingStrategyTypeConfigList": [ { "m_MaxCountOnPool": 20 } ] }""");
        File.WriteAllText(Path.Combine(dir, "global.prefab.json"), """{ "name": "GlobalModule", "children": [ { "name": "Art" }, { "name": "Keep" } ] }""");
        File.WriteAllText(Path.Combine(dir, "level.scene.json"), """{ "name": "Level", "objects": [ { "name": "Ground" } ] }""");

        var settings = new JsonArray();
        if (withGameConfig)
        {
            settings.Add(Entry("GameConfig", "game.json", "json", "Settings"));
        }

        settings.Add(Entry("QualityConfigList", "quality.json", "json", "Settings"));
        settings.Add(Entry("TextSettings", "text.json", "json", "Settings"));
        settings.Add(Entry("PoolingStrategyTypeConfig", "strategies.json", "json", "Settings"));

        // Two shaders of one name under the label (the first delivered stays registered) and one of another name.
        Directory.CreateDirectory(Path.Combine(dir, "shaders"));
        var shaderEntries = new JsonArray();
        string[] shaders = { FirstShader, SecondShader, "#shader Test/Other\n#pass P\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nvoid main() { FragColor = vec4(1.0); }\n" };
        for (int i = 0; i < shaders.Length; i++)
        {
            string file = "shaders/s" + i + ".shader";
            File.WriteAllText(Path.Combine(dir, file), shaders[i]);
            shaderEntries.Add(Entry("Shaders/s" + i, file, "shader", "Shader"));
        }

        var luaEntries = new JsonArray();
        int n = 0;
        foreach ((string module, string source) in lua)
        {
            string file = "lua/m" + n++ + ".lua";
            File.WriteAllText(Path.Combine(dir, file), source);
            luaEntries.Add(Entry("Assets/LuaPublish/" + module + ".lua.bytes", file, "text", "Lua"));
        }

        var manifest = new JsonObject
        {
            ["remote"] = false,
            ["groups"] = new JsonArray
            {
                new JsonObject { ["name"] = "Settings", ["remote"] = false, ["entries"] = settings },
                new JsonObject { ["name"] = "Common", ["remote"] = false, ["entries"] = new JsonArray { Entry("GlobalModule", "global.prefab.json", "prefab", null) } },
                new JsonObject { ["name"] = "Scenes", ["remote"] = false, ["entries"] = new JsonArray { Entry("Level", "level.scene.json", "scene", "Scene") } },
                new JsonObject { ["name"] = "Lua", ["remote"] = false, ["entries"] = luaEntries },
                new JsonObject { ["name"] = "Shaders", ["remote"] = false, ["entries"] = shaderEntries },
            },
        };
        File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return dir;
    }

    /// <summary>n trivial sources "s0" ... plus "Main".</summary>
    public static Dictionary<string, string> Sources(int count, string main = DefaultMain)
    {
        var lua = new Dictionary<string, string>(StringComparer.Ordinal) { ["Main"] = main };
        for (int i = 0; i < count - 1; i++)
        {
            lua["s" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)] = "return " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return lua;
    }

    private static JsonObject Entry(string address, string file, string kind, string? label)
    {
        var e = new JsonObject { ["address"] = address, ["file"] = file, ["kind"] = kind };
        if (label is not null)
        {
            e["labels"] = new JsonArray { label };
        }

        return e;
    }
}
