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
    public void BuildStep_IsDeterministic_KeepsGridsInsideTheBounds_AndReadsBackWhatItGenerated()
    {
        byte[] first = GrassMeadow.Build("m.json", Encoding.UTF8.GetBytes(k_Description));
        byte[] second = GrassMeadow.Build("m.json", Encoding.UTF8.GetBytes(k_Description));
        Assert.Equal(first, second);

        GrassMeadowAsset asset = GrassMeadow.Load("m", first)!;
        Assert.Equal(20f, asset.grassData.maxX);
        GrassChunkData chunk = Assert.Single(asset.chunks);
        Assert.Equal(["A", "B"], asset.prototypeNames[0]);
        Assert.Equal(8, chunk.gridList.Count);
        GrassChunkData generated = GrassMeadow.Generate(System.Text.Json.JsonSerializer.Deserialize<GrassMeadowDescription>(k_Description)!).chunks[0];
        for (int g = 0; g < chunk.gridList.Count; g++)
        {
            GrassGrid grid = chunk.gridList[g];
            Assert.InRange(grid.position.X, 0f, 20f);
            Assert.InRange(grid.position.Z, 0f, 10f);
            Assert.Equal(generated.gridList[g].position, grid.position);
            Assert.Equal(generated.gridList[g].radius, grid.radius);
            GrassGridData data = Assert.Single(grid.gridDataList);
            Assert.Equal(generated.gridList[g].gridDataList[0].prototypeIndex, data.prototypeIndex);
            Assert.Equal(generated.gridList[g].gridDataList[0].renderUnitList.Select(u => u.matrix), data.renderUnitList.Select(u => u.matrix));
            Assert.Equal(3, data.renderUnitList.Count);
        }
    }

    [Fact]
    public void Load_RefusesDamagedOrForeignBytes_WithAnError()
    {
        byte[] good = GrassMeadow.Build("m.json", Encoding.UTF8.GetBytes(k_Description));
        byte[] huge = (byte[])good.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 24); // the chunk count
        byte[] newer = (byte[])good.Clone();
        newer[4] = 2;
        var errors = new List<string>();
        void OnLine(string message, string stack, Platform.Core.LogType type)
        {
            if (type == Platform.Core.LogType.Error)
            {
                errors.Add(message);
            }
        }

        Platform.Core.EngineConsole.LogMessageReceived += OnLine;
        try
        {
            foreach (byte[] bad in new[] { good[..^5], good.Concat(new byte[] { 0 }).ToArray(), Encoding.UTF8.GetBytes("{\"grassData\":{}}"), huge, newer, Array.Empty<byte>() })
            {
                Assert.Null(GrassMeadow.Load("m", bad));
            }
        }
        finally
        {
            Platform.Core.EngineConsole.LogMessageReceived -= OnLine;
        }

        Assert.Equal(6, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("[GrassMeadow](Load)cannot read grass settings:[m]", e, StringComparison.Ordinal));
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
