namespace Client.Tests;

/// <summary>Every wrong start ends in one sentence and the right exit code, never in a run that reports success.</summary>
public sealed class StartupFailureTests
{
    private const string StartGameFailed = "[ClientBoot](StartGame)start-up failed:[";

    [Theory]
    [InlineData("function Main( end", "expected near 'end'")]
    [InlineData("error('the entry script broke')", "the entry script broke")]
    [InlineData("GameLoop = {}", "global function Main not found")]
    [InlineData("function Main() error('Main broke') end", "Main broke")]
    public void EntryScriptThatDoesNotStart_IsAFailedStart_ExitOne(string mainLua, string reason)
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("content"));
        // The installed entry script and the one the client patches itself to before it starts.
        File.WriteAllText(Path.Combine(content, "LuaPublish", "Main.lua"), mainLua);
        File.WriteAllText(Path.Combine(content, "versions", "2", "LuaPublish", "Main.lua"), mainLua);

        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "300", "--data", temp.Combine("data"), "--content", content });

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("[LuaManager](Init)Lua start-up failed:[", run.Output, StringComparison.Ordinal);
        string failure = Assert.Single(run.Output.Split('\n'), l => l.StartsWith(StartGameFailed, StringComparison.Ordinal));
        Assert.Contains(reason, failure, StringComparison.Ordinal);
        // The managers behind the Lua host still start, so the quit path finds them all.
        Assert.Contains("[GameLoop](Start)Init:[ZnEngine.Core.InputManager]", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void BundleStoreThatCannotBeMade_IsAFailedStart_ExitOne()
    {
        using var temp = new TempFolder();
        // A file where the downloaded-bundle store belongs: no bundle can find its place in it.
        File.WriteAllText(temp.Combine("Remote"), "not a folder");

        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "300", "--data", temp.Path });

        Assert.True(run.ExitCode == 1, run.Output);
        // The first bundle the boot loads fails it, in whichever boot step that load happens.
        string failure = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("[ClientBoot](", StringComparison.Ordinal) && l.Contains("start-up failed:[", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(temp.Path, "Remote"), failure, StringComparison.Ordinal);
        Assert.DoesNotContain("[Main.lua](Main)sample game started", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Window_WithoutAReachableDisplay_SaysSo_ExitTwo(string? display)
    {
        using var temp = new TempFolder();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

        RunResult run = Executables.RunClient(new[] { "--frames", "10", "--data", temp.Path }, environment: environment);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("no display: run with --headless, or under a virtual X server (xvfb-run)", run.StdErr, StringComparison.Ordinal);
    }

    [XServerTheory]
    [InlineData("none")]
    [InlineData("wrong")]
    public void Window_OnADisplayThatRefusesTheConnection_SaysNoDisplay_ExitTwo(string cookie)
    {
        // The refusing server is a real one that demands a cookie the client does not have.
        using var temp = new TempFolder();
        int display = Enumerable.Range(140, 100).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        string serverAuth = temp.Combine("server.auth");
        Executables.Run(new System.Diagnostics.ProcessStartInfo("xauth", ["-f", serverAuth, "add", $":{display}", ".", new string('a', 32)]) { RedirectStandardOutput = true, RedirectStandardError = true });
        string clientAuth = temp.Combine("client.auth");
        if (cookie == "wrong")
        {
            Executables.Run(new System.Diagnostics.ProcessStartInfo("xauth", ["-f", clientAuth, "add", $":{display}", ".", new string('b', 32)]) { RedirectStandardOutput = true, RedirectStandardError = true });
        }

        using var server = RunningProcess.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", [$":{display}", "-auth", serverAuth, "-screen", "0", "320x240x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        });
        try
        {
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{display}"); i++)
            {
                Thread.Sleep(50);
            }

            var environment = new Dictionary<string, string?> { ["DISPLAY"] = $":{display}", ["XAUTHORITY"] = clientAuth, ["WAYLAND_DISPLAY"] = null };
            RunResult run = Executables.RunClient(new[] { "--frames", "10", "--data", temp.Combine("data") }, environment: environment);

            Assert.True(run.ExitCode == 2, run.Output);
            Assert.Contains($"no display: run with --headless, or under a virtual X server (xvfb-run) (the X display :{display} refuses the connection: ", run.StdErr, StringComparison.Ordinal);
        }
        finally
        {
            server.Signal("TERM");
            server.WaitForExit(10);
        }
    }

    [WindowFact]
    public void Window_Screenshot_IsWritten_OrTheRunFails()
    {
        using var temp = new TempFolder();
        string shot = temp.Combine("shots/last.png");
        RunResult good = Executables.RunClient(new[] { "--frames", "20", "--screenshot", shot, "--data", temp.Combine("data1") });
        Assert.True(good.ExitCode == 0, good.Output);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot)[..4]);
        // The picture of what the window showed: opaque, whatever alpha the blends left in the back buffer.
        Platform.Rendering.Texture2D picture = Platform.Rendering.Texture2D.LoadFromBytes(File.ReadAllBytes(shot), "last")!;
        Assert.DoesNotContain(picture.GetPixels32(), p => p.A != 255);

        // A parent that is a file stops root as well as anyone else.
        File.WriteAllText(temp.Combine("blocker"), "a file, not a folder");
        RunResult bad = Executables.RunClient(new[] { "--frames", "20", "--screenshot", temp.Combine("blocker/last.png"), "--data", temp.Combine("data2") });
        Assert.True(bad.ExitCode == 1, bad.Output);
        Assert.Contains("[RaylibBackend](SaveScreenshot)failed:[", bad.Output, StringComparison.Ordinal);
        Assert.Contains("blocker", bad.Output, StringComparison.Ordinal);
    }
}
