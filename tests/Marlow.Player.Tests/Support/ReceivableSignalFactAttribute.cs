namespace Marlow.Player.Tests.Support;

/// <summary>
/// A fact that sends a signal to a child process: Linux only, and skipped when this test process ignores the
/// signal. A job started in the background by a non-interactive shell ignores SIGINT, its children inherit
/// that, and the runtime keeps an inherited "ignore" for SIGINT, so the signal could never reach the child.
/// </summary>
public sealed class ReceivableSignalFactAttribute : FactAttribute
{
    public ReceivableSignalFactAttribute(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only: signals are sent to a child process with kill(2)";
        }
        else if (IgnoredHere(signal))
        {
            Skip = $"signal {signal} is ignored by this test process (started as a background job), so a child cannot receive it";
        }
    }

    /// <summary>True when <paramref name="signal"/> is in this process's ignored set (/proc/self/status "SigIgn").</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out var mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }
}
