using System.Text;
using Marlow.Lua.Interop;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests;

/// <summary>Module loaders behind require, and built-in libraries registered by name.</summary>
public class ModuleTests : LuaTestBase
{
    private readonly Dictionary<string, string> _scripts = new()
    {
        ["FrameWork/Base/BaseRequire"] = "loaded = (loaded or 0) + 1 return { name = ..., file = select(2, ...) }",
        ["Game/Broken"] = "return {",
        ["Game/Failing"] = "local x = nil\nreturn x.field",
        ["Game/Uses"] = "return require('FrameWork/Base/BaseRequire').name .. '+' .. require('mylib').version",
    };

    private readonly List<string> _asked = [];

    private byte[]? Loader(ref string name)
    {
        _asked.Add(name);
        if (name == "LuaMain")
        {
            throw new InvalidOperationException("no bundle key for 'LuaMain'");
        }

        // The loader may rename the module: the new name is the chunk name.
        var key = name.Replace('.', '/');
        if (!_scripts.TryGetValue(key, out var source))
        {
            return null;
        }

        name = key + ".lua";
        return Encoding.UTF8.GetBytes(source);
    }

    [Fact]
    public void RequireFindsModulesThroughTheLoaderOnce()
    {
        Lua.AddLoader(Loader);
        var results = Lua.DoString("""
            local a = require('FrameWork/Base/BaseRequire')
            local b = require('FrameWork/Base/BaseRequire')
            return a.name, a.file, rawequal(a, b), loaded
            """);
        Assert.Equal(new object?[] { "FrameWork/Base/BaseRequire", "FrameWork/Base/BaseRequire.lua", true, 1L }, results);
        Assert.Equal(["FrameWork/Base/BaseRequire"], _asked);
    }

    [Fact]
    public void ErrorsInsideAModuleNameTheRewrittenChunk()
    {
        Lua.AddLoader(Loader);
        Assert.Contains("Game/Failing.lua:2: attempt to index a nil value", ErrorOf("require('Game.Failing')"));
        Assert.Contains("error loading module 'Game/Broken' from 'Game/Broken.lua'", ErrorOf("require('Game/Broken')"));
    }

    [Fact]
    public void AModuleNoLoaderHasFailsTheRequire()
    {
        Lua.AddLoader(Loader);
        Lua.AddLoader((ref string _) => null);
        var error = ErrorOf("require('Nowhere/Module')");
        Assert.Contains("module 'Nowhere/Module' not found", error);
        Assert.Contains("no module 'Nowhere/Module' in the host loaders", error);
    }

    [Fact]
    public void ALoaderExceptionFailsTheRequireWithItsMessage()
    {
        Lua.AddLoader(Loader);
        Assert.Contains("error loading module 'LuaMain': no bundle key for 'LuaMain'", ErrorOf("require('LuaMain')"));
        Assert.Equal(3.0, Lua.DoString("return 1 + 2.0")[0]);
    }

    [Fact]
    public void LoadersAreTriedInOrderAfterBuiltInLibraries()
    {
        var order = new List<string>();
        Lua.AddLoader((ref string name) =>
        {
            order.Add("first:" + name);
            return null;
        });
        Lua.AddLoader((ref string name) =>
        {
            order.Add("second:" + name);
            return Encoding.UTF8.GetBytes("return 'second'");
        });
        Lua.RegisterLibrary("mylib", OpenMyLib);
        Assert.Equal(new object?[] { "second", 7L }, Lua.DoString("return require('x'), require('mylib').version"));
        Assert.Equal(["first:x", "second:x"], order);
    }

    [Fact]
    public void BuiltInLibrariesOpenOnRequireAndTheirErrorsAreLuaErrors()
    {
        Lua.AddLoader(Loader);
        Lua.RegisterLibrary("mylib", OpenMyLib);
        Lua.RegisterLibrary("badlib", _ => throw new InvalidOperationException("cannot open"));
        Assert.Equal("FrameWork/Base/BaseRequire+7", Lua.DoString("return require('Game/Uses')")[0]);
        Assert.Contains("cannot open", ErrorOf("require('badlib')"));
        Assert.Equal(true, Lua.DoString("return package.loaded.mylib ~= nil")[0]);
    }

    [Fact]
    public void RequireFromTheHostReturnsTheModule()
    {
        Lua.AddLoader(Loader);
        var module = Assert.IsType<LuaTableRef>(Lua.Require("FrameWork/Base/BaseRequire"));
        Assert.Equal("FrameWork/Base/BaseRequire", module["name"]);
        Assert.Throws<LuaScriptException>(() => Lua.Require("Missing"));
    }

    private static int OpenMyLib(KeraLua.Lua state)
    {
        state.NewTable();
        state.PushInteger(7);
        state.SetField(-2, "version");
        return 1;
    }
}
