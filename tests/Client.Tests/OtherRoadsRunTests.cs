namespace Client.Tests;

/// <summary>The client's two other roads: the older loader with its patch view, and the skill preview runtime.</summary>
public sealed class OtherRoadsRunTests
{
    [Fact]
    public void OlderBoot_OnAFreshFolder_BringsThePacksUp_PatchesThroughItsFrontEnd_AndStartsOnVersionTwo()
    {
        using var temp = new TempFolder();
        RunResult run = Executables.RunClient(["--headless", "--boot", "older", "--frames", "120", "--data", temp.Path]);
        Assert.True(run.ExitCode == 0, run.Output);
        string output = run.StdOut;
        Assert.Contains("RetrievePackUrl: fast_follow_pack: jar:file://", output, StringComparison.Ordinal);
        Assert.Contains("[Patch](Update)CheckResourceVersion:[1][2]", output, StringComparison.Ordinal);
        Assert.Contains("[Patch](ForceDownloadCallback)complete", output, StringComparison.Ordinal);
        Assert.Contains("[Patch](SilentDownloadCallback)All Success:", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Main)content version 2", output, StringComparison.Ordinal);
        Assert.Contains("[Main.lua](Login)uid:[", output, StringComparison.Ordinal);
        Assert.Contains("[ClientBoot](Older)asset pack text:[示例资源包", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[BrimPatcher]", output, StringComparison.Ordinal);

        // A desktop has no install-time packs, as a device without them: the packed data, and no error on the way.
        Assert.Contains("RetrievePackUrl: install_time_pack: " + Path.Combine(Executables.RepositoryContent, "build", "Packed"), output, StringComparison.Ordinal);
        Assert.DoesNotContain("GetInstallTimePackPath", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", File.ReadAllText(temp.Combine("DefaultLog.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void EditorPreview_RunsTheSkillEditorEntry()
    {
        using var temp = new TempFolder();
        RunResult run = Executables.RunClient(["--editor-preview", "--headless", "--frames", "60", "--data", temp.Path]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[SkillEditorMain](SkillEditorMain)skill preview started", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("[SkillEditorMain](Destroy)preview ran [", run.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain("[GameLoader]", run.StdOut, StringComparison.Ordinal);
    }
}
