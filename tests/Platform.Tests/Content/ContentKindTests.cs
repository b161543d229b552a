using System.Text.Json.Nodes;
using Platform.Audio;
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace Platform.Tests.Content;

public sealed class ContentKindTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();
    private readonly TempFolder _root = new("zn-kinds");

    public void Dispose()
    {
        _state.Dispose();
        _root.Dispose();
    }

    private string Write(params (string Address, string File, string Kind, byte[] Data)[] entries)
    {
        string dir = _root.Combine("content-" + Guid.NewGuid().ToString("N")[..6]);
        var list = new JsonArray();
        foreach ((string address, string file, string kind, byte[] data) in entries)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, file))!);
            File.WriteAllBytes(Path.Combine(dir, file), data);
            list.Add(new JsonObject { ["address"] = address, ["file"] = file, ["kind"] = kind });
        }

        var manifest = new JsonObject { ["remote"] = false, ["groups"] = new JsonArray { new JsonObject { ["name"] = "Assets", ["entries"] = list } } };
        File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest.ToJsonString());
        return dir;
    }

    [Fact]
    public void TextureFontShaderMaterialAndAudio_LoadFromABuiltBundle_ByTheirOwnTypes()
    {
        string repo = Repo.ContentFolder;
        string dir = Write(
            ("Badge", "badge.png", "texture", File.ReadAllBytes(Path.Combine(repo, "Textures", "badge.png"))),
            ("Sans", "sans.ttf", "font", File.ReadAllBytes(Path.Combine(repo, "Fonts", "DroidSansFallbackFull.ttf"))),
            ("Tint", "tint.shader", "shader", "#shader Test/Tint\n#property _Color Color 1 1 1 1\n#pass Unlit\n"u8.ToArray()),
            ("Red", "red.material.json", "material", """{ "shader": "Test/Tint", "colors": { "_Color": { "r": 1, "g": 0, "b": 0, "a": 1 } }, "floats": { "_Cutoff": 0.25 } }"""u8.ToArray()),
            ("Beep", "beep.audio.json", "audio", """{ "frequency": 22050, "channels": 2, "samples": 44100, "file": "Audio/beep.wav" }"""u8.ToArray()));
        ContentBuildResult build = ContentBuilder.Build(dir, _root.Combine("build"));
        AppPaths.PackedDataPath = build.PackedFolder;
        BundleIntegrity.Clear();
        using var host = new HeadlessHost();
        host.Start();
        AsyncOperationHandle<IResourceLocator> init = ContentStore.InitializeAsync(false);
        init.WaitForCompletion();
        init.Release();

        Texture2D texture = ContentStore.LoadAssetAsync<Texture2D>("Badge").WaitForCompletion();
        Assert.True(texture.Width > 0 && texture.Height > 0);
        Assert.NotNull(ContentStore.LoadAssetAsync<Font>("Sans").WaitForCompletion());
        Assert.Equal("Test/Tint", ContentStore.LoadAssetAsync<Shader>("Tint").WaitForCompletion().Name);
        Material red = ContentStore.LoadAssetAsync<Material>("Red").WaitForCompletion();
        Assert.Equal(("Test/Tint", Color.Red, 0.25f), (red.Shader.Name, red.GetColor("_Color"), red.GetFloat("_Cutoff")));
        AudioClip beep = ContentStore.LoadAssetAsync<AudioClip>("Beep").WaitForCompletion();
        Assert.Equal((22050, 2, 2f), (beep.frequency, beep.channels, beep.length));
    }

    [Theory]
    [InlineData("texture", "not an image")]
    [InlineData("font", "not a font")]
    [InlineData("material", "{ not json")]
    [InlineData("nosuchkind", "x")]
    public void ABrokenSourceOrAnUnknownKind_FailsTheBuild_NamingTheEntry(string kind, string text)
    {
        string dir = Write(("Bad", "bad.bin", kind, System.Text.Encoding.UTF8.GetBytes(text)));
        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(dir, _root.Combine("out")));
        Assert.Contains(kind == "nosuchkind" ? "Bad" : "bad.bin", e.Message, StringComparison.Ordinal);
    }
}
