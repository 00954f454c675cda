using System.Text;
using BenchmarkDotNet.Attributes;
using Marlow.Engine.Bundles;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Shell;
using Marlow.Shell.Resources;

namespace Marlow.Benchmarks.Shell;

/// <summary>
/// Instantiating a template through the asset loader against instantiating the template directly. The
/// loader's template cache should make the cached call cost about the bare instantiation; without the cache
/// every call walks the bundle's 500 asset names.
/// </summary>
[MemoryDiagnoser]
public class AssetLoaderBenchmarks
{
    private const string Key = "bench_ui.asset3d";
    private const int AssetCount = 500;

    private readonly string _directory = Path.Combine(Path.GetTempPath(), "marlow-bench-res-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    private SceneObjectTemplate? _template;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AppConfig.ResBundleMode = true;
        var writer = new ResourceBundleWriter("bench_ui");
        for (var i = 0; i < AssetCount; i++)
        {
            writer.Add($"Assets/ResProject/bench/Resources/Text/Item{i}.txt", Encoding.UTF8.GetBytes("item " + i));
        }

        var root = new SceneObject("Panel");
        new SceneObject("Title").Transform.SetParent(root.Transform);
        new SceneObject("Button").Transform.SetParent(root.Transform);
        writer.Add("Assets/ResProject/bench/Resources/Prefab/Panel.prefab", Encoding.UTF8.GetBytes(DocumentWriter.WriteTemplate(root)));
        EngineObject.DestroyImmediate(root);
        var path = Path.Combine(_directory, "bench_ui.asset3d");
        writer.Write(path);
        ResouseManager.AddBundle(Key, path, false, 2);
        _template = (SceneObjectTemplate)ResouseManager.LoadPrefab("Prefab/Panel", Key)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResouseManager.Release();
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "template.Instantiate")]
    public void Direct() => EngineObject.DestroyImmediate(_template!.Instantiate());

    [Benchmark(Description = "LoadGameObject, cached")]
    public void Cached() => EngineObject.DestroyImmediate(ResouseManager.LoadGameObject("Prefab/Panel", Key));

    [Benchmark(Description = "LoadGameObject, cache emptied")]
    public void Uncached()
    {
        ResouseManager._prefab.Release();
        EngineObject.DestroyImmediate(ResouseManager.LoadGameObject("Prefab/Panel", Key));
    }
}
