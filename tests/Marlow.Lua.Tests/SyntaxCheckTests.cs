using System.Text;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests;

public sealed class SyntaxCheckTests : IDisposable
{
    private readonly LuaSyntax _syntax = new();

    [Theory]
    [InlineData("local a = 1\nlocal b = = 2\n", 2, 11, "unexpected symbol near '='")]
    [InlineData("if x then\n  print(1)", 2, 11, "'end' expected (to close 'if' at line 1) near <eof>")]
    [InlineData("if x then\n  print(1)\n", 3, 1, "'end' expected (to close 'if' at line 1) near <eof>")]
    [InlineData("local t = { 1, 2\nprint(t)\n", 2, 1, "'}' expected (to close '{' at line 1) near 'print'")]
    [InlineData("-- 你好\nlocal s = \"界 x\" + + y\n", 2, 19, "unexpected symbol near '+'")]
    [InlineData("x = 'open\n", 1, 5, "unfinished string near ''open'")]
    [InlineData("\uFEFFreturn 1", 1, 1, "unexpected symbol near '<\\239>'")]
    public void A_syntax_error_gives_its_line_column_and_luas_message(string source, int line, int column, string message)
    {
        var error = _syntax.Check(Encoding.UTF8.GetBytes(source));

        Assert.Equal(new LuaSyntaxError(line, column, message), error);
    }

    [Fact]
    public void A_chunk_that_compiles_is_not_run()
    {
        Assert.Null(_syntax.Check("error('never runs') while true do end"u8));
        Assert.Null(_syntax.Check([]));
    }

    public void Dispose() => _syntax.Dispose();
}
