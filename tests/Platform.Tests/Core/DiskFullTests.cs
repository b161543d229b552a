using Platform.Core;
using TestSupport;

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
        string mount = Path.Combine(Path.GetTempPath(), "zn-full-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using TmpfsMount? tmpfs = TmpfsMount.TryMount(mount, "1m");
            if (tmpfs is null)
            {
                return;
            }

            IOException e = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(mount, "big.bin"), new byte[2 * 1024 * 1024]));
            Assert.True(DiskFull.IsDiskFull(e), e.HResult.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(mount, true);
        }
    }
}
