using System.Diagnostics;
using System.Globalization;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>
/// The download engine against curl in one process, on one nginx, in rounds that interleave the three
/// contenders (curl, the engine closing every connection, the engine keeping it), so every ratio compares
/// runs taken at the same moments of a shared machine. Loads: one file of 100 MB, 1 000 files of 4 KB.
/// curl fetches the small files in one process that keeps its connection. The engine checks every file's
/// MD5, flushes every 8 KB chunk and posts its events, which this thread drains every millisecond, as the
/// pipeline does every frame.
/// Reports the median time of each contender and the median of the per-round ratios to curl, and the
/// engine's managed allocation per file and per chunk.
/// Run: dotnet run -c Release --project bench/Marlow.Benchmarks -- download-vs-curl [rounds]
/// </summary>
public static class DownloadVersusCurl
{
    private const string Version = "7";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        Log.ConsoleEnabled = false;
        var root = Path.Combine(Path.GetTempPath(), "marlow-bench-dl-" + Guid.NewGuid().ToString("N"));
        try
        {
            var served = Path.Combine(root, "www", Version, "Android");
            Directory.CreateDirectory(served);
            var random = new Random(42);
            var big = new List<FileItem> { Write(served, "big.bin", 100_000_000, random) };
            var small = Enumerable.Range(0, 1000).Select(i => Write(served, $"small{i:D4}.bin", 4096, random)).ToList();
            using var server = NginxStaticServer.Start(Path.Combine(root, "www"));
            Settings.Current = Settings.FromJson($$"""
                { "engine": { "platform": "DesktopPlayer", "installDirectory": "{{root}}/install", "dataDirectory": "{{root}}/user" } }
                """);
            GameConfig.HotfixURL = server.BaseUrl + Version + "/";
            GameConfig.loginVersionData = new AndroidMaintain { hotfix = server.BaseUrl, hotfixVersion = Version };
            var engine = new ResDownLoadManager();
            engine.Init();
            var curlOut = Path.Combine(root, "curl");
            Directory.CreateDirectory(curlOut);

            foreach (var (name, files) in new[] { ("one file of 100 MB", big), ("1 000 files of 4 KB", small) })
            {
                var config = Path.Combine(root, "curl.cfg");
                File.WriteAllLines(config, files.SelectMany(f => new[] { $"url = \"{server.BaseUrl}{Version}/Android/{f.fileName}\"", $"output = \"{Path.Combine(curlOut, f.fileName)}\"" }));
                var contenders = new (string Name, Func<long> Run)[]
                {
                    ("curl", () => Curl(config, files.Count)),
                    ("engine, no reuse", () => Engine(engine, files, keepAlive: false)),
                    ("engine, reuse", () => Engine(engine, files, keepAlive: true)),
                };

                // One warm-up round, not counted.
                foreach (var c in contenders)
                {
                    Clear(curlOut, engine.downLoadSavePath);
                    c.Run();
                }

                var times = contenders.Select(_ => new List<double>()).ToArray();
                var allocated = contenders.Select(_ => new List<long>()).ToArray();
                for (var round = 0; round < rounds; round++)
                {
                    // Rotate the order so no contender always runs first after a pause.
                    for (var k = 0; k < contenders.Length; k++)
                    {
                        var i = (k + round) % contenders.Length;
                        Clear(curlOut, engine.downLoadSavePath);
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        var before = GC.GetTotalAllocatedBytes(precise: true);
                        var watch = Stopwatch.StartNew();
                        contenders[i].Run();
                        times[i].Add(watch.Elapsed.TotalMilliseconds);
                        allocated[i].Add(GC.GetTotalAllocatedBytes(precise: true) - before);
                    }
                }

                Console.WriteLine($"## {name}, {rounds} rounds");
                Console.WriteLine("| contender | median ms | ratio to curl (median of rounds) | managed bytes per file | per 8 KB chunk |");
                Console.WriteLine("|---|---|---|---|---|");
                var chunks = files.Sum(f => (f.fileSize + 8191) / 8192);
                for (var i = 0; i < contenders.Length; i++)
                {
                    var ratios = times[i].Zip(times[0], (t, c) => t / c).ToList();
                    var bytes = Median(allocated[i].Select(a => (double)a).ToList());
                    var perFile = i == 0 ? "-" : (bytes / files.Count).ToString("F0", CultureInfo.InvariantCulture);
                    var perChunk = i == 0 ? "-" : (bytes / chunks).ToString("F0", CultureInfo.InvariantCulture);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {contenders[i].Name} | {Median(times[i]):F1} | {Median(ratios):F2} | {perFile} | {perChunk} |"));
                }

                Console.WriteLine();
            }

            engine.Abort();
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // Left for the temp folder's cleaning.
            }
        }
    }

    private static long Curl(string config, int count)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-s", "-S", "--fail", "-K", config })
        {
            start.ArgumentList.Add(a);
        }

        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? count : throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    /// <summary>Queues the files as module 1 and drains the events until 7004; the number of files installed.</summary>
    internal static long Engine(ResDownLoadManager engine, List<FileItem> files, bool keepAlive)
    {
        engine.KeepAlive = keepAlive;
        LoadConfigFiles.updateFiles[1] = [.. files];
        var queue = ResDownLoadManager.NotifyQueue;
        engine.AddDownLoadModule(1);
        var installed = 0;
        while (true)
        {
            if (queue.Count == 0)
            {
                // The pipeline drains the queue once a frame; a millisecond apart keeps this thread off the cores.
                Thread.Sleep(1);
                continue;
            }

            var item = queue.Get<ResQueueItem>();
            switch (item.eventType)
            {
                case 7005:
                    installed++;
                    break;
                case 7006 or 7008:
                    throw new InvalidOperationException("a download failed; see the log");
                case 7004:
                    return installed == files.Count ? installed : throw new InvalidOperationException($"{installed} of {files.Count} files installed");
            }
        }
    }

    private static void Clear(params string[] directories)
    {
        foreach (var directory in directories)
        {
            foreach (var file in Directory.EnumerateFiles(directory))
            {
                File.Delete(file);
            }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Writes a file of random bytes and returns its file-list record (its MD5 as the tag).</summary>
    internal static FileItem Write(string folder, string name, int size, Random random)
    {
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        var chunk = new byte[Math.Min(size, 1 << 20)];
        using (var file = File.Create(Path.Combine(folder, name)))
        {
            for (var left = size; left > 0; left -= chunk.Length)
            {
                random.NextBytes(chunk);
                var count = Math.Min(left, chunk.Length);
                file.Write(chunk, 0, count);
                md5.AppendData(chunk, 0, count);
            }
        }

        return new FileItem(name, Convert.ToHexString(md5.GetHashAndReset()), size);
    }
}
