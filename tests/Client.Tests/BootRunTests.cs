namespace Client.Tests;

/// <summary>The boot scene's loader and the patch front-end on a fresh data folder, as the sample endpoint sees them.</summary>
public sealed class BootRunTests
{
    [Fact]
    public void FreshFolder_WalksThePatchStages_ReportsEveryStepInOrder_AndStartsOnVersionTwo()
    {
        using var temp = new TempFolder();
        RunResult run = Executables.RunClient(["--headless", "--frames", "120", "--data", temp.Path]);
        Assert.True(run.ExitCode == 0, run.Output);
        string[] lines = run.StdOut.Split('\n');

        string[] stages = lines.Where(l => l.StartsWith("[BrimPatcher](ChangeStage) nextStageType-> ", StringComparison.Ordinal))
            .Select(l => l["[BrimPatcher](ChangeStage) nextStageType-> ".Length..].Trim()).ToArray();
        Assert.Equal(["Init", "CheckVersion", "CheckRemoteCatalog", "CheckIsWifi", "ForceDownload", "Finished", "SilentDownload", "Finished"], stages);

        const string step = "[SampleWeb](Report)/report/step?";
        string[] reports = lines.Where(l => l.StartsWith("[SampleWeb](Report)/report/", StringComparison.Ordinal))
            .Select(l => l.StartsWith(step, StringComparison.Ordinal) ? l[(l.IndexOf("&type=", StringComparison.Ordinal) + 6)..l.IndexOf("&time=", StringComparison.Ordinal)] : "device").ToArray();
        Assert.Equal(["device", "100001", "100004", "100002", "100003", "100005", "100006", "100007", "100008", "100010", "100009"], reports);
        Assert.Contains("[Main.lua](Main)content version 2", run.StdOut, StringComparison.Ordinal);
    }
}
