using System.Diagnostics;
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class DiskFullTests
{
    public static TheoryData<Exception?, bool> Cases() => new()
    {
        { new IOException("full", unchecked((int)0x80070070)), true },
        { new IOException("handle full", unchecked((int)0x80070027)), true },
        { new IOException("enospc", 28), OperatingSystem.IsLinux() },
        { new IOException("edquot", 122), OperatingSystem.IsLinux() },
        { new InvalidOperationException("wrapped", new IOException("full", unchecked((int)0x80070070))), true },
        { new IOException("sharing", unchecked((int)0x80070020)), false },
        { new UnauthorizedAccessException("denied"), false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IsDiskFull_RecognisesTheDiskFullCodesOnly(Exception? exception, bool expected) => Assert.Equal(expected, DiskFull.IsDiskFull(exception));

    [Fact]
    public void IsDiskFull_OnARealFullTmpfs_WhenRoot()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return;
        }

        string mount = Path.Combine(Path.GetTempPath(), "zn-full-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(mount);
        using (Process? p = Process.Start("mount", ["-t", "tmpfs", "-o", "size=1m", "tmpfs", mount]))
        {
            p?.WaitForExit();
            if (p is null || p.ExitCode != 0)
            {
                Directory.Delete(mount);
                return;
            }
        }

        try
        {
            IOException e = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(mount, "big.bin"), new byte[2 * 1024 * 1024]));
            Assert.True(DiskFull.IsDiskFull(e), e.HResult.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            using Process? u = Process.Start("umount", [mount]);
            u?.WaitForExit();
            Directory.Delete(mount, true);
        }
    }
}
