using System.Text;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Grass;

public sealed class GrassMeadowTests
{
    private const string k_Description = """
        { "seed": 7, "minX": 0, "maxX": 20, "minZ": 0, "maxZ": 10, "gridsX": 4, "gridsZ": 2, "instancesPerGrid": 3,
          "prototypes": [ { "name": "A", "weight": 1 }, { "name": "B", "weight": 1 } ] }
        """;

    [Fact]
    public void BuildStep_IsDeterministic_KeepsGridsInsideTheBounds_AndReadsBack()
    {
        byte[] first = GrassMeadow.Build("m.json", Encoding.UTF8.GetBytes(k_Description));
        byte[] second = GrassMeadow.Build("m.json", Encoding.UTF8.GetBytes(k_Description));
        Assert.Equal(first, second);
        string text = Encoding.UTF8.GetString(first);
        foreach (string field in new[] { "\"grassData\"", "\"minX\"", "\"prototypeList\"", "\"gridList\"", "\"brushCollectionName\"", "\"position\"", "\"radius\"", "\"gridDataList\"", "\"prototypeIndex\"", "\"renderUnitList\"", "\"matrix\"" })
        {
            Assert.Contains(field, text, StringComparison.Ordinal);
        }

        GrassMeadowAsset asset = GrassMeadow.Load("m", first)!;
        Assert.Equal(20f, asset.grassData.maxX);
        GrassChunkData chunk = Assert.Single(asset.chunks);
        Assert.Equal(["A", "B"], asset.prototypeNames[0]);
        Assert.Equal(8, chunk.gridList.Count);
        Assert.All(chunk.gridList, g =>
        {
            Assert.InRange(g.position.X, 0f, 20f);
            Assert.InRange(g.position.Z, 0f, 10f);
            Assert.Equal(3, g.gridDataList[0].renderUnitList.Count);
        });
        Assert.Equal(GrassMeadow.Generate(System.Text.Json.JsonSerializer.Deserialize<GrassMeadowDescription>(k_Description)!).chunks[0].gridList[5].gridDataList[0].renderUnitList[2].matrix,
            chunk.gridList[5].gridDataList[0].renderUnitList[2].matrix);
    }

    [Theory]
    [InlineData("""{ "minX": 5, "maxX": 5, "minZ": 0, "maxZ": 1, "gridsX": 1, "gridsZ": 1, "instancesPerGrid": 1, "prototypes": [ { "name": "A" } ] }""")]
    [InlineData("""{ "minX": 0, "maxX": 5, "minZ": 0, "maxZ": 1, "gridsX": 0, "gridsZ": 1, "instancesPerGrid": 1, "prototypes": [ { "name": "A" } ] }""")]
    [InlineData("""{ "minX": 0, "maxX": 5, "minZ": 0, "maxZ": 1, "gridsX": 1, "gridsZ": 1, "instancesPerGrid": 1, "prototypes": [] }""")]
    [InlineData("""{ "minX": 0, """)]
    public void BuildStep_RefusesBadDescriptions(string description)
    {
        Assert.Throws<InvalidDataException>(() => GrassMeadow.Build("bad.json", Encoding.UTF8.GetBytes(description)));
    }
}
