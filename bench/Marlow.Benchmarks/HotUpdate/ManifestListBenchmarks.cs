using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>
/// Building the update lists from the stored manifests of a first start (nothing installed yet, so every listed
/// file is outdated): N files in files.txt, named once each by the entries of 50 modules in gamelist.json.
/// <see cref="Init"/> is the whole rebuild (file list, module lists through the suffix index, atlas map);
/// <see cref="PlainRuleManifestListBenchmarks"/> builds the module lists alone by the plain rule, as they were
/// built before the index; run both in one run ("--filter *ManifestList*") for the ratio.
/// </summary>
public class ManifestListBenchmarks : ManifestListBenchmarkBase
{
    [Params(100, 1_000, 10_000, 100_000)]
    public int Files { get; set; }

    protected override int FileCount => Files;

    [Benchmark]
    public int Init()
    {
        LoadConfigFiles.Init();
        return LoadConfigFiles.updateFiles.Count;
    }
}

/// <summary>
/// The module lists by the plain rule, every outdated file tested against every entry: the baseline of
/// <see cref="ManifestListBenchmarks"/>. Its work grows with the square of the files, so it stops at 10 000
/// (100 000 would take minutes per call).
/// </summary>
public class PlainRuleManifestListBenchmarks : ManifestListBenchmarkBase
{
    [Params(100, 1_000, 10_000)]
    public int Files { get; set; }

    protected override int FileCount => Files;

    [Benchmark]
    public int PlainRuleModuleLists()
    {
        var lists = new Dictionary<int, List<FileItem>>();
        foreach (var module in LoadConfigFiles.gamelist!.gameitem)
        {
            var list = new List<FileItem>();
            foreach (var entry in module.file)
            {
                foreach (var item in LoadConfigFiles.updateFilesTxt)
                {
                    if (item.fileName.EndsWith(entry.name, StringComparison.Ordinal))
                    {
                        item.isLua = entry.lua == 1;
                        list.Add(item);
                    }
                }
            }

            if (list.Count > 0)
            {
                lists[module.id] = list;
            }
        }

        return lists.Count;
    }
}

/// <summary>The manifests of <see cref="FileCount"/> files stored and read once before the runs.</summary>
[Config(typeof(ManifestListConfig))]
public abstract class ManifestListBenchmarkBase
{
    private ManifestFixture _fixture = null!;

    protected abstract int FileCount { get; }

    [GlobalSetup]
    public void Setup() => _fixture = new ManifestFixture(FileCount);

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();
}

public sealed class ManifestListConfig : ManualConfig
{
    public ManifestListConfig()
    {
        AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(15).WithInvocationCount(1).WithUnrollFactor(1));
    }
}

/// <summary>The stored manifests of a first start with <c>files</c> files, and the lists built once from them.</summary>
internal sealed class ManifestFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marlow-bench-manifest-" + Guid.NewGuid().ToString("N"));

    public ManifestFixture(int files)
    {
        Log.ConsoleEnabled = false;
        Settings.Current = Settings.FromJson($$"""
            { "engine": { "platform": "DesktopPlayer", "installDirectory": "{{_root}}/install", "dataDirectory": "{{_root}}/user" } }
            """);
        var random = new Random(5);
        var names = Enumerable.Range(0, files).Select(i => $"res_{i % 50}_{random.Next():x8}_{i}.asset3d").ToArray();
        Preferences.SetString(ManifestNames.FilesTxt, string.Concat(names.Select(n => $"/Android/{n}|{random.Next():x8}{random.Next():x8}{random.Next():x8}{random.Next():x8}|{random.Next(1, 1 << 20)}\n")));
        Preferences.SetString(ManifestNames.GameListJson, new GameList
        {
            gameitem = [.. Enumerable.Range(1, 50).Select(id => new GameItem
            {
                id = id,
                luapackage = "package_" + id,
                file = [.. names.Where((_, i) => i % 50 == id - 1).Select((n, i) => new FileDetail { name = n, lua = i == 0 ? 1 : 0 })],
            })],
        }.ToString());
        Preferences.SetString(ManifestNames.SpriteAtlasTxt, string.Concat(Enumerable.Range(0, 200).Select(i => $"atlas{i}|{names[i % names.Length]}\n")));
        LoadConfigFiles.Init();
    }

    public void Dispose()
    {
        Preferences.Close();
        Directory.Delete(_root, recursive: true);
    }
}
