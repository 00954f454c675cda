namespace Marlow.Lua.Tests;

/// <summary>Overloads chosen by Lua argument types; optional, params, out and ref parameters.</summary>
public class OverloadTests : LuaTestBase
{
    [Theory]
    [InlineData("Host.Calc.Describe(1)", "int 1")]
    [InlineData("Host.Calc.Describe(1.5)", "double 1.5")]
    [InlineData("Host.Calc.Describe(2.0)", "double 2")]
    [InlineData("Host.Calc.Describe('s')", "string s")]
    [InlineData("Host.Calc.Describe(Host.Counter('c'))", "counter c")]
    [InlineData("Host.Calc.Describe(Host.SpecialCounter())", "counter special")]
    [InlineData("Host.Calc.Describe(1, 2)", "two 1 2")]
    [InlineData("Host.Calc.Spell(66)", "long 66")]
    [InlineData("Host.Calc.Spell(2.0)", "decimal 2")]
    [InlineData("Host.Calc.Letter(66)", "char B")]
    [InlineData("Host.Counter().Name", "counter")]
    [InlineData("Host.Counter('x').Value", 0L)]
    [InlineData("Host.Counter('x', 5).Value", 5L)]
    public void TheBestFittingOverloadIsCalled(string code, object expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    [Theory]
    [InlineData("Host.Calc.Describe(true)", "no overload of 'Calc.Describe' takes (boolean)")]
    [InlineData("Host.Calc.Describe({})", "no overload of 'Calc.Describe' takes (table)")]
    [InlineData("Host.Calc.Describe(1, 2, 3)", "no overload of 'Calc.Describe' takes (integer, integer, integer)")]
    public void NoFittingOverloadIsAnError(string code, string message)
    {
        // Describe(bool) exists on the host but is black-listed.
        Assert.Contains(message, ErrorOf(code));
    }

    [Theory]
    [InlineData("Host.Calc.Scale(3)", 6.0)]
    [InlineData("Host.Calc.Scale(3, 3)", 9.0)]
    [InlineData("Host.Calc.Scale(3, nil, 'km')", 6.0)]
    [InlineData("Host.Calc.Unit(2)", "2m")]
    [InlineData("Host.Calc.Unit(2, 'cm')", "2cm")]
    [InlineData("Host.Calc.Pick()", 7L)]
    [InlineData("Host.Calc.Pick(1)", 1L)]
    [InlineData("Host.Counter('x'):Increment()", 1L)]
    [InlineData("Host.Counter('x'):Increment(4)", 4L)]
    public void OptionalParametersTakeTheirDefaults(string code, object expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    [Fact]
    public void OutAndRefParametersBecomeExtraResults()
    {
        Assert.Equal(new object?[] { true, 5L }, Lua.DoString("return Host.Calc.TryHalf(10)"));
        Assert.Equal(new object?[] { false, 3L }, Lua.DoString("return Host.Calc.TryHalf(7)"));
        Assert.Equal(new object?[] { 8L }, Lua.DoString("return Host.Calc.Twice(4)"));
    }

    [Fact]
    public void ExtraArgumentsToASingleOverloadAreIgnored()
    {
        Assert.Equal(3.0, Eval("Host.Calc.Add(1, 2, 'ignored')"));
    }
}
