namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Every capture kind: what values a match produces.</summary>
public sealed class CaptureTests(LuaSession lua) : IClassFixture<LuaSession>
{
    [Theory]
    [InlineData("C(P'a'^1)", "aaab", "ok 1:\"aaa\"")]
    [InlineData("C(C'a' * C'b')", "ab", "ok 3:\"ab\" \"a\" \"b\"")]
    [InlineData("C(P'a'^0)", "", "ok 1:\"\"")]
    [InlineData("Cp() * P'ab' * Cp()", "abc", "ok 2:1 3")]
    [InlineData("Cc(1, 'x', nil)", "", "ok 3:1 \"x\" nil")]
    [InlineData("Cc()", "", "ok 1:1")]
    [InlineData("Carg(1) * Carg(2)", "", "ok 2:\"X\" 2")]
    [InlineData("P'a' * Cg(P'bc') * P'd'", "abcd", "ok 1:\"bc\"")]
    [InlineData("Cg(C'a' * C'b', 'k')", "ab", "ok 1:3")]
    [InlineData("Cg(C'a' * C'b', 'k') * Cb'k' * Cb'k'", "ab", "ok 4:\"a\" \"b\" \"a\" \"b\"")]
    [InlineData("Cg(C'a', 'k') * Cg(C'b', 'k') * Cb'k'", "ab", "ok 1:\"b\"")]
    [InlineData("Cg(Cg(C'a', 'k'), 'outer') * Cb'k'", "a", "error back reference 'k' not found")]
    [InlineData("Cb'k'", "", "error back reference 'k' not found")]
    [InlineData("#C'a'", "a", "ok 1:1")]
    [InlineData("-C'a'", "b", "ok 1:1")]
    public void SimplePositionConstantArgumentGroupAndBackCaptures(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\", 1, 'X', 2)"));

    [Theory]
    [InlineData("Ct(C(1)^0)", "abc", "ok 1:{[1]=\"a\",[2]=\"b\",[3]=\"c\"}")]
    [InlineData("Ct(Cg(C(1), 'first') * C(1))", "ab", "ok 1:{[1]=\"b\",[\"first\"]=\"a\"}")]
    [InlineData("Ct(Cg(P'abc', 'x'))", "abc", "ok 1:{[\"x\"]=\"abc\"}")]
    [InlineData("Ct(Cc(nil, 1, nil))", "", "ok 1:{[2]=1}")]
    [InlineData("Ct(C'a' * Cg(Cc(1, 2), 'k') * C'b')", "ab", "ok 1:{[1]=\"a\",[2]=\"b\",[\"k\"]=1}")]
    [InlineData("Ct(P'x')", "x", "ok 1:{}")]
    [InlineData("Ct(Cg(C'a', 0/0))", "a", "error table index is NaN")]
    public void TableCapturesCollectValuesAndNamedGroups(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("C'a' / '%1!'", "a", "ok 1:\"a!\"")]
    [InlineData("(C'a' * C'b') / '%2%1%0'", "ab", "ok 1:\"baab\"")]
    [InlineData("P'a' / '%0%0'", "a", "ok 1:\"aa\"")]
    [InlineData("C'a' / 'x%1y%%z'", "a", "ok 1:\"xay%z\"")]
    [InlineData("C(C'a' * C'b') / '%1-%2-%3'", "ab", "ok 1:\"ab-a-b\"")]
    [InlineData("(C'a' * Cc(1)) / '%2'", "a", "ok 1:\"1\"")]
    [InlineData("P'a' / '%1'", "a", "error invalid capture index (1)")]
    [InlineData("(C'a' * Cc({})) / '%2'", "a", "error invalid capture value (a table)")]
    [InlineData("(C'a' * Cg(C'x', 'n')) / '%2'", "ax", "error no values in capture index 2")]
    [InlineData("(C'a' * C'b') / 2", "ab", "ok 1:\"b\"")]
    [InlineData("P'a' / 1", "a", "ok 1:\"a\"")]
    [InlineData("(C'a' * C'b') / 0", "ab", "ok 1:3")]
    [InlineData("C'a' / 3", "a", "error no capture '3'")]
    [InlineData("C(1) / {a = 'A', b = false}", "a", "ok 1:\"A\"")]
    [InlineData("C(1) / {a = 'A', b = false}", "b", "ok 1:false")]
    [InlineData("C(1) / {a = 'A', b = false}", "c", "ok 1:2")]
    [InlineData("P(1) / setmetatable({}, {__index = function(_, k) return k .. '!' end})", "q", "ok 1:\"q!\"")]
    [InlineData("C(1) * C(1) / function(a, b) return b .. a, 7 end", "xy", "ok 2:\"yx\" 7")]
    [InlineData("P'ab' / function(...) return select('#', ...), ... end", "ab", "ok 2:1 \"ab\"")]
    [InlineData("P'a' / function() end", "a", "ok 1:2")]
    public void StringNumberQueryAndFunctionCaptures(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("Cs((P'a' / 'b' + 1)^0)", "xaax", "ok 1:\"xbbx\"")]
    [InlineData("Cs(P'a' * Cp())", "a", "ok 1:\"a2\"")]
    [InlineData("Cs((P'a' / {})^0)", "aa", "ok 1:\"aa\"")]
    [InlineData("Cs(P'x' * Cg(Cc'A' * P'y', 'n'))", "xy", "ok 1:\"xy\"")]
    [InlineData("Cs(P'x' * C(Cc'A' * P'y'))", "xy", "ok 1:\"xy\"")]
    [InlineData("Cs(Cc(true))", "x", "error invalid replacement value (a boolean)")]
    [InlineData("Cs(C'a' / '[%1]' * Cs(P'b' / 'B'))", "ab", "ok 1:\"[a]B\"")]
    public void SubstitutionCapturesReplaceMatchedText(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("Cf(C(1) * C(1)^0, function(a, b) return a .. '+' .. b end)", "abc", "ok 1:\"a+b+c\"")]
    [InlineData("Cf(Cc(10) * (C(1) / tonumber)^0, function(a, b) return a + b end)", "123", "ok 1:16")]
    [InlineData("Cf(Cc(1, 2) * C'a', function(...) return table.concat({...}, '-') end)", "a", "ok 1:\"1-a\"")]
    [InlineData("Cf(P'a', print)", "a", "error no initial value for fold capture")]
    [InlineData("Cf(Cg(P'x', 'n') * C'a', print)", "xa", "error no initial value for fold capture")]
    public void FoldCapturesAccumulateFromTheFirstValue(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("(R'09'^1 / tonumber) * (',' * (R'09'^1 / tonumber) % add)^0", "10,30,43", "ok 1:83")]
    [InlineData("Ct(C(1) * (C(1) % cat)^0)", "abc", "ok 1:{[1]=\"a|b|c\"}")]
    [InlineData("C'x' * (P'y' % cat)", "xy", "ok 1:\"x|y\"")]
    [InlineData("P'y' % cat", "y", "error no previous value for accumulator capture")]
    public void AccumulatorCapturesReplaceThePreviousValue(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval(
            "(function() local add = function(a, b) return a + b end; local cat = function(a, b) return a .. '|' .. b end\n"
            + $"return lpeg.match({pattern}, \"{subject}\") end)()"));

    [Theory]
    [InlineData("Cmt(P'abc', function(...) return true, ... end)", "abcd", "ok 3:\"abcd\" 4 \"abc\"")]
    [InlineData("Cmt(C'a' * C'b', function(s, i, a, b) return true, i, a .. b end)", "ab", "ok 2:3 \"ab\"")]
    [InlineData("Cmt(P'a', function(s, i) return i + 1 end)", "abcd", "ok 1:3")]
    [InlineData("Cmt(P'a', function(s, i) return '3' end)", "abcd", "ok 1:3")]
    [InlineData("Cmt(P'a', function(s, i) return 5 end)", "abcd", "ok 1:5")]
    [InlineData("Cmt(P'a', function(s, i) return 6 end)", "abcd", "error invalid position returned by match-time capture")]
    [InlineData("Cmt(P'a', function(s, i) return 1 end)", "abcd", "error invalid position returned by match-time capture")]
    [InlineData("Cmt(P'a', function(s, i) return 2.5 end)", "abcd", "error invalid position returned by match-time capture")]
    [InlineData("Cmt(P'a', function() return false end) + P'a' * Cc'second'", "a", "ok 1:\"second\"")]
    [InlineData("Cmt(P'a', function() end)", "a", "ok 1:nil")]
    [InlineData("P(function(s, i) return i, 'fn' end)", "", "ok 1:\"fn\"")]
    [InlineData("(Cmt(1, function(s, i) return true, i end) * P'x')^0 * P'a'", "xxa", "ok 1:2")]
    [InlineData("(Cmt(1, function(s, i) return true, i end) * P'x' + P(1))^0", "xyx", "ok 1:3")]
    [InlineData("#Cmt(P'a', function(s, i) return i, 'v' end) * P'a'", "a", "ok 1:2")]
    [InlineData("Cg(C'a', 'k') * Cmt(P'b', function(s, i) return true end) * Cb'k'", "ab", "ok 1:\"a\"")]
    [InlineData("Cmt(Cg(C'a', 'k') * Cb'k', function(s, i, ...) return true, select('#', ...) end)", "a", "ok 1:1")]
    public void MatchTimeCapturesRunWhileMatching(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    /// <summary>
    /// A match-time function over a pattern that may match empty runs even where no byte could follow,
    /// under predicates too; only a loop at the head of a sequence lets the next byte decide.
    /// </summary>
    [Theory]
    [InlineData("(-f * P(1)) + P(0)", "error ran")]
    [InlineData("(#f * P(1)) + P(0)", "error ran")]
    [InlineData("(f * 'y') + P(0)", "error ran")]
    [InlineData("((f * 'x')^-1 * 'y') + P(0)", "error ran")]
    [InlineData("((f * 'x')^1 * 'y') + P(0)", "error ran")]
    [InlineData("(f * 'x')^0", "error ran")]
    [InlineData("((f * 'x')^0 * 'y') + P(0)", "ok 1:1")]
    public void MatchTimeFunctionsOnEmptyMatchesRunWhereLpegRunsThem(string pattern, string expected) =>
        Assert.Equal(expected, lua.Eval(
            $"(function() local f = Cmt(P'', function() error('ran', 0) end); return lpeg.match({pattern}, '') end)()"));

    [Fact]
    public void MatchTimeFunctionsRunImmediatelyAndCaptureFunctionsOnlyAtTheEnd()
    {
        lua.Run("""
            trace = {}
            local m = lpeg
            local p = m.Cmt(m.P'a', function(s, i) trace[#trace + 1] = 'cmt' .. i; return true end)
                      * (m.P'b' / function() trace[#trace + 1] = 'fn' end) * m.P'x'
                      + m.P'a' * m.P'b' / function() trace[#trace + 1] = 'second' end
            trace.result = p:match('ab')
            """);
        Assert.Equal("ok 1:{[1]=\"cmt2\",[2]=\"second\",[\"result\"]=3}", lua.Eval("trace"));
    }

    [Fact]
    public void ErrorsRaisedByScriptFunctionsPassThroughUnchanged()
    {
        Assert.Equal("ok 2:false \"boom\"", lua.Eval("pcall(lpeg.match, P'a' / function() error('boom', 0) end, 'a')"));
        Assert.Equal("ok 2:false {[\"code\"]=7}", lua.Eval("pcall(lpeg.match, Cmt(P'a', function() error({code = 7}) end), 'a')"));
        Assert.Equal("ok 2:false \"eval:2: here\"", lua.Eval("pcall(lpeg.match, P'a' / function() error('here') end, 'a')"));
    }
}
