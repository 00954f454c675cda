using System.Runtime.CompilerServices;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests;

/// <summary>References released by Tick, userdata releasing host objects, and the owner thread rule.</summary>
public class LifetimeTests : LuaTestBase
{
    private const string Probe = """
        probe = setmetatable({}, { __mode = 'v' })
        function make() local f = function() end probe[1] = f return f end
        function alive() collectgarbage() collectgarbage() return probe[1] ~= nil end
        """;

    [Fact]
    public void TickReleasesReferencesDroppedOnAnotherThread()
    {
        Lua.DoString(Probe);
        using var make = Lua.GetFunctionRef("make")!;
        var function = (LuaFunctionRef)make.Invoke()[0]!;

        var worker = new Thread(function.Dispose);
        worker.Start();
        worker.Join();

        Assert.Equal(1, Lua.PendingReleases);
        Assert.Equal(true, Eval("alive()"));
        Lua.Tick();
        Assert.Equal(0, Lua.PendingReleases);
        Assert.Equal(false, Eval("alive()"));
    }

    [Fact]
    public void TickReleasesReferencesTheHostOnlyForgot()
    {
        Lua.DoString(Probe);
        MakeAndForget(Lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(Lua.PendingReleases >= 1);
        Lua.Tick();
        Assert.Equal(false, Eval("alive()"));
    }

    [Fact]
    public void ReleasingOnTheOwnerThreadIsImmediate()
    {
        Lua.DoString(Probe);
        using var make = Lua.GetFunctionRef("make")!;
        var function = (LuaFunctionRef)make.Invoke()[0]!;
        function.Release();
        Assert.True(function.IsReleased);
        Assert.Equal(0, Lua.PendingReleases);
        Assert.Equal(false, Eval("alive()"));
        Assert.Throws<ObjectDisposedException>(() => function.Call());
    }

    [Fact]
    public void CollectedUserdataReleaseTheirHostObjects()
    {
        var before = Lua.HeldObjectCount;
        Lua.DoString("for i = 1, 500 do local c = Host.Counter('n' .. i) c:Increment() end");
        Assert.True(Lua.HeldObjectCount >= before + 1);
        Lua.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(before, Lua.HeldObjectCount);

        // Identity still holds for objects Lua keeps.
        var counter = new Counter("kept");
        Lua.SetGlobal("kept", counter);
        Lua.DoString("collectgarbage()");
        Lua.SetGlobal("again", counter);
        Assert.Equal(true, Eval("rawequal(kept, again)"));
    }

    [Fact]
    public void TickRunsAnIncrementalCollectionStep()
    {
        Lua.DoString("garbage = {} for i = 1, 20000 do garbage[i] = { i } end garbage = nil");
        var before = Convert.ToDouble(Eval("collectgarbage('count')"));
        for (var k = 0; k < 2000 && Convert.ToDouble(Eval("collectgarbage('count')")) > before / 2; k++)
        {
            Lua.Tick();
        }

        Assert.True(Convert.ToDouble(Eval("collectgarbage('count')")) < before / 2);
    }

    [Fact]
    public void OnlyTheOwnerThreadMayCallLua()
    {
        Lua.DoString("function f() end");
        using var f = Lua.GetFunctionRef("f")!;
        Exception? error = null;
        var worker = new Thread(() => error = Record(() => f.Call()));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("only its own thread", error!.Message);
    }

    [Fact]
    public void ADisposedEnvironmentRefusesWork()
    {
        var lua = TestExports.NewEnvironment();
        lua.DoString("function f() end");
        var f = lua.GetFunctionRef("f")!;
        lua.Dispose();
        Assert.True(lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        f.Dispose(); // after the state is gone: nothing to do, no failure
        lua.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndForget(LuaEnvironment lua)
    {
        using var make = lua.GetFunctionRef("make")!;
        _ = make.Invoke()[0];
    }

    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
