namespace Platform.Core;

/// <summary>Tells a full disk (or an exhausted quota) apart from other I/O failures.</summary>
public static class DiskFull
{
    private const int k_ErrorHandleDiskFull = unchecked((int)0x80070027);
    private const int k_ErrorDiskFull = unchecked((int)0x80070070);
    private const int k_ENOSPC = 28;
    private const int k_EDQUOT = 122;

    /// <summary>
    /// True for an <see cref="IOException"/> (anywhere in the inner-exception chain) that reports a full disk:
    /// the Windows codes, or on Linux the errno that .NET carries as the HResult (ENOSPC, EDQUOT).
    /// </summary>
    public static bool IsDiskFull(Exception? exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is IOException io)
            {
                int code = io.HResult;
                if (code is k_ErrorDiskFull or k_ErrorHandleDiskFull)
                {
                    return true;
                }

                if (OperatingSystem.IsLinux() && code is k_ENOSPC or k_EDQUOT)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
