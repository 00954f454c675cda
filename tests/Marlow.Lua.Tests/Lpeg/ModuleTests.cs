using KeraLua;
using Marlow.Lua.Modules.Lpeg;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Opening the module, its version, and the UTF-8 range pattern of LPeg 1.1.</summary>
public sealed class ModuleTests(LuaSession lua) : IClassFixture<LuaSession>
{
    [Fact]
    public void RequireReturnsTheModuleWithEveryDocumentedFunction()
    {
        Assert.Equal("ok 1:true", lua.Eval("require('lpeg') == lpeg"));
        Assert.Equal("ok 1:\"1.1.0\"", lua.Eval("lpeg.version"));
        Assert.Equal("ok 1:\"\"", lua.Eval("""
            (function()
              local missing = {}
              for _, name in ipairs { 'match', 'type', 'setmaxstack', 'P', 'B', 'R', 'S', 'V', 'utfR', 'locale',
                                      'C', 'Carg', 'Cb', 'Cc', 'Cf', 'Cg', 'Cp', 'Cs', 'Ct', 'Cmt' } do
                if type(lpeg[name]) ~= 'function' then missing[#missing + 1] = name end
              end
              for _, name in ipairs { '__add', '__sub', '__mul', '__div', '__mod', '__pow', '__len', '__unm', '__gc' } do
                if type(getmetatable(lpeg.P(1))[name]) ~= 'function' then missing[#missing + 1] = name end
              end
              return table.concat(missing, ' ')
            end)()
            """));
    }

    [Fact]
    public void OpenPushesTheModuleTableDirectly()
    {
        using var state = new LuaState();
        state.OpenLibs();
        LpegModule.Open(state);
        state.SetGlobal("direct");
        Assert.Equal(LuaStatus.OK, state.LoadString("return direct.match(direct.C(direct.R'az'^1), 'abc1')"));
        Assert.Equal(LuaStatus.OK, state.PCall(0, 1, 0));
        Assert.Equal("abc", state.ToString(-1));
    }

    [Fact]
    public void PatternsAreReleasedWhenCollected()
    {
        Assert.Equal("ok 1:3", lua.Eval("""
            (function()
              for i = 1, 20000 do local p = lpeg.P('x' .. i) * lpeg.C(lpeg.R'az'^0) end
              collectgarbage(); collectgarbage()
              local p = lpeg.P'ab'
              getmetatable(p).__gc(p)
              getmetatable(p).__gc(p)
              return lpeg.match(lpeg.P'ab', 'abc')
            end)()
            """));
    }

    [Fact]
    public void MatchingWorksInsideCoroutines()
    {
        Assert.Equal("ok 1:\"x\"", lua.Eval("coroutine.wrap(function() return (lpeg.match(C(1), 'xy')) end)()"));
        Assert.Equal("ok 2:false \"attempt to yield across a C-call boundary\"", lua.Eval(
            "coroutine.wrap(function() return pcall(lpeg.match, Cmt(1, function() coroutine.yield(1) end), 'x') end)()"));
    }

    [Theory]
    [InlineData("lpeg.utfR(0x41, 0x5A)", "Q", "ok 1:2")]
    [InlineData("lpeg.utfR(0x41, 0x5A) + 'x'", "x", "ok 1:2")]
    [InlineData("lpeg.utfR(0x4E00, 0x9FFF)^1", "\\u{4E2D}\\u{6587}!", "ok 1:7")]
    [InlineData("lpeg.utfR(0x4E00, 0x9FFF)", "a", "ok 1:nil")]
    [InlineData("lpeg.utfR(0x80, 0x10FFFF)", "\\u{E9}", "ok 1:3")]
    [InlineData("lpeg.utfR(0x10000, 0x10FFFF)", "\\u{1F600}", "ok 1:5")]
    [InlineData("lpeg.utfR(0x80, 0x10FFFF)", "\\xC3", "ok 1:nil")]
    [InlineData("lpeg.utfR(0, 0x10FFFF)", "\\xC0\\x80", "ok 1:nil")]
    [InlineData("lpeg.utfR(0, 0x10FFFF)", "\\xED\\xA0\\x80", "ok 1:4")]
    [InlineData("lpeg.utfR(0, 0x10FFFF)", "\\xF4\\x90\\x80\\x80", "ok 1:nil")]
    [InlineData("C(lpeg.utfR(0x400, 0x4FF)^1) / function(s) return s == '\\u{416}\\u{416}' end * Cp()", "\\u{416}\\u{416}z", "ok 2:true 5")]
    [InlineData("B(lpeg.utfR(0x400, 0x4FF)) ", "x", "ok 1:nil")]
    /// <remarks>Subjects use Lua escapes: chunk text does not reach Lua as UTF-8.</remarks>
    public void UtfRangesMatchOneEncodedCodePoint(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));
}
