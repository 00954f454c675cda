/*
 * Runs the download engine against a local server that spoils a random share of its answers, and
 * checks that retries still install each file once with the right bytes. The test publishes the
 * files and keeps their digests in `truth`, adds the fault rules, then hooks the recorder so that
 * each event updates `installed`, `damaged` or `completed` while the engine runs. Rules and
 * handler must be in place before `Init` starts the downloads. Afterwards the server's request log
 * is balanced against the recorded failures, which shows that no attempt went uncounted.
 */
using System.Security.Cryptography;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.HotUpdate;
using Marlow.Tools.Server.Faults;
using Xunit.Abstractions;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>
/// A thousand files through a server that resets, truncates, fails, stalls past the time-out and alters bytes
/// at random: every file must end up installed exactly once, with the published bytes, and every module complete.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class DownloadFaultInjectionTests(ITestOutputHelper output)
{
    private const int Modules = 10;
    private const int FilesPerModule = 100;

    [Fact]
    public async Task EveryModuleCompletesAndNoDamagedFileIsEverRecordedAsInstalled()
    {
        await using var fx = await DownloadFixture.StartAsync();
        // A fixed seed gives the same file sizes and contents on each run.
        var random = new Random(20240611);
        var truth = new Dictionary<string, string>();
        var modules = new List<(int, FileItem[])>();
        for (var m = 1; m <= Modules; m++)
        {
            var files = new FileItem[FilesPerModule];
            for (var f = 0; f < FilesPerModule; f++)
            {
                var name = $"m{m}_f{f}.bin";
                // The upper bound is exclusive, so sizes run from 1 to 49,999 bytes. Some files
                // can therefore be shorter than the 500 or 1000 bytes after which a stall or reset
                // rule strikes.
                files[f] = fx.Server.AddFile(name, random.Next(1, 50_000), random.Next());
                truth[name] = files[f].md5;
            }

            modules.Add((m, files));
        }

        fx.Server.Faults.Seed(7);
        foreach (var rule in new[]
                 {
                     new FaultRule { Path = "*", Mode = FaultMode.Reset, Probability = 0.04 },
                     new FaultRule { Path = "*", Mode = FaultMode.Reset, AfterBytes = 1000, Probability = 0.04 },
                     new FaultRule { Path = "*", Mode = FaultMode.Truncate, Probability = 0.04 },
                     new FaultRule { Path = "*", Mode = FaultMode.ServerError, Status = 503, Probability = 0.03 },
                     new FaultRule { Path = "*", Mode = FaultMode.ServerError, Status = 500, Probability = 0.02 },
                     new FaultRule { Path = "*", Mode = FaultMode.Stall, AfterBytes = 500, StallMilliseconds = 1000, Probability = 0.01 },
                     new FaultRule { Path = "*", Mode = FaultMode.WrongBytes, Probability = 0.05 },
                 })
        {
            fx.Server.Faults.Add(rule);
        }

        fx.Engine.waitSleepTime = 2;
        // Must stay well below the 1000 ms stall above, or a stalled answer would merely arrive
        // late and never count as a failed attempt.
        fx.Engine.ResponseReadTimeoutMs = 250;
        var installed = new Dictionary<string, int>();
        var damaged = new List<string>();
        var completed = new HashSet<int>();
        fx.Recorder.OnEvent = e =>
        {
            switch (e.eventType)
            {
                case 7005:
                    // What the pipeline would record as installed is checked against the published digest at that moment.
                    var name = (string)e.args[0];
                    // Reads the file from disk while the event is being handled, so a file
                    // announced before its bytes are right is caught even if it is repaired later.
                    // ToHexString gives upper-case digits and the comparison is exact, so the
                    // published tags must be upper-case too.
                    var digest = Convert.ToHexString(MD5.HashData(fx.Local(name)));
                    installed[name] = installed.GetValueOrDefault(name) + 1;
                    if (digest != truth[name] || (string)e.args[1] != truth[name])
                    {
                        damaged.Add(name);
                    }

                    break;
                case 7008:
                    // The dialog's retry button.
                    fx.Engine.ResumeDownload();
                    break;
                case 7003:
                    completed.Add((int)e.args[0]);
                    break;
            }
        };
        fx.Queue([.. modules]);

        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            fx.Engine.Init();
            Assert.True(fx.WaitForAllDone(TimeSpan.FromMinutes(3)), $"not done: {completed.Count} modules, {installed.Count} files");
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }

        // A late second install or second 7004 event gets time to arrive, so the exact counts
        // below can catch it.
        Thread.Sleep(200);
        var requests = fx.Server.Requests.Where(r => r.FileName.EndsWith(".bin", StringComparison.Ordinal)).ToArray();
        // The kind of a fault is the text before '#', so a label such as "Reset#2" is counted
        // under "Reset".
        var faults = requests.Where(r => r.Fault != null).GroupBy(r => r.Fault![..r.Fault!.IndexOf('#')]).ToDictionary(g => g.Key, g => g.Count());
        output.WriteLine($"requests: {requests.Length} for {truth.Count} files; faults injected: {requests.Count(r => r.Fault != null)} " +
                         $"({string.Join(", ", faults.Select(f => $"{f.Key} {f.Value}"))})");
        output.WriteLine($"retries (7006): {fx.Recorder.Count(7006)}, pauses (7008): {fx.Recorder.Count(7008)}");
        output.WriteLine($"files recorded as installed: {installed.Count}, damaged among them: {damaged.Count}; modules completed: {completed.Count}/{Modules}");

        Assert.Empty(damaged);
        Assert.Equal(Enumerable.Range(1, Modules), completed.Order());
        Assert.Equal(truth.Keys.Order(), installed.Keys.Order());
        // A file installed twice would have the right digest and pass the checks above; only this
        // count shows it.
        Assert.All(installed, i => Assert.Equal(1, i.Value));
        Assert.All(truth, t => Assert.Equal(t.Value, Convert.ToHexString(MD5.HashData(fx.Local(t.Key)))));
        Assert.Equal(1, fx.Recorder.Count(7004));
        // Every kind of fault really happened and cost a failed attempt; only a reset or stall that comes after the
        // whole of a short file has been sent may leave the answer intact.
        Assert.Equal(["Reset", "ServerError", "Stall", "Truncate", "WrongBytes"], faults.Keys.Order());
        var failures = fx.Recorder.Count(7006) + fx.Recorder.Count(7008);
        // Truncations, server errors and wrong bytes must each cost an attempt, while resets and
        // stalls may or may not. With 180 faults, 40 of them resets and 10 stalls, the failures
        // must lie between 130 and 180.
        Assert.InRange(failures, faults.Values.Sum() - faults["Reset"] - faults["Stall"], faults.Values.Sum());
        // Each request either installs a file or ends as a retry or pause: 1000 files and 150
        // failures make 1150 requests.
        Assert.Equal(truth.Count + failures, requests.Length);
    }
}
