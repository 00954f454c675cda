namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Wrong arguments are reported as Lua errors in the auxiliary library's words, at the caller.</summary>
public sealed class ArgumentErrorTests(LuaSession lua) : IClassFixture<LuaSession>
{
    [Theory]
    [InlineData("P(nil)", "bad argument #1 to 'P' (lpeg-pattern expected, got nil)")]
    [InlineData("P()", "bad argument #1 to 'P' (value expected)")]
    [InlineData("lpeg.match(nil, 'a')", "bad argument #1 to 'match' (lpeg-pattern expected, got nil)")]
    [InlineData("lpeg.match(P'a', {})", "bad argument #2 to 'match' (string expected, got table)")]
    [InlineData("lpeg.match(P'a', 'a', 'x')", "bad argument #3 to 'match' (number expected, got string)")]
    [InlineData("lpeg.match(P'a', 'a', 2.5)", "bad argument #3 to 'match' (number has no integer representation)")]
    [InlineData("(P'a':match(nil))", "bad argument #1 to 'match' (string expected, got nil)")]
    [InlineData("(lpeg.match(P'a', nil))", "bad argument #2 to 'match' (string expected, got nil)")]
    [InlineData("P'a' * nil", "bad argument #2 to 'mul' (lpeg-pattern expected, got nil)")]
    [InlineData("P'a' + {}", "grammar has no initial rule")]
    [InlineData("P'a' ^ 'x'", "bad argument #2 to 'pow' (number expected, got string)")]
    [InlineData("P'a' ^ 1.5", "bad argument #2 to 'pow' (number has no integer representation)")]
    [InlineData("P'a' / nil", "bad argument #2 to 'div' (invalid replacement value)")]
    [InlineData("P'a' / -1", "bad argument #1 to 'div' (invalid number)")]
    [InlineData("P'a' % 1", "bad argument #2 to 'mod' (function expected, got number)")]
    [InlineData("R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("R('az', 'b')", "bad argument #2 to 'R' (range must have two characters)")]
    [InlineData("S({})", "bad argument #1 to 'S' (string expected, got table)")]
    [InlineData("V(nil)", "bad argument #1 to 'V' (non-nil value expected)")]
    [InlineData("B(P'a'^1)", "bad argument #1 to 'B' (pattern may not have fixed length)")]
    [InlineData("B(C'a')", "bad argument #1 to 'B' (pattern have captures)")]
    [InlineData("B(P(300))", "bad argument #1 to 'B' (pattern too long to look behind)")]
    [InlineData("C()", "bad argument #1 to 'C' (lpeg-pattern expected, got no value)")]
    [InlineData("Cmt(1, 2)", "bad argument #2 to 'Cmt' (function expected, got number)")]
    [InlineData("Cf(1, 2)", "bad argument #2 to 'Cf' (function expected, got number)")]
    [InlineData("Carg(0)", "bad argument #1 to 'Carg' (invalid argument index)")]
    [InlineData("Cb()", "bad argument #1 to 'Cb' (value expected)")]
    [InlineData("lpeg.locale(1)", "bad argument #1 to 'locale' (table expected, got number)")]
    [InlineData("lpeg.setmaxstack(0)", "bad argument #1 to 'setmaxstack' (out of range)")]
    [InlineData("lpeg.setmaxstack('x')", "bad argument #1 to 'setmaxstack' (number expected, got string)")]
    [InlineData("lpeg.utfR(10, 5)", "bad argument #2 to 'utfR' (empty range)")]
    [InlineData("lpeg.utfR(0, 0x110000)", "bad argument #2 to 'utfR' (invalid code point)")]
    [InlineData("P''^0", "loop body may accept empty string")]
    [InlineData("(#P'a')^1", "loop body may accept empty string")]
    [InlineData("P(function() end)^0", "loop body may accept empty string")]
    [InlineData("Carg(1):match('a')", "reference to absent extra argument #1")]
    public void MessagesNameTheFunctionAndArgument(string expression, string message) =>
        Assert.Equal("error " + message, lua.Eval(expression));

    [Fact]
    public void ErrorsPointAtTheCallingLineEvenFromATailCall()
    {
        lua.Run("""
            local function capture(f) local ok, message = pcall(f) return message end
            where = {
              capture(function()
                local p = lpeg.P(nil)
              end),
              capture(function()
                return lpeg.P(nil)
              end),
              capture(function() return lpeg.P'a':match(nil) end),
              (select(2, pcall(lpeg.match, lpeg.P'a', nil))),
            }
            """);
        Assert.Equal(
            "ok 1:{[1]=\"test:4: bad argument #1 to 'P' (lpeg-pattern expected, got nil)\","
            + "[2]=\"test:7: bad argument #1 to 'P' (lpeg-pattern expected, got nil)\","
            + "[3]=\"test:9: bad argument #1 to 'match' (string expected, got nil)\","
            + "[4]=\"bad argument #2 to 'lpeg.match' (string expected, got nil)\"}",
            lua.Eval("where"));
    }

    [Fact]
    public void FunctionsReturnExactlyTheirResults()
    {
        Assert.Equal("ok 3:1 0 1", lua.Eval("select('#', lpeg.match(P'x', 'a')), select('#', lpeg.setmaxstack(400)), select('#', P'a':match('a'))"));
    }
}
