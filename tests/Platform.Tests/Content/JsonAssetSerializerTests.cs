using System.Reflection;
using System.Text.Json;
using Platform.Content.Serialization;
using Platform.Core;

namespace Platform.Tests.Content;

public sealed class JsonAssetSerializerTests
{
    private enum Small : byte
    {
        A = 1,
    }

    private enum Wide
    {
        None,
        One,
    }

    private sealed class Record
    {
        public float f = -1;
        public double d = -1;
        public int i = -1;
        public long l = -1;
        public uint u = 7;
        public short s = -1;
        public byte b = 9;
        public bool flag = true;
        public string? text = "default";
        public Small small = Small.A;
        public Wide wide = Wide.One;
        public float? maybe = 3;
    }

    /// <summary>Every member value reads as the serializer reads it alone, or, where the serializer refuses it, keeps its default.</summary>
    [Theory]
    [InlineData("f", "1.5")]
    [InlineData("f", "3.5e38")]
    [InlineData("f", "1e39")]
    [InlineData("f", "\"2.25\"")]
    [InlineData("d", "1e300")]
    [InlineData("i", "2147483647")]
    [InlineData("i", "2147483648")]
    [InlineData("i", "2.5")]
    [InlineData("i", "\"12\"")]
    [InlineData("l", "-9007199254740993")]
    [InlineData("u", "-1")]
    [InlineData("s", "40000")]
    [InlineData("b", "255")]
    [InlineData("b", "256")]
    [InlineData("flag", "false")]
    [InlineData("flag", "1")]
    [InlineData("text", "\"中文\"")]
    [InlineData("text", "null")]
    [InlineData("text", "5")]
    [InlineData("small", "1")]
    [InlineData("small", "300")]
    [InlineData("small", "\"A\"")]
    [InlineData("wide", "42")]
    [InlineData("wide", "-3")]
    [InlineData("maybe", "2")]
    [InlineData("maybe", "null")]
    public void Populate_ReadsSimpleMembersAsTheSerializerDoes(string field, string json)
    {
        FieldInfo member = typeof(Record).GetField(field)!;
        object? expected;
        try
        {
            expected = JsonSerializer.Deserialize(json, member.FieldType, JsonAssetSerializer.Options);
        }
        catch (JsonException)
        {
            expected = member.GetValue(new Record());
        }

        var target = new Record();
        bool quiet = EngineConsole.Quiet;
        EngineConsole.Quiet = true;
        try
        {
            using JsonDocument doc = JsonDocument.Parse($"{{\"{field}\": {json}}}");
            JsonAssetSerializer.Populate(target, doc.RootElement, "test");
        }
        finally
        {
            EngineConsole.Quiet = quiet;
        }

        object? actual = member.GetValue(target);
        Assert.Equal(expected, actual);
        Assert.Equal(expected?.GetType(), actual?.GetType());
    }
}
