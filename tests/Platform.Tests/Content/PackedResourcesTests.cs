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

    [Fact]
    public void LoadByType_TexturesFromPng_NoneWhenMissingOrOfAnotherType()
    {
        string folder = Path.Combine(_root, "packed", PackedResources.FolderName);
        Directory.CreateDirectory(folder);
        var source = new Platform.Rendering.Texture2D(2, 2);
        File.WriteAllBytes(Path.Combine(folder, "Noise.png"), Platform.Rendering.ImageConversion.EncodeToPNG(source));
        File.WriteAllText(Path.Combine(folder, "Net.json"), """{ "transportType": 3 }""");
        AppPaths.PackedDataPath = Path.Combine(_root, "packed");

        var texture = Assert.IsType<Platform.Rendering.Texture2D>(PackedResources.Load("Noise", typeof(Platform.Rendering.Texture2D)));
        Assert.Equal((2, 2, "Noise"), (texture.Width, texture.Height, texture.Name));
        Type settings = typeof(Sample);
        Assert.Equal(3, Assert.IsType<Sample>(PackedResources.Load("Net", settings)).transportType);
        Assert.Null(PackedResources.Load("Noise", settings));
        Assert.Null(PackedResources.Load("Net", typeof(Platform.Rendering.Texture2D)));
        Assert.Null(PackedResources.Load("Missing", typeof(Platform.Rendering.Texture)));
        Assert.Null(PackedResources.Load("../Noise", typeof(Platform.Rendering.Texture2D)));
    }
}
