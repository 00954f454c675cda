using System.Diagnostics;
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Lpeg;
using LuaState = KeraLua.Lua;

namespace Marlow.Benchmarks.Lpeg;

/// <summary>A Lua state with our lpeg module and the benchmark script loaded.</summary>
public sealed class LpegSession : IDisposable
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly LuaFunction WallClock = Now;

    private readonly LuaState _lua = new();

    public LpegSession()
    {
        _lua.OpenLibs();
        LuaBoundary.Install(_lua);
        LpegModule.Register(_lua);
        // The in-process loop times itself by the wall clock: os.clock would add every thread of this process.
        _lua.PushCFunction(WallClock);
        _lua.SetGlobal("clock");
        if (_lua.LoadString(LpegBenchmarkScript.Source, "=bench") != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("benchmark script failed: " + _lua.ToString(-1));
        }
    }

    private static int Now(IntPtr state)
    {
        LuaState.FromIntPtr(state).PushNumber(Clock.Elapsed.TotalSeconds);
        return 1;
    }

    public string Run(string name) => Call("run", name);

    public double Timed(string name, int count) => double.Parse(Call("timed", name, count), System.Globalization.CultureInfo.InvariantCulture);

    private string Call(string function, string name, int? count = null)
    {
        _lua.GetGlobal(function);
        _lua.PushString(name);
        if (count is { } n)
        {
            _lua.PushInteger(n);
        }

        if (_lua.PCall(count is null ? 1 : 2, 1, 0) != LuaStatus.OK)
        {
            var message = _lua.ToString(-1);
            _lua.Pop(1);
            throw new InvalidOperationException($"{function}({name}) failed: {message}");
        }

        var result = _lua.Type(-1) == LuaType.Number
            ? _lua.ToNumber(-1).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : _lua.ToString(-1);
        _lua.Pop(1);
        return result;
    }

    public void Dispose() => _lua.Close();
}
