namespace Marlow.Lua.Tests.Lpeg;

/// <summary>The backtrack stack limit, long subjects, deep captures and LPeg's fixed limits.</summary>
public sealed class MatchLimitTests(LuaSession lua) : IClassFixture<LuaSession>
{
    private const string Nested = "P{ P'(' * V(1) * P')' + P'' }";

    // Numbers 1..70000, for constant captures with many values.
    private const string WithValues = "(function(values) return {0} end)((function() local t = {{}} for i = 1, 70000 do t[i] = i end return t end)())";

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

    // An optional part at the end of an optional part moves the one backtrack entry on instead of pushing
    // another, so chains of optionals do not count against the stack limit level by level.
    [Theory]
    [InlineData("P'ab'^-1000", "('ab'):rep(1000)", "ok 1:2001")]
    [InlineData("(P'ab' + P'ac')^-1000", "('ac'):rep(1000)", "ok 1:2001")]
    [InlineData("(P'a' * P'b'^-1)^-1000", "('ab'):rep(1000)", "ok 1:2001")]
    [InlineData("(P'ab' * P'c'^0)^-1000", "('abc'):rep(1000)", "ok 1:3001")]
    public void ChainsOfOptionalsNeedNoBacktrackEntryPerLevel(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, {subject})"));

    // A pattern holds at most 65535 Lua values; joining two patterns adds their counts unless they share
    // one value table (p * p, or a pattern joined with one that holds no values), and a grammar adds the
    // counts of all its rules.
    [Theory]
    [InlineData("Cc(table.unpack(values, 1, 65535))", "ok 1:pattern")]
    [InlineData("Cc(table.unpack(values, 1, 65536))", "error too many Lua values in pattern")]
    [InlineData("Cc(table.unpack(values, 1, 65535)) * Cc(1)", "error too many Lua values in pattern")]
    [InlineData("Cc(table.unpack(values, 1, 40000)) * Cc(table.unpack(values, 1, 25535))", "ok 1:pattern")]
    [InlineData("Cc(table.unpack(values, 1, 40000)) * Cc(table.unpack(values, 1, 25536))", "error too many Lua values in pattern")]
    [InlineData("(function(p) return p * p, (p * 1) + p, C(p) * p end)(Cc(table.unpack(values, 1, 40000)))", "ok 3:pattern pattern pattern")]
    [InlineData("(function(p) return (p * Cc(1)) * p end)(Cc(table.unpack(values, 1, 40000)))", "error too many Lua values in pattern")]
    [InlineData("(function(p) return (p / 'x') * p end)(Cc(table.unpack(values, 1, 40000)))", "error too many Lua values in pattern")]
    [InlineData("(function(p) return P{ p, p } end)(Cc(table.unpack(values, 1, 40000)))", "error too many Lua values in pattern")]
    [InlineData("(function(p) return P{ p, p } end)(Cc(table.unpack(values, 1, 30000)))", "ok 1:pattern")]
    public void APatternHoldsAtMost65535LuaValues(string expression, string expected) =>
        Assert.Equal(expected, lua.Eval(string.Format(WithValues, expression)));

    [Theory]
    [InlineData(32766, "ok 1:32766")]
    [InlineData(32767, "error too many results in match-time capture")]
    public void AMatchTimeCaptureReturnsAtMost32766Values(int count, string expected) =>
        Assert.Equal(expected, lua.Eval(string.Format(WithValues,
            $"select('#', lpeg.match(Cmt(1, function() return true, table.unpack(values, 1, {count}) end), 'x'))")));

    // Each level adds a value to those of the levels inside it, so the values outgrow the stack room
    // checked when the outermost capture started.
    [Fact]
    public void NestedCapturesPushMoreValuesThanTheStackFirstHadRoomFor()
    {
        Assert.Equal("ok 2:150 299", lua.Eval(
            "(function() local t = { lpeg.match(P{ 'Z', Z = C(P'(' * V'Z'^-1) * ')' }, ('('):rep(150) .. (')'):rep(150)) } return #t, #t[1] end)()"));
    }

    [Fact]
    public void SubstitutionsNestedDeeperThanTheHostStackAreRejected()
    {
        try
        {
            lua.Run("lpeg.setmaxstack(1000000)");
            Assert.Equal("error subcapture nesting too deep", lua.Eval(
                "lpeg.match(P{ Cs(P'(' * V(1) * P')') + P'x' }, ('('):rep(200000) .. 'x' .. (')'):rep(200000))"));
            Assert.Equal("ok 1:\"((x))\"", lua.Eval("lpeg.match(P{ Cs(P'(' * V(1) * P')') + P'x' }, '((x))')"));
        }
        finally
        {
            lua.Run("lpeg.setmaxstack(400)");
        }
    }
}
