/*
 * Checks that Lua functions can be registered on the game's event bus, are called with the sent
 * values as arguments and are let go when their owner is removed. The bootstrap script creates the
 * Lua table heard, handlers append strings to it, and ReadHeard brings them back to C#. Events are
 * sent both from C# and from Lua.
 */
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>Lua functions on the event bus, registered from scripts through <c>Host.GameEvent</c>.</summary>
[Collection(RunAlone.Name)]
public sealed class LuaEventHandlerTests : IDisposable
{
    private readonly LuaHostWorld _world = new();
    private readonly LuaEnvironment _lua;

    public LuaEventHandlerTests()
    {
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "heard = {}");
        _lua = _world.Lua(_world.StartHost());
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_script_handler_receives_the_array_elements_as_its_arguments()
    {
        // Each entry records the argument count, the types and the first value. The extra
        // parentheses in tostring((...)) force exactly one value, so a call without arguments
        // gives "0::nil" and no error.
        _lua.DoString("""
            Host.GameEvent.RegisterEvent('Panel', 7001, function(...)
              local n = select('#', ...)
              local parts = {}
              for i = 1, n do parts[i] = math.type(select(i, ...)) or type(select(i, ...)) end
              heard[#heard + 1] = n .. ':' .. table.concat(parts, ',') .. ':' .. tostring((...))
            end)
            """);

        // The enum member and the number 7001 name the same event, so both reach this handler. 0.5
        // must arrive as a Lua float and 3 as an integer.
        GameEvent.SendEvent(GameEventType.Res_UpdateProgress, 0.5, 3, "text", true);
        GameEvent.SendEvent(7001);
        // A script passes its values as one table, and the handler gets the elements, not the
        // table.
        _lua.DoString("Host.GameEvent.SendEvent(7001, {15})");

        Assert.Equal(["4:float,integer,string,boolean:0.5", "0::nil", "1:integer:15"], ReadHeard());
        Assert.Equal(["Panel"], GameEvent.Bus.OwnersOf(7001));
    }

    [Fact]
    public void Removing_the_owner_releases_the_function_and_a_raising_handler_does_not_stop_the_next()
    {
        // The alive table holds kept weakly, so once this chunk ends the two registrations alone
        // keep the function from being collected. The raising handler is registered first, so it
        // runs into the error before kept has its turn.
        _lua.DoString("""
            local function kept() heard[#heard + 1] = 'kept' end
            alive = setmetatable({ kept }, { __mode = 'v' })
            Host.GameEvent.RegisterEvent('Broken', 30, function() error('handler broke') end)
            Host.GameEvent.RegisterEvent('Panel', 30, kept)
            Host.GameEvent.RegisterEvent('Panel', 30, kept)
            """);

        GameEvent.SendEvent(GameEventType.G_EnginePause);
        // Registering the same function twice is not merged: it is called twice for one event.
        Assert.Equal(["kept", "kept"], ReadHeard());
        Assert.Empty(_world.Errors);
        Assert.Equal(true, _lua.DoString("collectgarbage() return alive[1] ~= nil")[0]);

        _lua.DoString("Host.GameEvent.RemoveEvent('Panel')");
        GameEvent.SendEvent(GameEventType.G_EnginePause);

        // The list has not grown, so neither registration of kept survived the removal, while the
        // other owner's handler stays.
        Assert.Equal(["kept", "kept"], ReadHeard());
        Assert.Equal(["Broken"], GameEvent.Bus.OwnersOf(30));
        Assert.Equal(true, _lua.DoString("collectgarbage() return alive[1] == nil")[0]);
    }

    [Fact]
    public void Release_drops_the_reference_and_a_released_handler_calls_nothing()
    {
        _lua.DoString("function count() heard[#heard + 1] = 'called' end");
        var handler = new LuaEventHandler(_lua.GetFunctionRef("count")!);

        // The first Invoke reaches Lua. The second Release must be harmless, and the Invoke after
        // it must do nothing, which leaves one entry in heard.
        handler.Invoke([]);
        handler.Release();
        handler.Release();
        handler.Invoke([]);

        Assert.True(handler.IsReleased);
        Assert.Equal(["called"], ReadHeard());
    }

    [Fact]
    public void The_native_handler_overloads_are_not_reachable_from_scripts()
    {
        // A string in place of the event number must not select an overload meant for C# callers,
        // so pcall reports failure and nothing is registered.
        var result = _lua.DoString("""
            return pcall(Host.GameEvent.RegisterEvent, 'Panel', 'Weihu_finish', function() end)
            """);

        Assert.False((bool)result[0]!);
        Assert.Empty(GameEvent.Bus.OwnersOf((int)GameEventType.Weihu_finish));
    }

    private string[] ReadHeard()
    {
        // table.unpack turns the Lua array into separate results, which arrive in C# as one object
        // array.
        var heard = (object?[])_lua.DoString("return table.unpack(heard)");
        return heard.Select(h => (string)h!).ToArray();
    }
}
