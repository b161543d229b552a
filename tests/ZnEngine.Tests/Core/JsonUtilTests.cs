using System.Text.Json.Nodes;
using Platform.Core;

namespace ZnEngine.Tests.Core;

public sealed class JsonUtilTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-json-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private sealed class Record
    {
        public int level = 3;
        public string Name { get; set; } = "hero";
    }

    private sealed class Placed
    {
        public System.Numerics.Vector3 position;
        public Platform.Rendering.Color tint;
        public RectF area;
    }

    [Fact]
    public void VectorsColoursAndRects_HaveTheSameShapeAsInSettingsDocuments()
    {
        var placed = new Placed { position = new(1, 2, 3), tint = new(0.5f, 0.25f, 1f, 1f), area = new(1, 2, 30, 40) };
        JsonNode node = JsonUtil.Object2JsonData(placed)!;
        Assert.Equal("""{"x":1,"y":2,"z":3}""", node["position"]!.ToJsonString());
        Assert.Equal("""{"r":0.5,"g":0.25,"b":1,"a":1}""", node["tint"]!.ToJsonString());
        Assert.Equal("""{"x":1,"y":2,"width":30,"height":40}""", node["area"]!.ToJsonString());

        // What the store writes, a settings document reads, and the other way round.
        var fromDocument = System.Text.Json.JsonSerializer.Deserialize<Placed>(node.ToJsonString(), Platform.Content.Serialization.JsonAssetSerializer.DocumentOptions)!;
        Assert.Equal((placed.position, placed.tint, placed.area), (fromDocument.position, fromDocument.tint, fromDocument.area));
        Placed back = JsonUtil.JsonData2Object<Placed>(JsonUtil.StringToJsonData("""{ "position": [4, 5, 6], "tint": { "r": 1, "g": 0, "b": 0 } }"""))!;
        Assert.Equal((new System.Numerics.Vector3(4, 5, 6), Platform.Rendering.Color.Red), (back.position, back.tint));
    }

    [Fact]
    public void Object_RoundTripsThroughJsonValue()
    {
        JsonNode? node = JsonUtil.Object2JsonData(new Record { level = 9, Name = "mage" });
        Assert.Equal(9, (int)node!["level"]!);
        Record? back = JsonUtil.JsonData2Object<Record>(node);
        Assert.Equal((9, "mage"), (back!.level, back.Name));
        Assert.IsType<JsonObject>(JsonUtil.Object2JsonData(null));
        Assert.Equal("abc", JsonUtil.JsonToString(JsonValue.Create("abc")));
        Assert.Equal("{\"a\":1}", JsonUtil.JsonToString(JsonUtil.StringToJsonData("{ \"a\": 1 }")));
    }

    [Fact]
    public void Failures_LogPrefixAndFallBack()
    {
        using var log = new LogCapture();
        JsonNode? bad = JsonUtil.StringToJsonData("{nope");
        Assert.Equal(string.Empty, bad!.GetValue<string>());
        Assert.Null(JsonUtil.JsonData2Object<Record>(JsonValue.Create(5)));
        Assert.StartsWith("StringToJson error: ", log.Console[0].Text, StringComparison.Ordinal);
        Assert.StartsWith("JsonData2Object error: ", log.Console[1].Text, StringComparison.Ordinal);
        Assert.All(log.Console, c => Assert.Equal(LogType.Error, c.Type));
    }

    [Fact]
    public void SaveValue_AndTryGetValue_Typed()
    {
        var obj = new JsonObject();
        Assert.True(JsonUtil.SaveValue(obj, "f", float.NaN));
        Assert.True(JsonUtil.SaveValue(obj, "i", 4));
        Assert.True(JsonUtil.SaveValue(obj, "s", (string?)null));
        Assert.True(JsonUtil.SaveValue(obj, "t", "12"));
        Assert.True(JsonUtil.SaveValue(obj, "b", true));
        Assert.True(JsonUtil.SaveObjectValue(obj, "r", new Record()));
        Assert.False(JsonUtil.SaveObjectValue(obj, "n", null));
        Assert.False(JsonUtil.SaveValue(null, "x", 1));

        JsonNode reread = JsonNode.Parse(obj.ToJsonString())!;
        Assert.True(JsonUtil.TryGetValue(reread, "f", out float f));
        Assert.Equal(1f, f);
        Assert.True(JsonUtil.TryGetValue(reread, "i", out int i));
        Assert.Equal(4, i);
        Assert.True(JsonUtil.TryGetValue(obj, "i", out float fi));
        Assert.Equal(4f, fi);
        Assert.True(JsonUtil.TryGetValue(reread, "s", out string s));
        Assert.Equal(string.Empty, s);
        Assert.False(JsonUtil.TryGetValue(reread, "t", out int notInt));
        Assert.Equal(0, notInt);
        Assert.False(JsonUtil.TryGetValue(reread, "missing", out bool missing));
        Assert.False(missing);
        Assert.True(JsonUtil.TryGetValue(reread, "b", out bool b));
        Assert.True(b);
        Assert.True(JsonUtil.TryGetValue(reread, "r", out Record? record));
        Assert.Equal("hero", record!.Name);
        Assert.False(JsonUtil.TryGetValue(reread, "i", out Record? notObject));
        Assert.Null(notObject);
    }

    [Fact]
    public void Files_AppendReplaceSplitReadAndDelete()
    {
        using var log = new LogCapture();
        string path = Path.Combine(_dir, "sub", "a.json");
        JsonUtil.SaveJsonToLocal(path, new JsonObject { ["x"] = 1 });
        JsonUtil.SaveJsonToLocal(path, new JsonObject { ["x"] = 2 });
        Assert.Equal(["{\"x\":1}", "{\"x\":2}"], Assert.IsType<string[]>(JsonUtil.ReadJsonData(path)));
        JsonUtil.ReplaceSaveJsonToLocal(path, new JsonObject { ["x"] = 3 });
        Assert.Equal(["{\"x\":3}"], Assert.IsType<string[]>(JsonUtil.ReadJsonData(path)));
        Assert.Equal(3, log.Console.Count(c => c.Text == "保存成功！"));

        string split = Path.Combine(_dir, "sub", "b.json");
        JsonUtil.SaveJsonToLocalBySplitString(split, "l1\nl2");
        Assert.Equal("l1\nl2\n", File.ReadAllText(split));
        File.WriteAllText(Path.Combine(_dir, "sub", "c.txt"), "skip");
        Directory.CreateDirectory(Path.Combine(_dir, "sub", "deeper"));
        File.WriteAllText(Path.Combine(_dir, "sub", "deeper", "d.json"), "skip");

        Dictionary<string, string[]> all = JsonUtil.ReadFolderAllJson(Path.Combine(_dir, "sub"));
        Assert.Same(JsonUtil.dicAllJson, all);
        Assert.Equal(["a.json", "b.json"], all.Keys.Order());

        JsonUtil.DeleteLocalJson(path);
        Assert.False(File.Exists(path));
        Assert.Null(JsonUtil.ReadJsonData(path));
        Assert.Contains(log.Console, c => c.Text == "ReadJsonData the path is not exist : " + path);
    }

    [Fact]
    public void ReadFolderAllJson_MissingFolder_EmptiesMapAndLogs()
    {
        using var log = new LogCapture();
        JsonUtil.dicAllJson["stale"] = new[] { "x" };
        string missing = Path.Combine(_dir, "none");
        Assert.Empty(JsonUtil.ReadFolderAllJson(missing));
        Assert.Equal("ReadFolderAllJson the path is not exist : " + missing, Assert.Single(log.Console).Text);
    }
}
