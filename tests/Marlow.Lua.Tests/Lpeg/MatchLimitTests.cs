namespace Marlow.Lua.Tests.Lpeg;

/// <summary>The backtrack stack limit and long subjects.</summary>
public sealed class MatchLimitTests(LuaSession lua) : IClassFixture<LuaSession>
{
    private const string Nested = "P{ P'(' * V(1) * P')' + P'' }";

    [Theory]
    [InlineData(400, 100, "ok 1:201")]
    [InlineData(400, 200, "error backtrack stack overflow (current limit is 400)")]
    [InlineData(5, 150, "ok 1:301")]
    [InlineData(5, 200, "error backtrack stack overflow (current limit is 5)")]
    [InlineData(2000, 900, "ok 1:1801")]
    [InlineData(2000, 1100, "error backtrack stack overflow (current limit is 2000)")]
    public void SetMaxStackLimitsRecursionDepth(int limit, int depth, string expected)
    {
        try
        {
            lua.Run($"lpeg.setmaxstack({limit})");
            Assert.Equal(expected, lua.Eval($"lpeg.match({Nested}, ('('):rep({depth}) .. (')'):rep({depth}))"));
        }
        finally
        {
            lua.Run("lpeg.setmaxstack(400)");
        }
    }

    [Fact]
    public void LoweringTheLimitTakesEffectAfterADeepMatch()
    {
        try
        {
            lua.Run("lpeg.setmaxstack(5000)");
            Assert.Equal("ok 1:2001", lua.Eval($"lpeg.match({Nested}, ('('):rep(1000) .. (')'):rep(1000))"));
            lua.Run("lpeg.setmaxstack(400)");
            Assert.Equal("error backtrack stack overflow (current limit is 400)",
                lua.Eval($"lpeg.match({Nested}, ('('):rep(200) .. (')'):rep(200))"));
        }
        finally
        {
            lua.Run("lpeg.setmaxstack(400)");
        }
    }

    [Theory]
    [InlineData("lpeg.match((P'a' + P'b')^0 * -1, subject)", "ok 1:1000001")]
    [InlineData("#lpeg.match(C((1 - P'z')^0), subject)", "ok 1:1000000")]
    [InlineData("lpeg.match(P{ 'S', S = (P'a' + P'b') * V'S' + -P(1) }, subject)", "ok 1:1000001")]
    [InlineData("#lpeg.match(Cs((P'ab' / 'X' + 1)^0), subject)", "ok 1:500000")]
    [InlineData("#lpeg.match(Ct(C(1)^0), subject)", "ok 1:1000000")]
    [InlineData("lpeg.match((P(1) - 'z')^0 * Cp(), subject, -10)", "ok 1:1000001")]
    public void MegabyteSubjectsMatchWithoutDeepRecursion(string expression, string expected) =>
        Assert.Equal(expected, lua.Eval($"(function(subject) return {expression} end)(('ab'):rep(500000))"));

    [Fact]
    public void TooManyCaptureValuesIsAnError()
    {
        Assert.StartsWith("error stack overflow", lua.Eval("lpeg.match(C(1)^0, ('x'):rep(2000000))"));
    }

    [Fact]
    public void DeeplyNestedCapturesAreRejected()
    {
        Assert.Equal("error subcapture nesting too deep", lua.Eval(
            $"(function() lpeg.setmaxstack(100000); local ok, r = pcall(lpeg.match, P{{ C(P'(' * V(1) * P')') + P'' }}, ('('):rep(300) .. (')'):rep(300)); lpeg.setmaxstack(400); if ok then return r end error(r, 0) end)()"));
    }
}
