using System.Diagnostics;
using System.Globalization;
using Marlow.Engine.Mathematics;
using Marlow.Lua.Binding;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;
using NLuaState = NLua.Lua;

namespace Marlow.Benchmarks.Lua;

/// <summary>
/// The bridge benchmark: calls from Lua into the host (numbers, instances, the engine's value types,
/// strings) and from the host into Lua, each beside the hand-written function-pointer baseline of its group,
/// with KeraLua's delegate functions and NLua's bridge for comparison.
/// All cases run in one process, interleaved: every round runs each case once, in a shuffled order, and a
/// case's ratio is taken against its baseline from the same round, so a busy moment of a shared machine
/// weighs on both sides. Reported per case: time per call, the median ratio to the raw baseline (and to a
/// call with numbers), and the managed and Lua bytes allocated per call.
/// Run: <c>dotnet run -c Release --project bench/Marlow.Benchmarks -- bridge [ROUNDS]</c>.
/// </summary>
public static class BridgeBench
{
    private const int Calls = 100_000;

    private sealed record Case(string Group, string Name, string Baseline, Action Run, Func<(long Managed, long Lua)> Measure);

    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 25;
        using var session = new Session();
        var cases = session.Cases();
        var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
        var random = new Random(25);
        for (var round = -3; round < rounds; round++)
        {
            foreach (var c in cases.OrderBy(_ => random.Next()))
            {
                var watch = Stopwatch.StartNew();
                c.Run();
                if (round >= 0)
                {
                    times[c.Name].Add(watch.Elapsed.TotalNanoseconds / Calls);
                }
            }
        }

