using System.Text.RegularExpressions;

namespace Client.Tests;

/// <summary>The client executable's healthy run and its command line.</summary>
public sealed class ClientRunTests
{
    [Fact]
    public void ASecondStartOnTheSameFolder_DownloadsNothing_AndStartsOnVersionTwo()
    {
        using var temp = new TempFolder();
        string[] args = ["--headless", "--frames", "300", "--data", temp.Path];
        RunResult first = Executables.RunClient(args);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("[Patch](ForceDownloadCallback)complete", first.StdOut, StringComparison.Ordinal);

        // The silent group after the last start-up stage finishes the patch: the new catalog and setting become the
        // local ones, so the second start finds equal versions and checks and downloads nothing.
        Assert.Contains("[PatchManager](Clear)Patch Finished", first.StdOut, StringComparison.Ordinal);

        // The guide's veil shows on the first start only.
        Assert.Contains("[SampleGuide.lua](Start)guide shown", first.StdOut, StringComparison.Ordinal);

        RunResult second = Executables.RunClient(args);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("[BrimPatcher](ChangeStage) nextStageType-> Finished", second.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("nextStageType-> CheckRemoteCatalog", second.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("&type=100006&", second.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("nextStageType-> ForceDownload", second.StdOut, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Main)content version 2", second.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("guide shown", second.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_RunsTheStagesAndTheScripts_ExitsZero_AndTheLogFileHasTheConsolesLines()
    {
        using var temp = new TempFolder();
        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "300", "--data", temp.Path });
        Assert.True(run.ExitCode == 0, run.Output);
        string output = run.StdOut;
        string[] expected =
        {
            "[GameLoader](Start)Start",
            "[GameLoader](InitPatch)Begin",
            "[GameLoader](PatchManagerInitialize)Init PatchManager",
            "[BrimPatcher](ChangeStage) nextStageType-> CheckVersion",

            // A fresh folder downloads content version 2's forced bundles before the game starts on them.
            "[BrimPatcher](ChangeStage) nextStageType-> CheckRemoteCatalog",
            "[BrimPatcher](ChangeStage) nextStageType-> ForceDownload",
            "[Patch](ForceDownloadCallback)complete",
            "[BrimPatcher](ChangeStage) nextStageType-> Finished",
            "[GameLoop](Start)Init:[ZnEngine.Core.TimerManager]",
            "[GameLoop](Start)Init:[ZnEngine.UI.UIManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.SceneManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.ObjectManager]",
            "[Main.lua](Main)sample game started",
            "[Main.lua](Main)content version 2",
            "[GameLoop](Start)Init:[ZnEngine.Core.LuaManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.InputManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.BattleRecordManager]",
            "InitGameStageCallback:[InitGameStageMax][",
            "[Main.lua](Timer)one second passed",
            "[Main.lua](Destroy)ran [",
        };
        Assert.Contains("[Main.lua](Main)device model:[", output, StringComparison.Ordinal);
        Assert.Contains("brand:[Desktop]", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](SDK)OnLoginSuccess", output, StringComparison.Ordinal);
        Assert.DoesNotContain("guest-", output, StringComparison.Ordinal);
        // The meadow fits the grass cross-fade's positions: no grid pops in for want of room.
        Assert.DoesNotContain("fade index overflow", output, StringComparison.Ordinal);
        foreach (string web in new[]
        {
            "[Main.lua](Web)notice error:[] content:[", "[Main.lua](Web)echo error:[] content:[{\"greeting\":\"hello\"", "[Main.lua](Web)download error:[]",
            "[Main.lua](Web)upload error:[] answer:[{\"parts\":[\"kind\",\"file\"]", "[SampleWeb](Report)/report/device?game=zn-sample&plat=orbix&pid=1&gid=10001&imei=",
            "&type=100001&time=", "[ClickReporter](ReportImei) RequestGet content-> ok", "[ClickReporter](Report) RequestGet content-> ok",
            "[Network.lua](Login)greeting:[welcome, player]", "[Network.lua](Pushes)stream ended after [5] pushes",
            "[Main.lua](Priority)[Textures/SilentNoise] bytes to download:[", "[Main.lua](BattleRecord)first answer status:[1] size:[",
            "[Main.lua](BattleRecord)cached answer status:[1] size:[", "[PatchManager](Clear)Patch Finished",
        })
        {
            Assert.Contains(web, output, StringComparison.Ordinal);
        }

        int at = -1;
        foreach (string line in expected)
        {
            int next = output.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"missing or out of order: {line}\n{output}");
            at = next;
        }

        // The file holds the console's lines in the same order, each behind its time and level, after the header.
        string file = File.ReadAllText(Path.Combine(temp.Path, "DefaultLog.log"));
        Assert.Matches("^[0-9]+\0+\n", file[..33]);
        string[] fileLines = file[33..].TrimEnd('\0').Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var stamp = new Regex(@"^\[\d\d-\d\d \d\d:\d\d:\d\d \d{3}\]\[(Debug|Info)\]");
        string[] messages = fileLines.Select(l => stamp.Replace(l, string.Empty)).ToArray();
        Assert.All(fileLines, l => Assert.Matches(stamp, l));
        string[] consoleLines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int c = 0;
        foreach (string message in messages)
        {
            while (c < consoleLines.Length && consoleLines[c] != message)
            {
                c++;
            }

            Assert.True(c < consoleLines.Length, $"in the file but not in the console, or out of order: {message}");
            c++;
        }

        // The boot's file stays the sink until stage 5 installs the configured one: the start-up's first stages are there.
        string[] handOver =
        [
            "[Main](Init)Begin", "InitGameStageCallback:[InitZnResourceManager][", "InitGameStageCallback:[LoadTextSetting][",
            "InitGameStageCallback:[LoadGameConfig][", "InitGameStageCallback:[LoadQualityConfig][", "[Main](LoadLuaAssetBundle) luaBundleLabel = Lua, count:[",
            "InitGameStageCallback:[InitLogger][", "[Main](InitLogger)Init Logger Success:[ZnEngine.Core.WriteFileLogHelper]",
        ];
        int h = -1;
        foreach (string line in handOver)
        {
            int next = Array.FindIndex(messages, h + 1, m => m.StartsWith(line, StringComparison.Ordinal));
            Assert.True(next > h, $"not in the log file after the boot's hand-over, or out of order: {line}");
            h = next;
        }

        // Only the device and SDK stand-ins write straight to the console; everything logged through the engine's
        // logger, from the boot loader's first line to the scripts' clean-up, is in the file (the lines before the
        // loader opens it go to the console only).
        string[] prefixes = ["[GameLoader]", "[BrimPatcher]", "[Main]", "[GameLoop]", "[Main.lua]"];
        int opened = Array.IndexOf(consoleLines, messages[0]);
        Assert.True(opened >= 0, output);
        string[] logged = consoleLines.Skip(opened).Where(l => prefixes
            .Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToArray();
        Assert.True(logged.Length > 40, output);
        Assert.Equal(logged, messages.Where(logged.Contains).ToArray());
        Assert.Empty(logged.Except(messages));
    }

    [Fact]
    public void ConfiguredLogSinkThatIsNoType_KeepsTheConsoleSink_AndSaysWhy()
    {
        using var temp = new TempFolder();
        string content = Executables.CopyContent(temp.Combine("content"));
        string config = Path.Combine(content, "Settings", "GameConfig.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"ZnEngine.Core.WriteFileLogHelper\"", "\"No.Such.LogHelper\"", StringComparison.Ordinal));

        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "200", "--data", temp.Combine("data"), "--content", content });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Main](InitLogger)Invalid LogHelper Type Name:[No.Such.LogHelper]", run.Output, StringComparison.Ordinal);
        // The scripts' lines after stage 5 still reach the console.
        Assert.Contains("[Main.lua](Main)sample game started", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Destroy)ran [", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void QuitWhileAUIClipPlays_EndsWithoutAnExceptionLine()
    {
        using var temp = new TempFolder();
        // The effects demo opens its window with a clip; thirty frames end the run while it plays.
        RunResult run = Executables.RunClient(new[] { "--headless", "--frames", "30", "--demo", "effects", "--data", temp.Path });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Main.lua](Destroy)ran [", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames abc", "--frames needs a positive whole number")]
    [InlineData("--size 99999x99999", "--size needs WIDTHxHEIGHT with each side from 64 to 16384")]
    [InlineData("--size 16385x720", "--size needs WIDTHxHEIGHT")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames N")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--content", "--content needs a folder")]
    [InlineData("--wat", "unknown option --wat")]
    [InlineData("--server localhost:4567", "--server needs an IP address and a port")]
    [InlineData("--server 127.0.0.1", "--server needs an IP address and a port")]
    public void WrongCommandLine_ExitsTwo_WithTheReasonAndTheUsage(string args, string reason)
    {
        RunResult run = Executables.RunClient(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.StdErr, StringComparison.Ordinal);
        Assert.Contains("usage: Client", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Server_PointsTheScriptsAtAnExternalGameServer_InsteadOfStartingOne()
    {
        await using Server.SampleServer server = await Server.SampleServer.StartAsync();
        using var temp = new TempFolder();
        RunResult run = Executables.RunClient(["--headless", "--frames", "200", "--data", temp.Path, "--server", "127.0.0.1:" + server.EndPoint.Port]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[ClientBoot](Boot)game server listening on", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("[Network.lua](Login)greeting:[welcome, player]", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_PrintsTheUsage_AndExitsZero()
    {
        RunResult run = Executables.RunClient(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--content DIR", run.Output, StringComparison.Ordinal);
    }
}
