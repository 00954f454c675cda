using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlow.Engine.Mathematics;
using Marlow.Lua.Binding;
using Marlow.Lua.Runtime;

namespace Marlow.Benchmarks.Lua;

/// <summary>
/// What game scripts do most with the engine's value types, each against the raw function-pointer method
/// call of the same run: read a vector's component, make a vector, add two vectors, read a transform's
/// position. Each invocation makes <see cref="Calls"/> operations, so the reported time is per operation.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class ValueTypeBenchmarks
{
    private const int Calls = 100_000;

    private LuaEnvironment _marlow = null!;
    private KeraLua.Lua _raw = null!;
    private readonly PreparedLoops _loops = new(Calls);

    [GlobalSetup]
    public void Setup()
    {
        var exports = new HostExports();
        foreach (var type in new[] { typeof(Vector2), typeof(Vector3), typeof(Color), typeof(Rect) })
        {
            exports.Register(type, memberNames: MemberNames.LowerCamelCase);
        }

        _marlow = new LuaEnvironment(exports);
        _raw = new KeraLua.Lua();
        RawBaseline.Register(_raw.Handle);

        Prepare("raw", _raw, "local o = rawObject for i = 1, N do x = o:Add(i, 2) end");
        Prepare("read", _marlow.State, "local v = Host.Vector3(1, 2, 3) for i = 1, N do x = v.x end");
        Prepare("write", _marlow.State, "local v = Host.Vector3(1, 2, 3) for i = 1, N do v.y = i end");
        Prepare("make", _marlow.State, "local V = Host.Vector3 for i = 1, N do x = V(i, 2, 3) end");
        Prepare("add", _marlow.State, "local a, b = Host.Vector3(1, 2, 3), Host.Vector3(3, 2, 1) for i = 1, N do x = a + b end");
        Prepare("static", _marlow.State, "local V = Host.Vector3 for i = 1, N do x = V.zero end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _marlow.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawMethodCall() => Run("raw");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ReadComponent() => Run("read");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void WriteComponent() => Run("write");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Construct() => Run("make");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void AddOperator() => Run("add");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticProperty() => Run("static");

    private void Prepare(string name, KeraLua.Lua state, string loop) => _loops.Prepare(name, state, loop);

    private void Run(string name) => _loops.Run(name);
}
