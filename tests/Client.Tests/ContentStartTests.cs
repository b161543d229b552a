using System.Security.Cryptography;

namespace Client.Tests;

/// <summary>The content the client builds on its way up: damaged output heals, a broken manifest is named, --content is honoured.</summary>
public sealed class ContentStartTests
{
    private static RunResult Run(TempFolder temp, string content, string data) =>
        Executables.RunClient(new[] { "--headless", "--frames", "30", "--data", temp.Combine(data), "--content", content }, workingDirectory: temp.Path);

    private static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    [Fact]
    public void DeletedOrDamagedBuildOutput_IsRebuiltOnTheNextRun()
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("content"));
        Assert.True(Run(temp, content, "d1").ExitCode == 0);
        string build = Path.Combine(content, "build");
        string luaBundle = Directory.GetFiles(Path.Combine(build, "CDN", "StandaloneLinux64"), "lua_*.bundle").Single();
        string packedBundle = Directory.GetFiles(Path.Combine(build, "Packed", "AB"), "settings_*.bundle").Single();
        string catalog = Path.Combine(build, "Packed", "catalog_1.json");
        string packedHash = Hash(packedBundle);
        string catalogHash = Hash(catalog);

        File.Delete(luaBundle);
        RunResult afterDelete = Run(temp, content, "d2");
        Assert.True(afterDelete.ExitCode == 0, afterDelete.Output);
        Assert.Contains("[EmbeddedContent](Start)building content", afterDelete.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(luaBundle));

        // Same length, other bytes: only the recorded hash can tell.
        foreach (string damaged in new[] { packedBundle, catalog })
        {
            byte[] bytes = File.ReadAllBytes(damaged);
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(damaged, bytes);
        }

        RunResult afterDamage = Run(temp, content, "d3");
        Assert.True(afterDamage.ExitCode == 0, afterDamage.Output);
        Assert.Equal(packedHash, Hash(packedBundle));
        Assert.Equal(catalogHash, Hash(catalog));

        RunResult untouched = Run(temp, content, "d4");
        Assert.DoesNotContain("building content", untouched.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void RebuiltContent_WithTheSameVersions_HealsTheDataFoldersCachedCatalog_OnTheNextStart()
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("content"));
        RunResult first = Run(temp, content, "data");
        Assert.True(first.ExitCode == 0, first.Output);
        string cached = temp.Combine("data/ContentCatalogCache/catalog_1.json");
        Assert.True(File.Exists(cached), first.Output);
        string common = Directory.GetFiles(Path.Combine(content, "build", "Packed", "AB"), "common_*.bundle").Single();
        Assert.Contains(Path.GetFileName(common), File.ReadAllText(cached), StringComparison.Ordinal);

        // A packed material changes: the common bundle gets a new name, the patch setting's versions stay the same.
        File.AppendAllText(Path.Combine(content, "Materials", "OverdrawCount.material.json"), "\n");
        RunResult second = Run(temp, content, "data");

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.False(File.Exists(common), "the rebuild kept the old bundle: " + common);
        Assert.Contains("[EmbeddedContent](Start)building content", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(Path.GetFileName(common), second.Output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Main)content version 2", second.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReadmesBuilderCommand_BuildsTheSampleContent_WithTheClientsExtension()
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("content"));
        string repository = Path.GetDirectoryName(Executables.RepositoryContent)!;
        // As the README writes it, from the repository's root, with the folders of this test.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", ["run", "--project", "tools/ContentBuilder", "--", "--content", content, "--out", temp.Combine("out")])
        {
            WorkingDirectory = repository,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        RunResult run = Executables.Run(psi, timeoutSeconds: 300);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("builder extension: ZnEngine", run.StdOut, StringComparison.Ordinal);
        Assert.True(File.Exists(temp.Combine("out/Packed/catalog_1.json")), run.Output);
        Assert.True(File.Exists(temp.Combine("out/CDN/Talo/PatchSetting/patchSetting.json")), run.Output);
    }

    [Fact]
    public void MalformedManifest_IsNamedWithLineAndColumn_ExitOne()
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("content"));
        string manifest = Path.Combine(content, "manifest.json");
        string[] lines = File.ReadAllLines(manifest);
        Assert.StartsWith("  \"catalogName\": ", lines[2], StringComparison.Ordinal);
        lines[2] = lines[2].Replace("\": ", "\" ", StringComparison.Ordinal);
        File.WriteAllLines(manifest, lines);

        RunResult run = Run(temp, content, "data");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"start-up failed:[content build failed: {manifest}: line 3, column 17: ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentOption_FromAnotherWorkingFolder_IsUsed_AndAFolderWithoutManifestNamesTheOption()
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("elsewhere"));

        RunResult run = Run(temp, content, "data1");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"[EmbeddedContent](Start)serving {Path.Combine(content, "build", "CDN")} at ", run.Output, StringComparison.Ordinal);

        Directory.CreateDirectory(temp.Combine("empty"));
        RunResult wrong = Run(temp, temp.Combine("empty"), "data2");
        Assert.Equal(1, wrong.ExitCode);
        Assert.Contains("has no manifest.json; --content DIR names the folder that holds it", wrong.Output, StringComparison.Ordinal);
    }
}
