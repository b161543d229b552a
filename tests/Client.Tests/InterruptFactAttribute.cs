using System.Globalization;

namespace Client.Tests;

/// <summary>
/// A test that interrupts a client it starts. A process started with SIGINT ignored (a background job of a
/// non-interactive shell, nohup) hands that to its children, and the runtime then never reports the signal, so the
/// test is skipped there rather than timing out.
/// </summary>
public sealed class InterruptFactAttribute : FactAttribute
{
    public InterruptFactAttribute()
    {
        if (InterruptIgnored())
        {
            Skip = "SIGINT is ignored by this test process (started in the background?), so its children cannot be interrupted";
        }
    }

    private static bool InterruptIgnored()
    {
        const string statusFile = "/proc/self/status";
        if (!File.Exists(statusFile))
        {
            return false;
        }

        foreach (string line in File.ReadLines(statusFile))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal)
                && ulong.TryParse(line.AsSpan(7).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong mask))
            {
                // Bit n - 1 stands for signal n; SIGINT is 2.
                return (mask & 0x2) != 0;
            }
        }

        return false;
    }
}
