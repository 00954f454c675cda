using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests;

/// <summary>Globals and table entries read and written from the host.</summary>
public class TableTests : LuaTestBase
{
    [Fact]
    public void GlobalsCanBeReadAndWritten()
    {
        Lua.SetGlobal("answer", 42);
        Lua.SetGlobal("name", "marlow");
        Assert.Equal(new object?[] { 42L, "marlow" }, Lua.DoString("return answer, name"));
        Assert.Equal(42, Lua.GetGlobal<int>("answer"));
        Assert.Null(Lua.GetGlobal<string>("nothing"));
        using var globals = Lua.Globals;
        Assert.Equal("marlow", globals.RawGet("name"));
    }

    [Fact]
    public void EntriesHonourMetatablesUnlessRaw()
    {
        Lua.DoString("""
            Base = { greet = function() return 'hi' end, kind = 'base' }
            obj = setmetatable({ own = 1 }, { __index = Base })
            """);
        using var obj = Lua.GetGlobal<LuaTableRef>("obj");
        Assert.Equal("base", obj["kind"]);
        Assert.Null(obj.RawGet("kind"));
        Assert.IsType<LuaFunctionRef>(obj["greet"]);

        obj["gameObject"] = "go";
        obj.Set("transform", 3);
        obj.RawSet("cshap", true);
        obj[1] = "first";
        Assert.Equal(new object?[] { "go", 3L, true, "first", 1L }, Lua.DoString("return obj.gameObject, obj.transform, obj.cshap, obj[1], #obj"));
        Assert.Equal(1L, obj.Length);
    }

    [Fact]
    public void ANewTableCanBeFilledAndTraversed()
    {
        using var table = Lua.NewTable();
        table.Set("a", 1);
        table.Set(1, "x");
        Lua.SetGlobal("t", table);
        Assert.Equal(2L, Lua.DoString("local n = 0 for _ in pairs(t) do n = n + 1 end return n")[0]);
        var pairs = table.Pairs().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(1L, pairs["a"]);
        Assert.Equal("x", pairs[1L]);
    }

    [Fact]
    public void MetamethodErrorsDuringTableAccessAreScriptExceptions()
    {
        Lua.DoString("strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        using var strict = Lua.GetGlobal<LuaTableRef>("strict");
        var error = Assert.Throws<Interop.LuaScriptException>(() => strict["missing"]);
        Assert.Contains("no field missing", error.Message);
    }
}
