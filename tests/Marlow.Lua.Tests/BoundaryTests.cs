using KeraLua;
using Marlow.Lua.Interop;

namespace Marlow.Lua.Tests;

/// <summary>The boundary helpers that built-in libraries use directly on a raw state.</summary>
public class BoundaryTests : LuaTestBase
{
    [Fact]
    public void PushFunctionTurnsExceptionsIntoLuaErrors()
    {
        var state = Lua.State;
        LuaBoundary.PushFunction(state, l =>
        {
            if (l.ToInteger(1) == 0)
            {
                throw new InvalidOperationException("zero");
            }

            l.PushInteger(l.ToInteger(1) * 2);
            return 1;
        });
        state.SetGlobal("double");
        Assert.Equal(new object?[] { 8L, false, "InvalidOperationException: zero" },
            Lua.DoString("local ok, e = pcall(double, 0) return double(4), ok, e"));
        Assert.Contains("chunk:1: InvalidOperationException: zero", ErrorOf("double(0)"));
    }

    [Fact]
    public void ARuntimeExceptionCanCarryAnErrorObject()
    {
        var state = Lua.State;
        LuaBoundary.PushFunction(state, _ => throw new LuaRuntimeException("coded") { ErrorValueRef = l => { l.NewTable(); l.PushInteger(404); l.SetField(-2, "code"); } });
        state.SetGlobal("fails");
        Assert.Equal(404L, Lua.DoString("local ok, e = pcall(fails) return e.code")[0]);
    }

    [Fact]
    public void WrappedRawFunctionsReportFailuresThroughTheSentinel()
    {
        var state = Lua.State;
        LuaFunction raw = handle =>
        {
            var l = KeraLua.Lua.FromIntPtr(handle);
            return l.ToInteger(1) < 0 ? LuaBoundary.Fail(l, "negative") : Push(l);
        };
        LuaBoundary.PushWrapped(state, raw);
        state.SetGlobal("raw");
        Assert.Equal(new object?[] { 1L, false, "negative" }, Lua.DoString("local ok, e = pcall(raw, -1) return raw(1), ok, e"));
        GC.KeepAlive(raw);

        static int Push(KeraLua.Lua l)
        {
            l.PushInteger(1);
            return 1;
        }
    }
}
