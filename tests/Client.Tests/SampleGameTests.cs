using Client.Demo;

namespace Client.Tests;

/// <summary>The smallest game the README points to first, and the command line's way into one feature demo.</summary>
public sealed class SampleGameTests
{
    private static string HelloFolder => Path.Combine(Path.GetDirectoryName(Repo.ContentFolder)!, "samples", "hello");

    [Fact]
    public void Hello_BootsItsOwnContent_IntoItsScene()
    {
        using var temp = new TempFolder();
        RunResult run = Executables.RunClient(["--headless", "--frames", "120", "--data", temp.Path, "--content", HelloFolder]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Hello](Main)hello scene ready", run.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("[Main.lua]", run.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("start-up failed", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void DemoOption_ListsTheDemoFolders_StartsIntoOne_AndRefusesOthers()
    {
        RunResult list = Executables.RunClient(["--demo", "list"]);
        Assert.Equal(0, list.ExitCode);
        string[] names = SampleDemos.Names(Repo.ContentFolder).ToArray();
        Assert.Contains("reward", names);
        Assert.Equal(names, list.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        RunResult wrong = Executables.RunClient(["--demo", "nosuch", "--headless", "--frames", "5"]);
        Assert.Equal(2, wrong.ExitCode);
        Assert.Contains("--demo nosuch: no such demo; one of: ", wrong.StdErr, StringComparison.Ordinal);

        // Straight into a demo: its window opens, and the guide's veil stays away.
        using var temp = new TempFolder();
        RunResult ranking = Executables.RunClient(["--demo", "Ranking", "--headless", "--frames", "200", "--data", temp.Path]);
        Assert.True(ranking.ExitCode == 0, ranking.Output);
        Assert.Contains("[SampleMenu.lua](Shown)[ranking]", ranking.StdOut, StringComparison.Ordinal);
        Assert.Contains("[RankingDemo.lua](Open)list rows:[100]", ranking.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("guide shown", ranking.StdOut, StringComparison.Ordinal);
    }
}
