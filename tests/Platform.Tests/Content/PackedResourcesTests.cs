using Platform.Content;
using Platform.Content.Build;
using Platform.Core;

namespace Platform.Tests.Content;

/// <summary>Settings read by name from the packed content's Resources folder, which the build copies from the content.</summary>
public sealed class PackedResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zn-packedres-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _previous = AppPaths.PackedDataPath;

    public void Dispose()
    {
        AppPaths.PackedDataPath = _previous;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class Sample
    {
        public int transportType = 1;
        public bool enableInterceptor;
    }

    [Fact]
    public void Build_CopiesTheResources_WhichLoadByName_AndUnknownOrEscapingNamesAnswerNone()
    {
        string content = Path.Combine(_root, "content");
        ContentTestEnvironment.WriteContent(content, true, null);
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "Resources", "Net.json"), """{ "transportType": 2 }""");
        File.WriteAllText(Path.Combine(_root, "Outside.json"), "{}");
        ContentBuildResult build = ContentBuilder.Build(content, Path.Combine(_root, "out"));
        AppPaths.PackedDataPath = build.PackedFolder;

        Sample loaded = PackedResources.Load<Sample>("Net")!;
        Assert.Equal(2, loaded.transportType);
        Assert.False(loaded.enableInterceptor);
        foreach (string? name in new[] { "Missing", "", null, "../../Outside", "..", "sub/Net" })
        {
            Assert.Null(PackedResources.Load<Sample>(name));
        }

        File.Delete(Path.Combine(content, "Resources", "Net.json"));
        ContentBuilder.Build(content, Path.Combine(_root, "out"));
        Assert.Null(PackedResources.Load<Sample>("Net"));
    }
}
