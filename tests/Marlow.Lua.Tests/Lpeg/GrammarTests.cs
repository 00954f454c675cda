namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Grammars: rules, open and closed references, and the checks made when a grammar is built.</summary>
public sealed class GrammarTests(LuaSession lua) : IClassFixture<LuaSession>
{
    private const string Balanced = "P{ 'S', S = P'(' * V'S'^0 * P')' + (1 - S'()') }";

    [Theory]
    [InlineData(Balanced, "(a(b)(c(d)))x", "ok 1:13")]
    [InlineData(Balanced, "(a(b", "ok 1:nil")]
    [InlineData("P{ 'list', list = V'item' * (',' * V'item')^0, item = C(R'az'^1) }", "ab,c,def", "ok 3:\"ab\" \"c\" \"def\"")]
    [InlineData("P{ P'a' * V(1) + P'b' }", "aab", "ok 1:4")]
    [InlineData("P{ V(2), P'x' }", "x", "ok 1:2")]
    [InlineData("P{ [1] = 'start', start = P'a' * V'start'^-1 }", "aaa", "ok 1:4")]
    [InlineData("P{ 'a', a = P'x' * V'b', b = P'y' * V'a' + P'!' }", "xyxyx!", "ok 1:7")]
    [InlineData("P{ 'a', a = P'x' * V'b', b = P'y' * V'a' + P'!' }", "xyxy!", "ok 1:nil")]
    [InlineData("P{ 'S', S = V'A' * V'A', A = C(1) } * P{ 'S', S = V'A', A = P'z' }", "xyz", "ok 2:\"x\" \"y\"")]
    [InlineData("(function() local g = P{ C(R'az') * V(1) + P';' } return g * ',' * g end)()", "ab;,c;", "ok 3:\"a\" \"b\" \"c\"")]
    [InlineData("P{ C(R'az') * V(1) + P';' }^2 * -1", "a;bc;", "ok 3:\"a\" \"b\" \"c\"")]
    public void GrammarsMatchRecursiveStructures(string pattern, string subject, string expected) =>
        Assert.Equal(expected, lua.Eval($"lpeg.match({pattern}, \"{subject}\")"));

    [Fact]
    public void ClosedGrammarsKeepTheirOwnRulesInsideAnotherGrammar()
    {
        // The inner grammar's V'x' was resolved when it was built; the outer 'x' does not capture it.
        Assert.Equal("ok 1:\"ok\"", lua.Eval(
            "lpeg.match(P{ 'S', S = P{ 'x', x = P'a' } * V'x', x = P'b' / 'ok' }, 'ab')"));
    }

    [Theory]
    [InlineData("P{ V'a', a = V'a' * 'x' }", "error rule 'a' may be left recursive")]
    [InlineData("P{ 'a', a = P'x'^0 * V'a' }", "error rule 'a' may be left recursive")]
    [InlineData("P{ 'a', a = #V'a' }", "error rule 'a' may be left recursive")]
    [InlineData("P{ 'a', a = -V'a' }", "error rule 'a' may be left recursive")]
    [InlineData("P{ 'S', S = V'A', A = V'B', B = V'C', C = V'A' }", "error rule 'A' may be left recursive")]
    [InlineData("P{ 'S', S = P'a', A = V'A' }", "error rule 'A' may be left recursive")]
    [InlineData("P{ V'b' }", "error rule 'b' undefined in given grammar")]
    [InlineData("P{ 'S', S = P'a', A = V'Z' }", "error rule 'Z' undefined in given grammar")]
    [InlineData("P{ 'b' }", "error grammar has no initial rule")]
    [InlineData("P{}", "error grammar has no initial rule")]
    [InlineData("P{ [1] = 3 }", "error grammar has no initial rule")]
    [InlineData("P{ [1] = true, x = 1 }", "error initial rule '1' is not a pattern")]
    [InlineData("P{ 'a', a = 'x' }", "error initial rule 'a' is not a pattern")]
    [InlineData("P{ 'a', a = P'x', b = 'y' }", "error rule 'b' is not a pattern")]
    [InlineData("P{ P'a', [{}] = 1 }", "error rule '(a table)' is not a pattern")]
    [InlineData("P{ (V'x')^0, x = P'' }", "error empty loop in rule '1'")]
    [InlineData("P{ 'a', a = (V'b')^0, b = P'x'^-1 }", "error empty loop in rule 'a'")]
    [InlineData("P{ 'S', S = P'a', A = (V'B')^0, B = P'' }", "ok 1:pattern")]
    [InlineData("(P'a' * V'x'):match('a')", "error rule 'x' used outside a grammar")]
    public void BadGrammarsAreRejectedWithLpegsMessages(string expression, string expected) =>
        Assert.Equal(expected, lua.Eval(expression));

    [Fact]
    public void GrammarsAcceptUpToOneThousandRules()
    {
        const string build = """
            (function(n)
              local g = { 'r1' }
              for i = 1, n - 1 do g['r' .. i] = P'x' * V('r' .. (i + 1)) + P'.' end
              g['r' .. n] = P'!'
              return P(g)
            end)
            """;
        Assert.Equal("ok 1:11", lua.Eval($"{build}(1000):match('xxxxxxxxx.')"));
        Assert.Equal("error grammar has too many rules", lua.Eval($"{build}(1001)"));
    }
}
