using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>
/// The download engine against curl, one after the other on the same kind of loopback server (nginx, same
/// configuration and files): one file of 100 MB, and 1 000 files of 4 KB. curl fetches the small files in one
/// process that keeps its connection; the engine opens one connection per file (and, for comparison, keeps it
/// with <see cref="ResDownLoadManager.KeepAlive"/>), flushes every 8 KB chunk, checks
/// each file's MD5 and posts its events to the notify queue, which this thread drains as the pipeline would.
/// The engine's log lines stay off the console. Peak RSS is per process: curl's row shows the benchmark
/// process alone (curl runs beside it), so the difference is the engine's own peak. Each case runs in a process
/// of its own, one after another; for ratios taken at the same moments use <see cref="DownloadVersusCurl"/>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class DownloadEngineBenchmarks
{
    private const string Version = "7";

    private string _root = "";
    private string _curlOut = "";
    private string _curlList = "";
    private NginxStaticServer? _server;
    private ResDownLoadManager? _engine;
    private List<FileItem> _files = [];

    public enum Load
    {
        OneFileOf100MB,
        ThousandFilesOf4KB,
    }

    [Params(Load.OneFileOf100MB, Load.ThousandFilesOf4KB)]
    public Load Scenario { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "marlow-bench-download-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(_root, "www", Version, "Android");
        Directory.CreateDirectory(served);
        _curlOut = Path.Combine(_root, "curl");
        Directory.CreateDirectory(_curlOut);
        var random = new Random(42);
        _files = Scenario == Load.OneFileOf100MB
            ? [DownloadVersusCurl.Write(served, "big.bin", 100_000_000, random)]
            : Enumerable.Range(0, 1000).Select(i => DownloadVersusCurl.Write(served, $"small{i:D4}.bin", 4096, random)).ToList();
        _server = NginxStaticServer.Start(Path.Combine(_root, "www"));
        var baseUrl = _server.BaseUrl + Version + "/Android/";
        _curlList = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(_curlList, _files.SelectMany(f => new[] { $"url = \"{baseUrl}{f.fileName}\"", $"output = \"{Path.Combine(_curlOut, f.fileName)}\"" }));

        Log.ConsoleEnabled = false;
        Settings.Current = Settings.FromJson($$"""
            { "engine": { "platform": "DesktopPlayer", "installDirectory": "{{_root}}/install", "dataDirectory": "{{_root}}/user" } }
            """);
        GameConfig.HotfixURL = _server.BaseUrl + Version + "/";
        GameConfig.loginVersionData = new AndroidMaintain { hotfix = _server.BaseUrl, hotfixVersion = Version };
        _engine = new ResDownLoadManager();
        _engine.Init();
    }

    [IterationSetup]
    public void ClearDownloads()
    {
        foreach (var directory in new[] { _curlOut, _engine!.downLoadSavePath })
        {
            foreach (var file in Directory.EnumerateFiles(directory))
            {
                File.Delete(file);
            }
        }

        LoadConfigFiles.updateFiles[1] = [.. _files];
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-s", "-S", "--fail", "-K", _curlList })
        {
            start.ArgumentList.Add(a);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? _files.Count : throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark]
    public int Engine() => (int)DownloadVersusCurl.Engine(_engine!, _files, keepAlive: false);

    /// <summary>The engine with <see cref="ResDownLoadManager.KeepAlive"/> on, as curl keeps its connection.</summary>
    [Benchmark]
    public int EngineKeepAlive() => (int)DownloadVersusCurl.Engine(_engine!, _files, keepAlive: true);

    [GlobalCleanup(Target = nameof(Curl))]
    public void CleanupCurl() => Cleanup(nameof(Curl));

    [GlobalCleanup(Target = nameof(Engine))]
    public void CleanupEngine() => Cleanup(nameof(Engine));

    [GlobalCleanup(Target = nameof(EngineKeepAlive))]
    public void CleanupEngineKeepAlive() => Cleanup(nameof(EngineKeepAlive));

    private void Cleanup(string method)
    {
        PeakMemoryColumn.Record(method, Scenario.ToString());
        _engine?.Abort();
        _server?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Whole downloads are long operations: one per iteration, with fresh files each time.
            AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(new PeakMemoryColumn());
            AddColumn(new ThroughputColumn(c => (long)((Load)c.Parameters["Scenario"] == Load.OneFileOf100MB ? 100_000_000 : 1000 * 4096)));
        }
    }
}
