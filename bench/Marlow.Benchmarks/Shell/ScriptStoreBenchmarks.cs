using System.Text;
using BenchmarkDotNet.Attributes;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Hosting;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;

namespace Marlow.Benchmarks.Shell;

/// <summary>
/// The script store's read of one scrambled 4 KiB script (name mapping, load, release, unscramble) against
/// the bare load and release of the same asset from the same bundle.
/// </summary>
[MemoryDiagnoser]
public class ScriptStoreBenchmarks
{
    private const int Scripts = 200;

    private readonly string _directory = Path.Combine(Path.GetTempPath(), "marlow-bench-lua-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    private ResourceBundle? _bundle;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AppConfig.EncryptKey = "Mw7kQ2pZ9xR4tL6v".ToCharArray();
        AppConfig.EncryptHead = "AKL".ToCharArray();
        var scramble = ScriptScramble.Current;
        const string line = "local value = Host.Vector3(1, 2, 3) -- 主界面 script line\n";
        var script = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(line, 4096 / Encoding.UTF8.GetByteCount(line))));
        var writer = new ResourceBundleWriter("bench");
        for (var i = 0; i < Scripts; i++)
        {
            writer.Add($"Assets/ResProject/Lua/Bench/Ui/Panel{i}.lua", scramble.Scramble(script));
        }

        var path = Path.Combine(_directory, "bench.asset3d");
        writer.Write(path);
        _bundle = ResourceBundle.LoadFromFile(path);
        LuaFileManager.Instance.AddSearchBundle("bench", _bundle);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaFileManager.Instance.Dispose();
        _host?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bundle load + release")]
    public int LoadAndRelease()
    {
        var asset = _bundle!.LoadAsset<TextAsset>($"Panel{Next()}.lua")!;
        var length = asset.Bytes.Length;
        _bundle.UnloadAsset(asset);
        return length;
    }

    [Benchmark(Description = "ReadZipFile (scrambled)")]
    public int ReadZipFile() => LuaFileManager.Instance.ReadZipFile($"Bench.Ui.Panel{Next()}")!.Length;

    private int Next() => _next = (_next + 1) % Scripts;
}
