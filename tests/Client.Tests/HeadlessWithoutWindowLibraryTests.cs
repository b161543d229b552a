namespace Client.Tests;

/// <summary>A headless run never calls into the window library: it runs with the library's native file gone.</summary>
public sealed class HeadlessWithoutWindowLibraryTests
{
    [Fact]
    public void TheHeadlessClient_RunsItsFrames_WithTheWindowLibraryRemoved()
    {
        using var install = new TempFolder();
        using var data = new TempFolder();
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
            string to = Path.Combine(install.Path, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // The native builds of the window library, one per platform, under runtimes/<rid>/native/.
        string[] removed = Directory.EnumerateFiles(install.Combine("runtimes"), "*raylib*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(Path.GetDirectoryName(f)) == "native")
            .ToArray();
        Assert.NotEmpty(removed);
        foreach (string f in removed)
        {
            File.Delete(f);
        }

        RunResult run = Executables.Run(Executables.StartInfo(
            Path.Combine(install.Path, "Client.dll"),
            ["--headless", "--frames", "300", "--data", data.Path, "--content", Executables.RepositoryContent]));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("start-up failed", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("DllNotFoundException", run.Output, StringComparison.Ordinal);
    }
}
