using BenchmarkDotNet.Attributes;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Storage;

namespace Marlow.Benchmarks.Analytics;

/// <summary>
/// One game event ("level_up") through the hub, the three adapters and their journaling desktop clients, against
/// the bare cost of appending the resulting journal lines (two vendors receive it) to their files. The console
/// log is off, as in a release player; the log lines are still formatted.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsEventBenchmarks
{
    private string _dir = "";
    private PreferenceStore _store = null!;
    private string[] _lines = [];
    private string[] _rawFiles = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "marlow-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = PreferenceStore.Open(Path.Combine(_dir, "prefs.db"));
        var storage = new LocalStorage(_store);
        ADSDK.Reset(storage);
        AnalyticsBoot.Reset();
        var vendors = AnalyticsBoot.Start(Settings.FromJson("{}"), new NoEvents(), storage, a => a(), _dir);
        vendors.FirebaseAdapter.DependencyCheck.GetAwaiter().GetResult();

        ADSDK.SendLevelUp("hero", 7);
        _lines = [File.ReadLines(vendors.Facebook.Journal.FilePath).Last(), File.ReadLines(vendors.Firebase.Journal.FilePath).Last()];
        _rawFiles = [Path.Combine(_dir, "raw-a.jsonl"), Path.Combine(_dir, "raw-b.jsonl")];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ADSDK.Reset(new LocalStorage());
        AnalyticsBoot.Reset();
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void AppendJournalLinesOnly()
    {
        for (var i = 0; i < _lines.Length; i++)
        {
            File.AppendAllText(_rawFiles[i], _lines[i] + "\n");
        }
    }

    [Benchmark]
    public void LevelUpThroughHubAndAdapters() => ADSDK.SendLevelUp("hero", 7);

    private sealed class NoEvents : IAnalyticsEvents
    {
        public void Raise(int eventId, params object?[] args)
        {
        }
    }
}
