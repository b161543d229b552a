using System.Diagnostics;

namespace TestSupport;

/// <summary>A small tmpfs mounted on a folder, so a test can fill a real disk; unmounted when disposed.</summary>
public sealed class TmpfsMount : IDisposable
{
    private readonly string _path;

    private TmpfsMount(string path) => _path = path;

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (e.g. "1m") on <paramref name="path"/>; none unless root on Linux with a working mount.</summary>
    public static TmpfsMount? TryMount(string path, string size)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }

        Directory.CreateDirectory(path);
        using Process? p = Process.Start("mount", ["-t", "tmpfs", "-o", "size=" + size, "tmpfs", path]);
        p?.WaitForExit();
        return p is { ExitCode: 0 } ? new TmpfsMount(path) : null;
    }

    public void Dispose()
    {
        using Process? u = Process.Start("umount", [_path]);
        u?.WaitForExit();
    }
}
