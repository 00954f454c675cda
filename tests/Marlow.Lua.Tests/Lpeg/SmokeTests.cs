namespace Marlow.Lua.Tests.Lpeg;

public sealed class SmokeTests
{
    [Theory]
    [InlineData("P'a':match('abc')", "ok 1:2")]
    [InlineData("C(P'a'^1):match('aaab')", "ok 1:\"aaa\"")]
    [InlineData("lpeg.match(P'x', 'abc')", "ok 1:nil")]
    public void Basics(string expression, string expected)
    {
        using var lua = new LuaSession();
        Assert.Equal(expected, lua.Eval(expression));
    }
}
