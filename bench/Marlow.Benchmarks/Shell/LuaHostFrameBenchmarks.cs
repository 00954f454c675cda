using System.Text;
using BenchmarkDotNet.Attributes;
using Marlow.Engine.Bundles;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;

namespace Marlow.Benchmarks.Shell;

/// <summary>
/// One headless frame of a world whose Lua host runs the scripts' "Update", "LateUpdate" and "FixedUpdate"
/// (with the environment's per-frame housekeeping) against the same frame of an empty world.
/// </summary>
[MemoryDiagnoser]
public class LuaHostFrameBenchmarks
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "marlow-bench-frame-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => _host = new HeadlessHost();

    [GlobalSetup(Target = nameof(FrameWithLuaHost))]
    public void SetupHost()
    {
        _host = new HeadlessHost();
        AppConfig.EncryptKey = "Mw7kQ2pZ9xR4tL6v".ToCharArray();
        AppConfig.EncryptHead = "AKL".ToCharArray();
        AppConfig.LuaBundleMode = true;
        const string bootstrap = """
            local t = 0
            function Update(dt, unscaled) t = t + dt + unscaled end
            function LateUpdate() t = t + 1 end
            function FixedUpdate(step) t = t + step end
            """;
        var path = Path.Combine(_directory, "framework.asset3d");
        new ResourceBundleWriter("framework")
            .Add("Assets/ResProject/Lua/FrameWork/Base/BaseRequire.lua", ScriptScramble.Current.Scramble(Encoding.UTF8.GetBytes(bootstrap)))
            .Add("Assets/ResProject/Lua/FrameWork/Base/LuaDispose.lua", "Update = nil"u8.ToArray())
            .Write(path);
        LuaFileManager.Instance.AddSearchBundle("framework", ResourceBundle.LoadFromFile(path));
        new SceneObject("GameManager").AddComponent<LuaManager>().InitLuaEnv();
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (LuaFileManager.HasInstance)
        {
            LuaFileManager.Instance.Dispose();
        }

        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    [Benchmark(Baseline = true, Description = "frame, empty world")]
    public void EmptyFrame() => _host!.RunFrames(1);

    [Benchmark(Description = "frame, Lua host")]
    public void FrameWithLuaHost() => _host!.RunFrames(1);
}
