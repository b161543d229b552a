using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;

namespace Platform.Tests.Content;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zn-builder-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Build_TwiceOnUnchangedContent_WritesNothingTheSecondTime()
    {
        string content = Path.Combine(_root, "content");
        string output = Path.Combine(_root, "out");
        ContentTestEnvironment.WriteContent(content, true, null);

        ContentBuildResult first = ContentBuilder.Build(content, output);
        Dictionary<string, DateTime> stamps = Directory.GetFiles(output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        ContentBuildResult second = ContentBuilder.Build(content, output);

        Assert.True(first.FilesWritten > 0);
        Assert.Equal(0, second.FilesWritten);
        Assert.Equal(0, second.FilesDeleted);
        Assert.Equal(0, second.BundlesBuilt);
        Assert.Equal(first.BundlesBuilt, second.BundlesReused);
        Assert.All(stamps, kv => Assert.Equal(kv.Value, File.GetLastWriteTimeUtc(kv.Key)));
        Assert.False(ContentBuilder.IsStale(content, output));
    }

    [Fact]
    public void Build_IsDeterministic_AndRebuildsOnlyTheChangedGroup()
    {
        string content = Path.Combine(_root, "content");
        ContentTestEnvironment.WriteContent(content, true, null);
        ContentBuildResult a = ContentBuilder.Build(content, Path.Combine(_root, "a"));
        ContentBuilder.Build(content, Path.Combine(_root, "b"));
        foreach (string f in Directory.GetFiles(Path.Combine(_root, "a"), "*", SearchOption.AllDirectories))
        {
            string other = f.Replace(Path.Combine(_root, "a"), Path.Combine(_root, "b"), StringComparison.Ordinal);
            Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(other)), f);
        }

        File.WriteAllText(Path.Combine(content, "b.lua"), "return 'B'");
        ContentBuildResult changed = ContentBuilder.Build(content, Path.Combine(_root, "a"));
        Assert.Equal(1, changed.BundlesBuilt);
        Assert.Equal(a.BundlesBuilt - 1, changed.BundlesReused);
        Assert.True(changed.FilesDeleted >= 1, "the old Lua bundle is removed");
    }

    [Theory]
    [InlineData("dup")]
    [InlineData("outside")]
    [InlineData("tag")]
    [InlineData("pack")]
    public void Build_BadManifest_FailsWithClearError(string fault)
    {
        string content = Path.Combine(_root, "content");
        ContentTestEnvironment.WriteContent(content, false, m =>
        {
            var groups = (JsonArray)m["groups"]!;
            switch (fault)
            {
                case "dup":
                    groups.Add(ContentTestEnvironment.Group("Dup", false, ("TestConfig", "a.lua", "text", "x")));
                    break;
                case "outside":
                    groups.Add(ContentTestEnvironment.Group("Out", false, ("Secret", "../../etc/passwd", "text", "x")));
                    break;
                case "pack":
                    JsonObject p = ContentTestEnvironment.Group("Pack", false, ("P", "a.lua", "text", "x"));
                    p["assetPack"] = "../up";
                    groups.Add(p);
                    break;
                default:
                    JsonObject g = ContentTestEnvironment.Group("Tag", true, ("T", "a.lua", "text", "x"));
                    g["silentTag"] = -128;
                    groups.Add(g);
                    break;
            }
        });

        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(content, Path.Combine(_root, "out")));
        Assert.Contains(fault switch { "dup" => "TestConfig", "outside" => "outside", "pack" => "assetPack", _ => "-128" }, e.Message, StringComparison.Ordinal);
        Assert.StartsWith(Path.Combine(content, ContentBuilder.ManifestFileName) + ": ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nullEntry", "groups[0] ('First'): entries[1] is null")]
    [InlineData("nullGroup", "groups[1] is null")]
    [InlineData("nullGroups", "\"groups\" is null")]
    [InlineData("noGroups", "no \"groups\"")]
    [InlineData("noAddress", "groups[0] ('First'): entries[0] has no \"address\"")]
    [InlineData("noFile", "groups[0] ('First'): entries[0] ('TestConfig'): needs \"file\"")]
    [InlineData("nullLabels", "groups[0] ('First'): entries[0] ('TestConfig'): \"labels\" is null")]
    public void Build_ManifestWithHoles_IsRefusedNamingTheFileAndTheEntry(string fault, string expected)
    {
        string content = Path.Combine(_root, "content");
        ContentTestEnvironment.WriteContent(content, false, m =>
        {
            var groups = (JsonArray)m["groups"]!;
            var first = (JsonObject)groups[0]!;
            first["name"] = "First";
            var entries = (JsonArray)first["entries"]!;
            var entry = (JsonObject)entries[0]!;
            entry["address"] = "TestConfig";
            switch (fault)
            {
                case "nullEntry":
                    entries.Insert(1, null);
                    break;
                case "nullGroup":
                    groups.Insert(1, null);
                    break;
                case "nullGroups":
                    m["groups"] = null;
                    break;
                case "noGroups":
                    m.Remove("groups");
                    break;
                case "noAddress":
                    entry.Remove("address");
                    break;
                case "noFile":
                    entry.Remove("file");
                    break;
                default:
                    entry["labels"] = null;
                    break;
            }
        });

        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(content, Path.Combine(_root, "out")));
        Assert.StartsWith(Path.Combine(content, ContentBuilder.ManifestFileName) + ": " + expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Build_AssetPackGroup_IsWrittenIntoItsPack_NotTheMainPackage()
    {
        string content = Path.Combine(_root, "content");
        ContentTestEnvironment.WriteContent(content, false, m =>
        {
            JsonObject g = ContentTestEnvironment.Group("Pack", false, ("P", "a.lua", "text", "x"));
            g["assetPack"] = "ff";
            g["resourcePosition"] = 1;
            ((JsonArray)m["groups"]!).Add(g);
        });

        ContentBuildResult result = ContentBuilder.Build(content, Path.Combine(_root, "out"));
        string pack = Path.Combine(result.PackedFolder, "AssetPacks", "ff", "assets", "assetpack", "AB");
        string bundle = Assert.Single(Directory.GetFiles(pack));
        Assert.StartsWith("pack_", Path.GetFileName(bundle), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(result.PackedFolder, "AB", Path.GetFileName(bundle))));
    }

    [Fact]
    public void Build_MalformedManifest_NamesTheFileLineAndColumn()
    {
        string content = Path.Combine(_root, "content");
        ContentTestEnvironment.WriteContent(content, false, null);
        string manifest = Path.Combine(content, ContentBuilder.ManifestFileName);
        File.WriteAllText(manifest, "{\n  \"groups\": [\n    { \"name\" \"A\" }\n  ]\n}");

        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(content, Path.Combine(_root, "out")));

        Assert.StartsWith(manifest + ": line 3, column 14: ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void IsStale_WhenARecordedOutputIsMissingOrDamaged_EvenIfNoSourceIsNewer()
    {
        string content = Path.Combine(_root, "content");
        string output = Path.Combine(_root, "out");
        ContentTestEnvironment.WriteContent(content, true, null);
        ContentBuilder.Build(content, output);
        string[] outputs = Directory.GetFiles(output, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".buildstate.json", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(outputs);
        Assert.False(ContentBuilder.IsStale(content, output));

        foreach (string file in outputs)
        {
            byte[] original = File.ReadAllBytes(file);
            DateTime stamp = File.GetLastWriteTimeUtc(file);
            byte[] damaged = (byte[])original.Clone();
            damaged[damaged.Length / 2] ^= 0x01;
            File.WriteAllBytes(file, damaged);
            File.SetLastWriteTimeUtc(file, stamp);
            Assert.True(ContentBuilder.IsStale(content, output), "damaged: " + file);

            File.Delete(file);
            Assert.True(ContentBuilder.IsStale(content, output), "deleted: " + file);

            ContentBuilder.Build(content, output);
            Assert.Equal(original, File.ReadAllBytes(file));
            Assert.False(ContentBuilder.IsStale(content, output));
        }
    }

    [Fact]
    public void ABuildStepThatNowWritesOtherwise_MakesTheBuildStale_AndRebuildsOnlyItsGroups()
    {
        string content = Path.Combine(_root, "content");
        string output = Path.Combine(_root, "out");
        static void Register(string? version) => ContentKinds.Register(new ContentKind("teststep", "TestStep", typeof(byte[]),
            Loader: static (e, _) => e.Data, BuildStep: (_, data) => [.. data, (byte)(version?.Length ?? 0)], BuildStepVersion: version));
        ContentTestEnvironment.WriteContent(content, true, m => m["groups"]!.AsArray().Add(ContentTestEnvironment.Group("Stepped", false, ("Stepped", "a.lua", "teststep", "Stepped"))));
        try
        {
            Register("1");
            ContentBuildResult first = ContentBuilder.Build(content, output);
            Assert.False(ContentBuilder.IsStale(content, output));

            Register("22");
            Assert.True(ContentBuilder.IsStale(content, output));
            ContentBuildResult second = ContentBuilder.Build(content, output);
            Assert.Equal(1, second.BundlesBuilt);
            Assert.Equal(first.BundlesBuilt - 1, second.BundlesReused);
            Assert.False(ContentBuilder.IsStale(content, output));
        }
        finally
        {
            Register(null);
        }
    }

    [Fact]
    public void GeneratedEntries_AreDeterministicPngs_ABadSpecIsRefusedNamingTheEntry()
    {
        var spec = new GenerateSpec { Kind = GeneratedContent.NoiseTexture, Width = 64, Height = 32, Seed = 7 };
        byte[] a = GeneratedContent.Make(spec, "n");
        Assert.Equal(a, GeneratedContent.Make(spec, "n"));
        Assert.NotEqual(a, GeneratedContent.Make(new GenerateSpec { Kind = GeneratedContent.NoiseTexture, Width = 64, Height = 32, Seed = 8 }, "n"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, a[..4]);

        string content = Path.Combine(_root, "gen");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "manifest.json"), """
            { "remote": false, "groups": [ { "name": "G", "entries": [ { "address": "Noise", "kind": "texture", "generate": { "kind": "cloud", "width": 4, "height": 4 } } ] } ] }
            """);
        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Build(content, Path.Combine(_root, "gen-out")));
        Assert.Contains("entry 'Noise': unknown generate kind 'cloud'", e.Message, StringComparison.Ordinal);
    }
}
