using System.Globalization;
using System.Text.RegularExpressions;

namespace Marlow.Player.Tests.EndToEnd;

/// <summary>
/// "--frame-cost-after": a fresh player in the lobby times its frames, says where the process's CPU went and
/// stops; the threads it names account for the process's time.
/// </summary>
[Collection(RunAlone.Name)]
public sealed partial class FrameCostTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("marlow-frame-cost-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    [LinuxFact("each thread's CPU comes from /proc/self/task")]
    public void The_lobby_frame_cost_names_the_threads_that_spent_the_process_time_and_the_run_stops()
    {
        using var run = new PlayerProcess(["run", "--headless", "--data-dir", _data, "--frames", "20000",
            "--frame-cost-after", "Lobby: panel open", "--frame-cost-settle", "1"]);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(120)), "the run did not stop after timing its frames:\n" + run.Log);
        Assert.Equal(0, run.ExitCode);
        Road.NoErrorLines("the timed run", run);

        var line = Assert.Single(run.Entries, e => e.Contains("frame cost over 300 frames after \"Lobby: panel open\"", StringComparison.Ordinal));
        var cost = CostLine().Match(line);
        Assert.True(cost.Success, "the frame cost line has an unexpected form: " + line);
        var main = Number(cost.Groups["main"]);
        var process = Number(cost.Groups["process"]);
        var threads = ThreadEntry().Matches(cost.Groups["threads"].Value).ToDictionary(m => m.Groups["name"].Value, m => Number(m.Groups["ms"]));

        Assert.InRange(main, 0.001, process + 0.05);
        // The main thread's own clock and its /proc ticks (10 ms over 300 frames: 0.033 ms a frame) agree.
        Assert.InRange(threads["main"], main - 0.07, main + 0.07);
        // A fresh process still compiles code a second after the lobby is ready.
        Assert.True(int.Parse(cost.Groups["methods"].Value, CultureInfo.InvariantCulture) > 0, line);
        // Live threads account for the process's time, give or take a tick each and threads that ended meanwhile.
        Assert.InRange(threads.Values.Sum(), process * 0.75 - 0.1, process + 0.03 * threads.Count + 0.05);
        Assert.Contains(run.Entries, e => e.Contains("stopped (the frame cost was measured)", StringComparison.Ordinal));
    }

    private static double Number(Group group) => double.Parse(group.Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"main thread CPU (?<main>[0-9.]+) ms a frame, work [0-9.]+ ms median \([0-9.]+ ms at the 95th percentile\), " +
                    @"process CPU (?<process>[0-9.]+) ms a frame; JIT (?<methods>\d+) methods in [0-9.]+ ms, collections \d+/\d+/\d+ \(gen 0/1/2\), " +
                    @"allocated [0-9.]+ KB a frame; threads: (?<threads>.+)$")]
    private static partial Regex CostLine();

    [GeneratedRegex(@"(?<name>[^,]+?) (?<ms>[0-9.]+) ms(?:, |$)")]
    private static partial Regex ThreadEntry();
}
