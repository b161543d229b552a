using System.Diagnostics;

namespace Client.Tests;

/// <summary>Runs the built client as its own process, the way the README starts it.</summary>
public sealed class ClientRunTests
{
    internal static (int ExitCode, string Output) RunClient(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        string data = Path.Combine(Path.GetTempPath(), "zn-client-" + Guid.NewGuid().ToString("N"));
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("client did not exit within 120 s");
        }

        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Headless_RunsTheStartUpStagesAndTheScripts_AndExitsZeroAfterTheFrames()
    {
        (int code, string output) = RunClient("--headless", "--frames", "300");
        Assert.True(code == 0, output);
        string[] expected =
        {
            "[GameLoop](Start)Init:[ZnEngine.Core.TimerManager]",
            "[GameLoop](Start)Init:[ZnEngine.UI.UIManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.SceneManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.ObjectManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.LuaManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.InputManager]",
            "[GameLoop](Start)Init:[ZnEngine.Core.BattleRecordManager]",
        };
        Assert.Contains("[ClientBoot](OnInitGameStage)[InitZnResourceManager][0]", output, StringComparison.Ordinal);
        Assert.Contains("[ClientBoot](OnInitGameStage)[InitGameStageMax][1]", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Main)sample game started", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Timer)one second passed", output, StringComparison.Ordinal);
        Assert.Contains("[ClientBoot](OnSDKInit)app config gameId:[10001] partnerId:[1] refer:[desktop]", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Main)device model:[", output, StringComparison.Ordinal);
        Assert.Contains("brand:[Desktop]", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](SDK)OnLoginSuccess", output, StringComparison.Ordinal);
        Assert.DoesNotContain("guest-", output, StringComparison.Ordinal);
        int at = -1;
        foreach (string line in expected)
        {
            int next = output.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"missing or out of order: {line}\n{output}");
            at = next;
        }
    }

    [Fact]
    public void BadArguments_ExitNonZero_WithUsage()
    {
        (int code, string output) = RunClient("--frames", "abc");
        Assert.Equal(2, code);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
    }
}
