using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlow.Lua.Binding;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;
using NLuaState = NLua.Lua;

namespace Marlow.Benchmarks.Lua;

/// <summary>
/// Calls across the Lua boundary, side by side with a hand-written function-pointer baseline and NLua's
/// bridge, in one run. Each invocation makes <see cref="Calls"/> calls, so the reported time is per call.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const int Calls = 100_000;

    private LuaEnvironment _marlow = null!;
    private NLuaState _nlua = null!;
    private KeraLua.Lua _raw = null!;
    private KeraLua.LuaFunction _keraDelegate = null!;
    private LuaFunctionRef _update = null!;
    private Action<float, float> _updateDelegate = null!;
    private NLua.LuaFunction _nluaUpdate = null!;
    private int _rawUpdateRef;

    private readonly PreparedLoops _loops = new(Calls);

    [GlobalSetup]
    public void Setup()
    {
        var exports = new HostExports()
            .Register(typeof(BenchMath))
            .Register(typeof(BenchTarget))
            .Register(typeof(BenchTargetWithState));
        _marlow = new LuaEnvironment(exports);
        _marlow.DoString("""
            target = Host.BenchTarget()
            stateful = Host.BenchTargetWithState()
            local t = 0
            function Update(a, b) t = a + b end
            """);
        _update = _marlow.GetFunctionRef("Update")!;
        _updateDelegate = _marlow.GetFunction<Action<float, float>>("Update")!;

        _raw = new KeraLua.Lua();
        RawBaseline.Register(_raw.Handle);
        _keraDelegate = state =>
        {
            var l = KeraLua.Lua.FromIntPtr(state);
            l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
            return 1;
        };
        _raw.Register("keraAdd", _keraDelegate);
        _raw.DoString("local t = 0 function Update(a, b) t = a + b end");
        _raw.GetGlobal("Update");
        _rawUpdateRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLuaState();
        _nlua.RegisterFunction("add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _nlua["target"] = new BenchTarget();
        _nlua.DoString("local t = 0 function Update(a, b) t = a + b end");
        _nluaUpdate = _nlua.GetFunction("Update");

        Prepare("marlowStatic", _marlow.State, "local f = Host.BenchMath.Add for i = 1, N do x = f(i, 2) end");
        Prepare("marlowStaticPath", _marlow.State, "for i = 1, N do x = Host.BenchMath.Add(i, 2) end");
        Prepare("rawStatic", _raw, "local f = rawAdd for i = 1, N do x = f(i, 2) end");
        Prepare("keraStatic", _raw, "local f = keraAdd for i = 1, N do x = f(i, 2) end");
        Prepare("nluaStatic", _nlua.State, "local f = add for i = 1, N do x = f(i, 2) end");
        Prepare("marlowInstance", _marlow.State, "local o = target for i = 1, N do x = o:Add(i, 2) end");
        Prepare("marlowInstanceState", _marlow.State, "local o = stateful for i = 1, N do x = o:Add(i, 2) end");
        Prepare("rawInstance", _raw, "local o = rawObject for i = 1, N do x = o:Add(i, 2) end");
        Prepare("nluaInstance", _nlua.State, "local o = target for i = 1, N do x = o:Add(i, 2) end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _update.Dispose();
        _marlow.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("1 static")]
    public void StaticRawFunctionPointer() => Run("rawStatic");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 static")]
    public void StaticMarlow() => Run("marlowStatic");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 static")]
    public void StaticMarlowFullPath() => Run("marlowStaticPath");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 static")]
    public void StaticKeraLuaDelegate() => Run("keraStatic");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("1 static")]
    public void StaticNLua() => Run("nluaStatic");

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("2 instance")]
    public void InstanceRawFunctionPointer() => Run("rawInstance");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 instance")]
    public void InstanceMarlow() => Run("marlowInstance");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 instance")]
    public void InstanceMarlowTypeWithProperty() => Run("marlowInstanceState");

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("2 instance")]
    public void InstanceNLua() => Run("nluaInstance");

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("3 host calls Lua")]
    public void UpdateRawFunctionPointer()
    {
        var l = _raw.Handle;
        for (var i = 0; i < Calls; i++)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _rawUpdateRef);
            LuaApi.lua_pushnumber(l, i);
            LuaApi.lua_pushnumber(l, 0.5);
            if (LuaApi.lua_pcall(l, 2, 0, 0) != 0)
            {
                throw new InvalidOperationException("Update failed");
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 host calls Lua")]
    public void UpdateMarlowFunctionRef()
    {
        var update = _update;
        for (var i = 0; i < Calls; i++)
        {
            update.Call(i, 0.5);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 host calls Lua")]
    public void UpdateMarlowDelegate()
    {
        var update = _updateDelegate;
        for (var i = 0; i < Calls; i++)
        {
            update(i, 0.5f);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("3 host calls Lua")]
    public void UpdateNLua()
    {
        var update = _nluaUpdate;
        for (var i = 0; i < Calls; i++)
        {
            update.Call((double)i, 0.5);
        }
    }

    private void Prepare(string name, KeraLua.Lua state, string loop) => _loops.Prepare(name, state, loop);

    private void Run(string name) => _loops.Run(name);
}
