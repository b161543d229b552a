using System.Globalization;

namespace Client.Tests;

/// <summary>The data folder: one client at a time, and a quit by signal that still saves what a closed window saves.</summary>
public sealed class DataFolderTests
{
    private static readonly string[] s_Endless = { "--headless", "--frames", "100000000" };

    private static RunningProcess StartEndless(string data) =>
        RunningProcess.Start(Executables.StartInfo(Executables.ClientDll, s_Endless.Concat(new[] { "--data", data })));

    [Fact]
    public void SecondClientOnOneFolder_NamesTheHolder_ExitOne()
    {
        using var temp = new TempFolder();
        using RunningProcess first = StartEndless(temp.Path);
        Assert.True(first.WaitForOutput("[Main.lua](Main)sample game started"), first.StdOut);

        RunResult second = Executables.RunClient(new[] { "--headless", "--frames", "10", "--data", temp.Path });

        Assert.Equal(1, second.ExitCode);
        Assert.Contains(
            $"the data folder {temp.Path} is in use by another client (pid {first.Id.ToString(CultureInfo.InvariantCulture)}); pass --data",
            second.StdErr,
            StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("uncreatable", "")]
    public void DataFolderThatCannotBeUsed_SaysWhy_ExitOne(string kind, string reason)
    {
        using var temp = new TempFolder();
        string data;
        if (kind == "file")
        {
            data = temp.Combine("a-file");
            File.WriteAllText(data, "not a folder");
        }
        else
        {
            // Nothing can be created under /proc, not even by root.
            data = "/proc/zn-no-such-folder/data";
        }

        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "10", "--data", data });

        Assert.True(run.ExitCode == 1, run.Output);
        string line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"the data folder {data} cannot be used: {reason}", line, StringComparison.Ordinal);
        Assert.EndsWith("; pass --data", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void LockLeftByADeadClient_IsTakenOver()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.Combine("client.lock"), string.Empty);
        File.WriteAllText(temp.Combine("client.pid"), "999999");

        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "30", "--data", temp.Path });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.NotEqual("999999", File.ReadAllText(temp.Combine("client.pid")));
    }

    [Fact]
    public void Term_TakesTheQuitPath_ScriptsCleanUp_LogIsFlushed_PreferencesAreSaved() => QuitsBySignal("TERM", 143);

    [InterruptFact]
    public void Int_TakesTheQuitPath_ScriptsCleanUp_LogIsFlushed_PreferencesAreSaved() => QuitsBySignal("INT", 130);

    private static void QuitsBySignal(string signal, int exitCode)
    {
        using var temp = new TempFolder();
        using RunningProcess client = StartEndless(temp.Path);
        Assert.True(client.WaitForOutput("[Main.lua](Main)sample game started"), client.StdOut);

        client.Signal(signal);
        RunResult run = client.WaitForExit(60);

        Assert.True(run.ExitCode == exitCode, run.Output);
        string[] log = File.ReadAllText(temp.Combine("DefaultLog.log")).TrimEnd('\0').Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("[Main.lua](Destroy)ran [", log[^1], StringComparison.Ordinal);
        Assert.Contains("\"Client.FramesRun\"", File.ReadAllText(temp.Combine("prefs.json")), StringComparison.Ordinal);
    }
}
