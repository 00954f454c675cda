using System.Diagnostics;

namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>Runs a per-frame step on the test thread, as the main thread would, while network threads work.</summary>
internal static class Frames
{
    /// <summary>Runs frames until the condition holds; false after the time-out.</summary>
    public static bool PumpUntil(Action frame, Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            frame();
            if (condition())
            {
                return true;
            }

            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(1);
        }
    }
}
