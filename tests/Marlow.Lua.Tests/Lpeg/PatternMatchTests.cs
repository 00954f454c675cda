namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Matching without captures: the result is the position after the match, or nil.</summary>
public sealed class PatternMatchTests(LuaSession lua) : IClassFixture<LuaSession>
{
    [Theory]
    [InlineData("P'abc'", "abcd", "ok 1:4")]
    [InlineData("P'abc'", "abx", "ok 1:nil")]
    [InlineData("P''", "x", "ok 1:1")]
    [InlineData("P'a\\0b'", "a\\0b", "ok 1:4")]
    [InlineData("P(3)", "abc", "ok 1:4")]
    [InlineData("P(3)", "ab", "ok 1:nil")]
    [InlineData("P(0)", "", "ok 1:1")]
    [InlineData("P(-2)", "a", "ok 1:1")]
    [InlineData("P(-2)", "ab", "ok 1:nil")]
    [InlineData("P(true)", "x", "ok 1:1")]
    [InlineData("P(false)", "x", "ok 1:nil")]
    [InlineData("R('az', 'AZ')", "Q", "ok 1:2")]
    [InlineData("R('az')", "5", "ok 1:nil")]
    [InlineData("R()", "a", "ok 1:nil")]
    [InlineData("R('\\0\\255')", "\\200", "ok 1:2")]
    [InlineData("S'+-*'", "*", "ok 1:2")]
    [InlineData("S''", "a", "ok 1:nil")]
    public void PrimitivesMatchLiteralsCountsSetsAndRanges(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("P'a' * P'b'", "abc", "ok 1:3")]
    [InlineData("P'a' * P'b'", "ac", "ok 1:nil")]
    [InlineData("P'ab' + P'a'", "ac", "ok 1:2")]
    [InlineData("P'a' + P'ab'", "ab", "ok 1:2")]
    [InlineData("(P'a' + P'ab') * -1", "ab", "ok 1:nil")]
    [InlineData("R'az' - P'q'", "q", "ok 1:nil")]
    [InlineData("R'az' - P'q'", "r", "ok 1:2")]
    [InlineData("P(1) - P'abc'", "abd", "ok 1:2")]
    [InlineData("#P'a' * P(1)", "ab", "ok 1:2")]
    [InlineData("#P'a'", "b", "ok 1:nil")]
    [InlineData("-P'a'", "b", "ok 1:1")]
    [InlineData("-P'a'", "a", "ok 1:nil")]
    [InlineData("P'ab' * -1", "ab", "ok 1:3")]
    [InlineData("P'ab' * -1", "abc", "ok 1:nil")]
    public void OperatorsSequenceChooseSubtractAndLookAhead(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("P'a'^0", "aaab", "ok 1:4")]
    [InlineData("P'a'^0", "b", "ok 1:1")]
    [InlineData("P'a'^2", "ab", "ok 1:nil")]
    [InlineData("P'a'^2", "aaaa", "ok 1:5")]
    [InlineData("P'a'^-2", "aaaa", "ok 1:3")]
    [InlineData("P'a'^-2", "b", "ok 1:1")]
    [InlineData("(P'a' * P'b')^1", "ababa", "ok 1:5")]
    [InlineData("P'a'^0 * P'a'", "aaa", "ok 1:nil")]
    [InlineData("(P'ab' + P'a')^0 * P'c'", "aababc", "ok 1:7")]
    [InlineData("(1 - S'\\n')^0", "line\\nnext", "ok 1:5")]
    public void RepetitionsArePossessive(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    // An ordered choice commits to the first alternative that succeeds, even when what follows then fails;
    // an optional part, loop or predicate inside that alternative must not fail early on what follows.
    [Theory]
    [InlineData("(P'aa' * P'bc'^-1 + P'aab') * P'e'", "aabe", "ok 1:nil")]
    [InlineData("(P'aa' * P'bc'^-1 + P'aab') * P'e'", "aae", "ok 1:4")]
    [InlineData("(P'aa' * P'bc'^-1 + P'aab') * P'e'", "aabce", "ok 1:6")]
    [InlineData("(P'aa' * P'bc'^-1 + P'aab') * P'b'", "aabe", "ok 1:4")]
    [InlineData("(P'aa' * P'bc'^-2 + P'aab') * P'e'", "aabe", "ok 1:nil")]
    [InlineData("(P'aa' * (P'bc' + -P'x') + P'aab') * P'e'", "aabe", "ok 1:nil")]
    [InlineData("(P'aa' * (P'bc' + #P'b') + P'aab') * P'e'", "aabe", "ok 1:nil")]
    [InlineData("((P'aa' * P'bc'^-1 + P'x') + P'aab') * P'e'", "aabe", "ok 1:nil")]
    [InlineData("(P'x' + (P'aa' * P'bc'^-1 + P'aab')) * P'e'", "aabe", "ok 1:nil")]
    [InlineData("P{ (P'aa' * P'bc'^-1 + P'aab') * P'e' }", "aabe", "ok 1:nil")]
    [InlineData("(P'aa' * P'bc'^-1)^0 * P'aab'", "aab", "ok 1:nil")]
    [InlineData("(P'aa' * P'bc'^-1)^1 * P'aab'", "aab", "ok 1:nil")]
    [InlineData("(P'a' * (P'a' * P'bc'^-1)^0 + P'aab') * P'e'", "aabe", "ok 1:nil")]
    public void ChoicesNeverReturnToALaterAlternativeOnceOneSucceeded(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("P'a' * B'a'", "a", "ok 1:2")]
    [InlineData("B'a'", "a", "ok 1:nil")]
    [InlineData("P'ab' * B(P'a' * 1)", "ab", "ok 1:3")]
    [InlineData("P(1) * B(P'x' + P'y') * P(1)", "yz", "ok 1:3")]
    [InlineData("P(1) * B(P'x' + P'y') * P(1)", "az", "ok 1:nil")]
    public void BehindLooksAtTheTextBeforeTheCurrentPosition(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Theory]
    [InlineData("3", "ok 1:4")]
    [InlineData("-1", "ok 1:4")]
    [InlineData("-10", "ok 1:nil")]
    [InlineData("2.0", "ok 1:nil")]
    [InlineData("100", "ok 1:nil")]
    public void InitialPositionCountsFromEitherEnd(string init, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match(P'a', 'xxa', {init})"));

    [Theory]
    [InlineData("lpeg.match(B'x', 'xa', 2)", "ok 1:2")]
    [InlineData("lpeg.match(P(0), 'abc', 10)", "ok 1:4")]
    [InlineData("lpeg.match(P'1', 1)", "ok 1:2")]
    [InlineData("lpeg.match('ab', 'abc')", "ok 1:3")]
    [InlineData("lpeg.match(2, 'abc')", "ok 1:3")]
    [InlineData("lpeg.match(true, 'abc')", "ok 1:1")]
    [InlineData("lpeg.match({ P'a' * V(1) + P'b' }, 'aab')", "ok 1:4")]
    [InlineData("P'a':match('a')", "ok 1:2")]
    [InlineData("P'a' * 'b' * 2", "ok 1:pattern")]
    [InlineData("'a' * P'b' + 1", "ok 1:pattern")]
    public void MatchAcceptsAnyValueThatConvertsToAPattern(string expression, string expected) =>
        Assert.Equal(expected, lua.Eval(expression));

    [Fact]
    public void PatternsAreValuesOfTypePatternWithModuleMethods()
    {
        Assert.Equal("ok 3:\"pattern\" nil nil", lua.Eval("lpeg.type(P'a'), lpeg.type('a'), lpeg.type()"));
        Assert.Equal("ok 1:true", lua.Eval("getmetatable(P'a').__index == lpeg"));
        Assert.Equal("ok 1:\"a\"", lua.Eval("P'a':C():match('a')"));
        Assert.Equal("ok 1:true", lua.Eval("tostring(P'a'):find('^lpeg%-pattern: ') ~= nil"));
    }

    [Fact]
    public void CharacterClassesOfTheLocaleMatchSingleBytes()
    {
        Assert.Equal("ok 4:2 nil 2 2", lua.Eval(
            "lpeg.locale().alpha:match('a'), lpeg.locale().digit:match('a'), lpeg.locale().space:match('\\t'), lpeg.locale().punct:match('!')"));
        Assert.Equal("ok 2:true 2", lua.Eval("(function() local t = {}; return lpeg.locale(t) == t, t.xdigit:match('F') end)()"));
    }
}
