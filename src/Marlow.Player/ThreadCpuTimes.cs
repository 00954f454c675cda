using System.Globalization;

namespace Marlow.Player;

/// <summary>
/// The CPU time of each thread of this process so far, by thread name, read from /proc/self/task (Linux; elsewhere
/// empty). Threads of one name (the thread pool's workers) are summed; the main thread is named "main". The
/// kernel counts in clock ticks (usually 10 ms), so the figures are only meaningful over a few seconds.
/// </summary>
internal static class ThreadCpuTimes
{
    private const double MillisecondsPerTick = 10.0;

    /// <summary>Milliseconds of user and system time per thread name, or an empty table where /proc is missing.</summary>
    public static Dictionary<string, double> Read()
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal);
        const string tasks = "/proc/self/task";
        if (!OperatingSystem.IsLinux() || !Directory.Exists(tasks))
        {
            return times;
        }

        var mainId = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue; // the thread ended meanwhile
            }

            var isMain = Path.GetFileName(task) == mainId;
            if (Parse(stat) is var (name, ticks))
            {
                var key = isMain ? "main" : name;
                times[key] = times.GetValueOrDefault(key) + ticks * MillisecondsPerTick;
            }
        }

        return times;
    }

    /// <summary>
    /// The thread's name and its user plus system ticks from one /proc stat line ("TID (NAME) STATE ... UTIME STIME
    /// ..."); the name may itself hold spaces and parentheses, so it runs to the last ')'.
    /// </summary>
    public static (string Name, long Ticks)? Parse(string stat)
    {
        var open = stat.IndexOf('(');
        var close = stat.LastIndexOf(')');
        if (open < 0 || close < open)
        {
            return null;
        }

        // After the name: state (field 3), ... utime is field 14 and stime field 15, i.e. the 12th and 13th after it.
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 13
            || !long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out var user)
            || !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out var system))
        {
            return null;
        }

        return (stat[(open + 1)..close], user + system);
    }

    /// <summary>What each thread spent between two readings, largest first, leaving out threads that spent nothing.</summary>
    public static List<(string Name, double Milliseconds)> Between(Dictionary<string, double> before, Dictionary<string, double> after) =>
        after.Select(pair => (Name: pair.Key, Milliseconds: pair.Value - before.GetValueOrDefault(pair.Key)))
            .Where(pair => pair.Milliseconds > 0)
            .OrderByDescending(pair => pair.Milliseconds)
            .ThenBy(pair => pair.Name, StringComparer.Ordinal)
            .ToList();
}
