
/*
 * Checks, by running Lua code against exported host types, how structs behave in scripts:
 * operators, member access, copying, member naming and the rejection of wrong operands. Single
 * expressions go through Eval, chunks with statements through Lua.DoString, which returns an array
 * of results, and expected failures through ErrorOf, whose text is searched for a fragment. Where
 * a test uses several calls, globals set by the first are read by the later ones, so their order
 * matters.
 */
namespace Marlow.Lua.Tests;

/// <summary>Math structs: constructed from class tables, copied by value, with operators.</summary>
public class StructAndOperatorTests : LuaTestBase
{
    /// <summary>
    /// The number stands on both sides of the multiplication, because Lua hands the operands over
    /// in written order. Length of (3, 4) is 5, the root of 9 + 16.
    /// </summary>
    [Theory]
    [InlineData("tostring(a + b)", "(4, 6)")]
    [InlineData("tostring(b - a)", "(2, 2)")]
    [InlineData("tostring(a * 2)", "(2, 4)")]
    [InlineData("tostring(2 * a)", "(2, 4)")]
    [InlineData("tostring(b / 2)", "(1.5, 2)")]
    [InlineData("tostring(-a)", "(-1, -2)")]
    [InlineData("a == Host.Vec2(1, 2)", true)]
    [InlineData("a == b", false)]
    [InlineData("a ~= b", true)]
    [InlineData("a.X + a.Y", 3.0)]
    [InlineData("Host.Vec2(3, 4).Length", 5.0)]
    [InlineData("tostring(Host.Vec2())", "(0, 0)")]
    [InlineData("tostring(Host.Vec2.Zero)", "(0, 0)")]
    public void OperatorsAndMembersWork(string expression, object expected)
    {
        // Both values stay behind as globals for the Eval below: a + b is (1 + 3, 2 + 4), hence
        // "(4, 6)".
        Lua.DoString("a = Host.Vec2(1, 2) b = Host.Vec2(3, 4)");
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void StructsAreCopiedAcrossTheBoundary()
    {
        Lua.DoString("v = Host.Vec2(1, 2)");
        // The cast unboxes into a local, so writing X touches only that value and v.X must still
        // be 1.0.
        var copy = (Vec2)Lua.DoString("return v")[0]!;
        copy.X = 100;
        Assert.Equal(1.0, Eval("v.X"));

        // Each read of a struct value gives a fresh userdata: equal, not identical.
        Assert.Equal(new object?[] { true, false }, Lua.DoString("return Host.Vec2.Zero == Host.Vec2.Zero, rawequal(Host.Vec2.Zero, Host.Vec2.Zero)"));
    }

    [Fact]
    public void MutatingMembersChangeTheLuaValue()
    {
        // Scale(2) turns (1, 2) into (2, 4); x saves the 2 before X is overwritten, which gives 2,
        // 4, 9.
        Assert.Equal(new object?[] { 2.0, 4.0, 9.0 }, Lua.DoString("local v = Host.Vec2(1, 2) v:Scale(2) local x = v.X v.X = 9 return x, v.Y, v.X"));
    }

    [Fact]
    public void OperatorsWithWrongOperandsAreLuaErrors()
    {
        // Argument 2 is the right operand: a plain number is not turned into a Vec2.
        Assert.Contains("bad argument #2 to 'Vec2.op_Addition' (Vec2 expected, got number)", ErrorOf("return Host.Vec2(1, 2) + 1"));
        // Multiplication takes a number on either side, so the message lists both operand types
        // instead of blaming one position.
        Assert.Contains("no overload of 'Vec2.op_Multiply' takes (Vec2, Vec2)", ErrorOf("return Host.Vec2(1, 2) * Host.Vec2(1, 2)"));
    }

    /// <summary>
    /// The rows reading Level, Full, MaxLevel and raise expect nil, so only one spelling of a name
    /// works. Statements are wrapped in a function called at once because Eval takes an expression.
    /// The indexer row computes 3 * 2 = 6.
    /// </summary>
    [Theory]
    [InlineData("Host.Gauge(4).level", 4.0)]
    [InlineData("Host.Gauge(4).halfLevel", 2.0)]
    [InlineData("Host.Gauge.full.level", 9.0)]
    [InlineData("Host.Gauge.maxLevel", 9L)]
    [InlineData("(function() Host.Gauge.made = 2 return Host.Gauge.made end)()", 2L)]
    [InlineData("(function() local g = Host.Gauge(1) g.level = 6 return g.level end)()", 6.0)]
    [InlineData("(function() local g = Host.Gauge(1) g:Raise(2) return g.level end)()", 3.0)]
    [InlineData("Host.Gauge.Of(5).level", 5.0)]
    [InlineData("Host.Gauge.New(3).level", 3.0)]
    [InlineData("Host.Gauge.New().level", 0.0)]
    [InlineData("Host.Gauge(2)[3]", 6.0)]
    [InlineData("Host.Gauge(1).Level", null)]
    [InlineData("Host.Gauge.Full", null)]
    [InlineData("Host.Gauge.MaxLevel", null)]
    [InlineData("Host.Gauge(1).raise", null)]
    [InlineData("Host.Vec2.New(1, 2).X", 1.0)]
    public void LowerCamelCaseTypesShowFieldsAndPropertiesLowerCasedAndMethodsAsDeclared(string expression, object? expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void ANarrowedTypeShowsOnlyItsListedMembers()
    {
        Assert.Equal("opened x", Eval("Host.Vault.Open('x')"));
        Assert.Equal(new object?[] { null, null, null }, Lua.DoString("return Host.Vault.Key, Host.Vault.Secret, Host.Vault.Peek"));
        // The two-parameter overload would answer "opened x with k"; getting "opened x" shows that
        // the extra argument is dropped.
        Assert.Equal("opened x", Eval("Host.Vault.Open('x', 'k')"));
    }

    /// <summary>
    /// In the first row v and w name the same userdata, so scaling through w makes v.X 1 * 3 = 3.
    /// In the second, Lua writes the float 2 as "2.0", hence "b2.0".
    /// </summary>
    [Theory]
    [InlineData("local v = Host.Vec2(1, 2) local w = v w:Scale(3) return v.X", 3.0)]
    [InlineData("local n = Host.Named('a', Host.Vec2(1, 2)) n:Rename('b') return n.Label .. n.At.Y", "b2.0")]
    [InlineData("local n = Host.Named('a', Host.Vec2(1, 2)) n.At = Host.Vec2(7, 8) return n.At.Y", 8.0)]
    [InlineData("return Host.Calc.EchoObject(Host.Vec2(1, 2)) == Host.Vec2(1, 2)", true)]
    [InlineData("return tostring(Host.Calc.EchoObject(Host.Vec2(3, 4)))", "(3, 4)")]
    [InlineData("return Host.Calc.EchoObject(Host.Named('x', Host.Vec2(5, 6))).At.Y", 6.0)]
    public void StructsWithAndWithoutReferencesKeepTheirValues(string code, object expected)
    {
        Assert.Equal(expected, Lua.DoString(code)[0]);
    }

    [Fact]
    public void StructsWithoutReferencesHoldNoHostObjects()
    {
        var before = Lua.HeldObjectCount;
        // The global table keeps all 100 sums reachable, so garbage collection cannot explain an
        // unchanged count. The last one holds 100 + 1 = 101.
        Lua.DoString("kept = {} for i = 1, 100 do kept[i] = Host.Vec2(i, i) + Host.Vec2(1, 1) end");
        Assert.Equal(before, Lua.HeldObjectCount);
        Assert.Equal(101.0, Eval("kept[100].X"));

        // A struct that holds a reference is boxed and held like any host object.
        Lua.DoString("named = Host.Named('n', Host.Vec2(1, 1))");
        Assert.Equal(before + 1, Lua.HeldObjectCount);
    }

    /// <summary>
    /// The last row calls Scale with a dot, so the pointer lands in the place of self.
    /// </summary>
    [Theory]
    [InlineData("return Host.Vec2(1, 2) + Host.Gauge(1)", "Vec2 expected, got Gauge")]
    [InlineData("return Host.Vec2(1, 2) + Host.Named('x', Host.Vec2(1, 2))", "Vec2 expected, got Named")]
    [InlineData("return Host.Vec2(1, 2) + Host.Counter('c')", "Vec2 expected, got Counter")]
    [InlineData("return Host.Vec2(1, 2) + io.stdout", "Vec2 expected, got userdata")]
    [InlineData("return Host.Vec2(1, 2) + pointer", "Vec2 expected, got light userdata")]
    [InlineData("return Host.Vec2(1, 2).Scale(pointer, 2)", "bad self for 'Vec2.Scale' (Vec2 expected, got light userdata)")]
    public void AnythingButTheStructIsAnArgumentError(string code, string message)
    {
        // A light userdata whose address cannot be read: it must be rejected without being looked into.
        Lua.SetGlobal("pointer", (IntPtr)8);
        Assert.Contains(message, ErrorOf(code));
    }
}