        Console.WriteLine($"Bridge benchmark: {rounds} interleaved rounds of {Calls:N0} calls per case; ratios are medians of per-round ratios.");
        Console.WriteLine("speed = raw baseline's time / this case's time (1.00 = as fast as the raw function-pointer call)");
        Console.WriteLine();
        Console.WriteLine($"| {"group",-18} | {"case",-42} | {"ns/call",8} | {"speed vs raw",12} | {"x numbers call",14} | {"managed B/call",14} | {"Lua B/call",10} |");
        Console.WriteLine($"|{new string('-', 20)}|{new string('-', 44)}|{new string('-', 10)}|{new string('-', 14)}|{new string('-', 16)}|{new string('-', 16)}|{new string('-', 12)}|");
        foreach (var c in cases)
        {
            var own = times[c.Name];
            var speed = Median(own.Select((t, i) => times[c.Baseline][i] / t));
            var versusNumbers = Median(own.Select((t, i) => t / times["static: numbers call"][i]));
            var (managed, lua) = c.Measure();
            Console.WriteLine($"| {c.Group,-18} | {c.Name,-42} | {Median(own),8:F1} | {speed,12:F2} | {versusNumbers,14:F2} | {managed / (double)Calls,14:F1} | {lua / (double)Calls,10:F1} |");
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    private sealed class Session : IDisposable
    {
        private readonly LuaEnvironment _marlow;
        private readonly KeraLua.Lua _raw;
        private readonly PreparedLoops _loops = new(Calls);
        private readonly LuaFunctionRef _update;
        private readonly Action<float, float> _updateDelegate;
        private readonly int _rawUpdateRef;
        private readonly KeraLua.LuaFunction _keraAdd;
        private readonly NLuaState _nlua;
        private readonly NLua.LuaFunction _nluaUpdate;

        public Session()
        {
            var exports = new HostExports()
                .Register(typeof(BenchMath))
                .Register(typeof(BenchTarget))
                .Register(typeof(BenchTargetWithState));
            foreach (var type in new[] { typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect) })
            {
                exports.Register(type, memberNames: MemberNames.LowerCamelCase);
            }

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
            _raw.DoString("local t = 0 function Update(a, b) t = a + b end RawHost = { BenchMath = { Add = rawAdd } }");
            _raw.GetGlobal("Update");
            _rawUpdateRef = _raw.Ref(KeraLua.LuaRegistry.Index);
            _keraAdd = state =>
            {
                var l = KeraLua.Lua.FromIntPtr(state);
                l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
                return 1;
            };
            _raw.Register("keraAdd", _keraAdd);

            _nlua = new NLuaState();
            _nlua.RegisterFunction("add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
            _nlua["target"] = new BenchTarget();
            _nlua.DoString("local t = 0 function Update(a, b) t = a + b end");
            _nluaUpdate = _nlua.GetFunction("Update");
        }

        public List<Case> Cases()
        {
            var cases = new List<Case>();
            void Raw(string group, string name, string loop) => cases.Add(Loop(group, name, name, _raw, loop));
            void Ours(string group, string name, string baseline, string loop) => cases.Add(Loop(group, name, baseline, _marlow.State, loop));

            const string RawStatic = "static: raw function pointer (baseline)";
            const string RawInstance = "instance: raw function pointer (baseline)";
            Raw("calls", RawStatic, "local f = rawAdd for i = 1, N do x = f(i, 2) end");
            Ours("calls", "static: numbers call", RawStatic, "local f = Host.BenchMath.Add for i = 1, N do x = f(i, 2) end");
            const string RawPath = "static: raw through two tables (baseline)";
            Raw("calls", RawPath, "for i = 1, N do x = RawHost.BenchMath.Add(i, 2) end");
            Ours("calls", "static: through Host.BenchMath", RawPath, "for i = 1, N do x = Host.BenchMath.Add(i, 2) end");
            cases.Add(Loop("calls", "static: KeraLua delegate (comparison)", RawStatic, _raw, "local f = keraAdd for i = 1, N do x = f(i, 2) end"));
            cases.Add(Loop("calls", "static: NLua (comparison)", RawStatic, _nlua.State, "local f = add for i = 1, N do x = f(i, 2) end"));
            Raw("calls", RawInstance, "local o = rawObject for i = 1, N do x = o:Add(i, 2) end");
            Ours("calls", "instance: methods only", RawInstance, "local o = target for i = 1, N do x = o:Add(i, 2) end");
            Ours("calls", "instance: type with properties", RawInstance, "local o = stateful for i = 1, N do x = o:Add(i, 2) end");
            cases.Add(Loop("calls", "instance: NLua (comparison)", RawInstance, _nlua.State, "local o = target for i = 1, N do x = o:Add(i, 2) end"));
            Ours("calls", "instance: property read", RawInstance, "local o = stateful for i = 1, N do x = o.Total end");
            Ours("calls", "instance: property write", RawInstance, "local o = stateful for i = 1, N do o.Total = i end");

            Ours("value types", "Vector3: read v.x", RawInstance, "local v = Host.Vector3(1, 2, 3) for i = 1, N do x = v.x end");
            Ours("value types", "Vector3: write v.y", RawInstance, "local v = Host.Vector3(1, 2, 3) for i = 1, N do v.y = i end");
            Ours("value types", "Vector3: construct V(i, 2, 3)", RawStatic, "local V = Host.Vector3 for i = 1, N do x = V(i, 2, 3) end");
            Ours("value types", "Vector3: a + b", RawStatic, "local a, b = Host.Vector3(1, 2, 3), Host.Vector3(3, 2, 1) for i = 1, N do x = a + b end");
            Ours("value types", "Vector3: static property V.zero", RawStatic, "local V = Host.Vector3 for i = 1, N do x = V.zero end");
            Ours("value types", "Vector3: round trip Shift(v, 1)", RawStatic, "local f, v = Host.BenchMath.Shift, Host.Vector3(1, 2, 3) for i = 1, N do x = f(v, 1) end");
            Ours("value types", "Vector3: v:Set(i, 2, 3)", RawInstance, "local v = Host.Vector3(1, 2, 3) for i = 1, N do v:Set(i, 2, 3) end");
            Ours("value types", "Vector3: v.magnitude", RawInstance, "local v = Host.Vector3(1, 2, 3) for i = 1, N do x = v.magnitude end");
            Ours("value types", "Quaternion: q * v", RawStatic, "local q, v = Host.Quaternion.Euler(0, 0, 90), Host.Vector3(1, 2, 3) for i = 1, N do x = q * v end");
            Ours("value types", "Color: Lerp(a, b, 0.5)", RawStatic, "local C = Host.Color local a, b = C(1, 0, 0, 1), C(0, 0, 1, 1) local f = C.Lerp for i = 1, N do x = f(a, b, 0.5) end");
            Ours("value types", "Rect: r.width", RawInstance, "local r = Host.Rect(1, 2, 3, 4) for i = 1, N do x = r.width end");
            Ours("value types", "Rect: r.center", RawInstance, "local r = Host.Rect(1, 2, 3, 4) for i = 1, N do x = r.center end");

            Ours("strings", "string argument", RawStatic, "local f, s = Host.BenchMath.Length, 'slime arena' for i = 1, N do x = f(s) end");
            Ours("strings", "string result (stored)", RawInstance, "local o = stateful for i = 1, N do x = o.Label end");

            const string RawUpdate = "host calls Lua: raw pcall (baseline)";
            cases.Add(Host("host calls Lua", RawUpdate, RawUpdate, _raw.Handle, RawUpdateLoop));
            cases.Add(Host("host calls Lua", "host calls Lua: LuaFunctionRef.Call", RawUpdate, _marlow.Handle, () =>
            {
                var update = _update;
                for (var i = 0; i < Calls; i++)
                {
                    update.Call(i, 0.5);
                }
            }));
            cases.Add(Host("host calls Lua", "host calls Lua: Action<float, float>", RawUpdate, _marlow.Handle, () =>
            {
                var update = _updateDelegate;
                for (var i = 0; i < Calls; i++)
                {
                    update(i, 0.5f);
                }
            }));
            cases.Add(Host("host calls Lua", "host calls Lua: NLua (comparison)", RawUpdate, _nlua.State.Handle, () =>
            {
                var update = _nluaUpdate;
                for (var i = 0; i < Calls; i++)
                {
                    update.Call((double)i, 0.5);
                }
            }));
            return cases;
        }

        public void Dispose()
        {
            _update.Dispose();
            _marlow.Dispose();
            _raw.Dispose();
            _nlua.Dispose();
        }

        private void RawUpdateLoop()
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

        private Case Loop(string group, string name, string baseline, KeraLua.Lua state, string loop)
        {
            _loops.Prepare(name, state, loop);
            return new Case(group, name, baseline, () => _loops.Run(name), () => Allocations(state.Handle, () => _loops.Run(name)));
        }

        private static Case Host(string group, string name, string baseline, IntPtr l, Action run) =>
            new(group, name, baseline, run, () => Allocations(l, run));

        // Managed bytes of this thread and Lua bytes of the state over one run, with Lua's collector stopped.
        private static (long Managed, long Lua) Allocations(IntPtr l, Action run)
        {
            run();
            var state = KeraLua.Lua.FromIntPtr(l)!;
            state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
            state.GarbageCollector(KeraLua.LuaGC.Stop, 0);
            var luaBefore = LuaBytes(state);
            var managedBefore = GC.GetAllocatedBytesForCurrentThread();
            run();
            var managed = GC.GetAllocatedBytesForCurrentThread() - managedBefore;
            var lua = LuaBytes(state) - luaBefore;
            state.GarbageCollector(KeraLua.LuaGC.Restart, 0);
            state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
            return (managed, lua);
        }

        private static long LuaBytes(KeraLua.Lua state) =>
            state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
    }
}
