using System.Text;
using BenchmarkDotNet.Attributes;
using Marlow.Engine.Bundles;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Lua.Runtime;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;

namespace Marlow.Benchmarks.Shell;

/// <summary>
/// One forwarded event of a Lua component (fresh look-up of the function in the object table, a new host
/// array, one call) against calling the same Lua function through a reference held beforehand with the
/// same arguments; and the same event delivered by name through the engine's message dispatch.
/// </summary>
[MemoryDiagnoser]
public class LuaComponentEventBenchmarks
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "marlow-bench-component-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    private SceneObject? _object;
    private LuaComponent? _component;
    private LuaTableRef? _table;
    private LuaFunctionRef? _function;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AppConfig.EncryptKey = "Mw7kQ2pZ9xR4tL6v".ToCharArray();
        AppConfig.EncryptHead = "AKL".ToCharArray();
        AppConfig.LuaBundleMode = true;
        const string panel = """
            local M = {}
            function M.New()
              local o = { clicks = 0 }
              function o.OnClick(self, args) self.clicks = self.clicks + #args end
              return o
            end
            return M
            """;
        var scramble = ScriptScramble.Current;
        var framework = Path.Combine(_directory, "framework.asset3d");
        new ResourceBundleWriter("framework")
            .Add("Assets/ResProject/Lua/FrameWork/Base/BaseRequire.lua", scramble.Scramble(Encoding.UTF8.GetBytes("Booted = true")))
            .Add("Assets/ResProject/Lua/FrameWork/Base/LuaDispose.lua", scramble.Scramble(Encoding.UTF8.GetBytes("Booted = false")))
            .Write(framework);
        var game = Path.Combine(_directory, "game.asset3d");
        new ResourceBundleWriter("game")
            .Add("Assets/ResProject/Lua/Game/Ui/Panel.lua", scramble.Scramble(Encoding.UTF8.GetBytes(panel)))
            .Write(game);
        LuaFileManager.Instance.AddSearchBundle("framework", ResourceBundle.LoadFromFile(framework));
        LuaFileManager.Instance.AddSearchBundle("game", ResourceBundle.LoadFromFile(game));
        new SceneObject("GameManager").AddComponent<LuaManager>().InitLuaEnv();
        _object = new SceneObject("Panel");
        _table = LuaComponent.AddLuaComponent(_object, "Game/Ui/Panel.lua") ?? throw new InvalidOperationException("no Lua object");
        _component = _object.GetComponent<LuaComponent>();
        _function = (LuaFunctionRef)_table["OnClick"]!;
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _function?.Dispose();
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

    [Benchmark(Baseline = true, Description = "held Lua function, same arguments")]
    public void HeldFunction() => _function!.Invoke(_table, new object?[] { _table, _object });

    [Benchmark(Description = "forwarded event (look-up each call)")]
    public void ForwardedEvent() => _component!.CallLuaFunction("OnClick", [_table, _object]);

    [Benchmark(Description = "named message OnClick")]
    public void NamedMessage() => _object!.SendMessage("OnClick");
}
