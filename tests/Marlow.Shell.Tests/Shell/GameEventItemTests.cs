namespace Marlow.Shell.Tests.Shell;

public class GameEventItemTests
{
    private sealed class CountingLuaHandler : ILuaEventHandler
    {
        public int Calls { get; private set; }

        public int Releases { get; private set; }

        public void Invoke(object[] args) => Calls++;

        public void Release() => Releases++;
    }

    [Fact]
    public void An_item_with_neither_handler_calls_nothing_and_does_not_fail()
    {
        var native = new GameEventItem("m", (EventDelegate?)null);
        var lua = new GameEventItem("m", (ILuaEventHandler?)null);

        native.Invoke([]);
        lua.Invoke([1]);
        lua.Release();

        Assert.Null(native.Func);
        Assert.Null(lua.LuaFunc);
    }

    [Fact]
    public void Release_drops_the_Lua_reference_once_and_a_released_item_calls_nothing()
    {
        var handler = new CountingLuaHandler();
        var item = new GameEventItem("m", handler);

        item.Invoke([]);
        item.Release();
        item.Release();
        item.Invoke([]);

        Assert.Equal(1, handler.Calls);
        Assert.Equal(1, handler.Releases);
        Assert.Null(item.LuaFunc);
    }
}
