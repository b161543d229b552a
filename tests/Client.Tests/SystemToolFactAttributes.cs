namespace Client.Tests;

/// <summary>A test that mounts a small tmpfs to fill a real disk: it needs root on Linux, and is skipped elsewhere.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Skip = "mounting a tmpfs needs root on Linux";
        }
    }
}

/// <summary>A test that starts an X server of its own (Xvfb with xauth); skipped where they are not installed.</summary>
public sealed class XServerTheoryAttribute : TheoryAttribute
{
    public XServerTheoryAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb") || !File.Exists("/usr/bin/xauth"))
        {
            Skip = "needs Xvfb and xauth";
        }
    }
}
