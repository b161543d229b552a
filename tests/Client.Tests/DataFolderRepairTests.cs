namespace Client.Tests;

/// <summary>Damage in the data folder heals on the next start instead of failing every later start.</summary>
public sealed class DataFolderRepairTests
{
    private static RunResult Run(string data, int frames = 300) =>
        Executables.RunClient(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data]);

    [Fact]
    public void SilentBundleDeletedOrCutShort_IsReportedAndDownloadedAgain()
    {
        using var temp = new TempFolder();
        RunResult first = Run(temp.Path);
        Assert.True(first.ExitCode == 0, first.Output);
        string bundle = Directory.GetFiles(temp.Combine("Remote"), "silentextras_*.bundle", SearchOption.AllDirectories).Single();
        long size = new FileInfo(bundle).Length;
        string key = Path.GetFileName(bundle);
        Assert.Contains(key + "#" + size, File.ReadAllText(temp.Combine("downloadedBundles.record")), StringComparison.Ordinal);

        foreach (string damage in new[] { "deleted", "short" })
        {
            if (damage == "deleted")
            {
                File.Delete(bundle);
            }
            else
            {
                using FileStream cut = File.OpenWrite(bundle);
                cut.SetLength(size / 3);
            }

            RunResult run = Run(temp.Path);

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains($"[PatchManager](CheckDownloadedBundle)missing or short on the device, downloaded again:[{key}][{(damage == "deleted" ? -1 : size / 3)}][{size}]", run.Output, StringComparison.Ordinal);
            Assert.Contains($"[Main.lua](Priority)[Textures/SilentNoise] bytes to download:[{size}]", run.Output, StringComparison.Ordinal);
            Assert.Equal(size, new FileInfo(bundle).Length);
            // Dropped, then recorded again once it arrived: one line for the key.
            Assert.Single(File.ReadAllLines(temp.Combine("downloadedBundles.record")), l => l.StartsWith(key + "#", StringComparison.Ordinal));
        }

        RunResult healthy = Run(temp.Path, 120);
        Assert.Contains("[Main.lua](Priority)[Textures/SilentNoise] bytes to download:[0]", healthy.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("CheckDownloadedBundle", healthy.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"m_ResourceVersion\": 2, oops")]
    [InlineData("")]
    public void UnreadableLocalPatchSetting_IsSetAside_AndThePackedCopyTakesItsPlace(string text)
    {
        using var temp = new TempFolder();
        // A first start clears what an earlier install left; the damage comes after it.
        Assert.Equal(0, Run(temp.Path, 60).ExitCode);
        string local = temp.Combine("patchSetting.json");
        File.WriteAllText(local, text);

        RunResult run = Run(temp.Path, 120);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.StartsWith($"[PatchManager](LoadLocalPatchSetting)unreadable local patch setting set aside as [{local}.bad]", StringComparison.Ordinal));
        Assert.Contains("[Main.lua](Main)content version 2", run.Output, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(local + ".bad"));
        Assert.StartsWith("{", File.ReadAllText(local), StringComparison.Ordinal);

        RunResult next = Run(temp.Path, 60);
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.DoesNotContain("set aside", next.Output, StringComparison.Ordinal);
    }
}
