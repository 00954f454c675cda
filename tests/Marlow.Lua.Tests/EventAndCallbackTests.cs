using Marlow.Lua.Interop;

namespace Marlow.Lua.Tests;

/// <summary>Lua functions as host delegates and events, host delegates in Lua, and the host calling Lua.</summary>
public class EventAndCallbackTests : LuaTestBase
{
    [Fact]
    public void EventsTakeLuaHandlersAndRemoveThem()
    {
        Assert.Equal(new object?[] { 1L, "1,3", 0L, "1,3" }, Lua.DoString("""
            local c = Host.Counter('e')
            local seen = {}
            local function onChanged(value) seen[#seen + 1] = value end
            c.Changed:Add(onChanged)
            local count = c.HandlerCount
            c:Increment()
            c:Increment(2)
            local first = table.concat(seen, ',')
            c.Changed:Remove(onChanged)
            c:Increment()
            return count, first, c.HandlerCount, table.concat(seen, ',')
            """));
    }

    [Fact]
    public void StaticEventsLiveOnTheClassTable()
    {
        Assert.Equal("hello", Eval("""
            (function()
              local got
              local function listen(text) got = text end
              Host.Counter.Announced:Add(listen)
              Host.Counter.Announce('hello')
              Host.Counter.Announced:Remove(listen)
              Host.Counter.Announce('again')
              return got
            end)()
            """));
    }

    [Theory]
    [InlineData("Host.Calc.Apply(function(a, b) return a * b end, 6, 7)", 42.0)]
    [InlineData("Host.Calc.Greet(function(name) return 'hi ' .. name end, 'ann')", "hi ann")]
    [InlineData("(function() local n = 0 Host.Calc.Repeat(function(k) n = n + k end, 4) return n end)()", 6L)]
    [InlineData("Host.Calc.MakeDoubler()(21)", 42L)]
    [InlineData("Host.Calc.MakeDoubler():Invoke(4)", 8L)]
    public void LuaFunctionsAndHostDelegatesConvert(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void ADelegateMadeFromALuaFunctionGoesBackAsThatFunction()
    {
        Assert.Equal(true, Eval("(function() local f = function() end Host.Calc.Store(f) return Host.Calc.GetStored() == f end)()"));
        Calc.Stored!();
    }

    [Fact]
    public void TheSameFunctionGivesTheSameDelegate()
    {
        Lua.DoString("f = function() end");
        using var f = Lua.GetFunctionRef("f")!;
        Assert.Same(f.ToDelegate<Action>(), f.ToDelegate<Action>());
        Assert.NotSame((Delegate)f.ToDelegate<Action>(), f.ToDelegate<Func<int>>());
    }

    [Fact]
    public void TypedGlobalCallbacksCarryTheFramePath()
    {
        Lua.DoString("""
            total = 0
            function Update(dt, unscaled) total = total + dt + unscaled end
            function Half(x) return x / 2 end
            function Label(text, counter, mode) return text .. counter.Name .. mode end
            """);
        var update = Lua.GetFunction<Action<float, float>>("Update")!;
        update(1.5f, 0.5f);
        update(1f, 1f);
        Assert.Equal(4.0, Lua.GetGlobal<double>("total"));
        Assert.Equal(2.5, Lua.GetFunction<Func<double, double>>("Half")!(5));
        Assert.Equal("a:b7", Lua.GetFunction<Func<string, Counter, Mode, string>>("Label")!("a:", new Counter("b"), Mode.Auto));
        Assert.Null(Lua.GetFunction<Action>("LateUpdate"));
        Lua.DoString("FixedUpdate = 3");
        Assert.Null(Lua.GetFunction<Action<float>>("FixedUpdate"));
    }

    [Fact]
    public void FunctionReferencesCallWithNumbersAndAnyValues()
    {
        Lua.DoString("""
            calls = 0
            function f(a, b) calls = calls + 1 return (a or 0) + (b or 0) end
            function many(...) return select('#', ...), ... end
            """);
        using var f = Lua.GetFunctionRef("f")!;
        f.Call();
        f.Call(1);
        f.Call(1, 2);
        Assert.Equal(3, f.Call<int>(1, 2));
        Assert.Equal(5.0, f.Call<double>(5));
        Assert.Equal(0L, f.Call<long>());
        Assert.Equal(6L, Lua.GetGlobal<long>("calls"));

        using var many = Lua.GetFunctionRef("many")!;
        var counter = new Counter("x");
        Assert.Equal(new object?[] { 3L, "a", 2L, counter }, many.Invoke("a", 2, counter));
        Assert.Equal(new object?[] { 0L }, many.Invoke());
    }

    [Fact]
    public void ALuaErrorInACallbackTheHostInvokedIsAHostException()
    {
        Lua.DoString("function fail(a, b) error('callback failed') end");
        var fail = Lua.GetFunction<Func<double, double, double>>("fail")!;
        var error = Assert.Throws<LuaScriptException>(() => fail(1, 2));
        Assert.Contains("callback failed", error.Message);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Contains("in function 'fail'", error.LuaTraceback);
    }

    [Fact]
    public void ALuaErrorInsideAHostCallFromLuaComesBackToLua()
    {
        // Lua -> host Apply -> Lua callback raises -> host exception -> Lua error in the outer script.
        Assert.Equal(new object?[] { false, true }, Lua.DoString("""
            local ok, message = pcall(Host.Calc.Apply, function() error('inner boom') end, 1, 2)
            return ok, message:find('inner boom', 1, true) ~= nil
            """));
    }

    [Fact]
    public void ResultsThatDoNotFitTheDelegateAreReported()
    {
        Lua.DoString("function text() return 'x' end");
        var text = Lua.GetFunction<Func<int>>("text")!;
        Assert.Contains("number expected, got string", Assert.Throws<InvalidCastException>(() => text()).Message);
    }

    [Fact]
    public void AnAdaptedInterfaceTakesALuaFunctionAndWinsOverADelegateOverload()
    {
        Assert.Equal(new object?[] { "listener", "none" }, Lua.DoString("""
            local first = Host.ListenerHub.Attach(function(text) return 'heard ' .. text end)
            return first, Host.ListenerHub.Attach(nil)
            """));
        Lua.DoString("Host.ListenerHub.Attach(function(text) return 'heard ' .. text end)");
        var listener = Assert.IsType<FunctionListener>(ListenerHub.Last);
        Assert.Equal("heard x", listener.Hear("x"));
        listener.Function.Release();
        Assert.True(listener.Function.IsReleased);
    }

    [Theory]
    [InlineData("Host.ListenerHub.AttachAll({ function(t) return t .. 1 end, function(t) return t .. 2 end })", "all1,all2")]
    [InlineData("(function() local ok, e = pcall(Host.ListenerHub.AttachAll, { 5 }) return tostring(ok) .. ' ' .. e end)()", "IListener expected, got number")]
    public void AdaptedElementsAndNonFunctions(string expression, string expected)
    {
        var result = Eval(expression);
        var text = result as string ?? string.Join(",", ((IEnumerable<object?>)result!).Select(o => o?.ToString()));
        Assert.Contains(expected, text);
    }
}
