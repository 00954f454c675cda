using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.HotUpdate;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>
/// The segmented loader against curl on one 100 MB file from a loopback nginx: curl fetches it in one GET; the
/// loader probes the size, fetches 1, 4 or 8 byte ranges in parallel into part files (logging every 40 960-byte
/// chunk, as it does in the game; the log stays off the console) and joins them into the target by a temporary
/// file and a rename. An operation ends when the complete file is in place.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class SegmentedLoaderBenchmarks
{
    private const int Size = 100_000_000;

    private string _root = "";
    private string _url = "";
    private string _target = "";
    private NginxStaticServer? _server;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "marlow-bench-segmented-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(_root, "www");
        Directory.CreateDirectory(served);
        Directory.CreateDirectory(Path.Combine(_root, "out"));
        using (var file = File.Create(Path.Combine(served, "big.bin")))
        {
            var chunk = new byte[1 << 20];
            var random = new Random(42);
            for (var left = Size; left > 0; left -= chunk.Length)
            {
                random.NextBytes(chunk);
                file.Write(chunk, 0, Math.Min(left, chunk.Length));
            }
        }

        _server = NginxStaticServer.Start(served);
        _url = _server.BaseUrl + "big.bin";
        _target = Path.Combine(_root, "out", "big.bin");
        Log.ConsoleEnabled = false;
        Settings.Current = Settings.FromJson("{}");
        PeakMemoryColumn.MarkIdle();
    }

    [IterationSetup]
    public void ClearTarget() => File.Delete(_target);

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-s", "-S", "--fail", "-o", _target, _url })
        {
            start.ArgumentList.Add(a);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? new FileInfo(_target).Length : throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark]
    public long Tasks1() => Load(1);

    [Benchmark]
    public long Tasks4() => Load(4);

    [Benchmark]
    public long Tasks8() => Load(8);

    private long Load(int tasks)
    {
        var loader = new HttpLoadFile(_url, tasks, _target);
        if (!loader.DownLoad())
        {
            throw new InvalidOperationException(loader.ErrMsg);
        }

        while (!loader.IsMerged)
        {
            // What the frame loop does on the main thread: the tasks' events are raised from their queue.
            LoadFileNotices.RaisePending();
            if (loader.ErrMsg.Length > 0)
            {
                throw new InvalidOperationException(loader.ErrMsg);
            }

            Thread.Sleep(1);
        }

        LoadFileNotices.RaisePending();
        return new FileInfo(_target).Length == Size ? Size : throw new InvalidOperationException("the merged file has the wrong size");
    }

    [GlobalCleanup(Target = nameof(Curl))]
    public void CleanupCurl() => Cleanup(nameof(Curl));

    [GlobalCleanup(Target = nameof(Tasks1))]
    public void CleanupTasks1() => Cleanup(nameof(Tasks1));

    [GlobalCleanup(Target = nameof(Tasks4))]
    public void CleanupTasks4() => Cleanup(nameof(Tasks4));

    [GlobalCleanup(Target = nameof(Tasks8))]
    public void CleanupTasks8() => Cleanup(nameof(Tasks8));

    private void Cleanup(string method)
    {
        PeakMemoryColumn.Record(method, "");
        _server?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Whole downloads are long operations: one per iteration, into a fresh target each time.
            AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new PeakMemoryColumn());
            AddColumn(new ThroughputColumn(_ => Size));
        }
    }
}
