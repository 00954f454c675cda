
namespace Marlow.Lua.Tests;

/// <summary>Host arrays and lists as userdata; Lua tables to arrays, lists and parameter maps.</summary>
public class CollectionMarshallingTests : LuaTestBase
{
    [Theory]
    [InlineData("#a", 3L)]
    [InlineData("a[1]", 10L)]
    [InlineData("a[3]", 30L)]
    [InlineData("a[0]", null)]
    [InlineData("a[4]", null)]
    [InlineData("a.Length", 3L)]
    [InlineData("type(a)", "userdata")]
    [InlineData("(function() local s = 0 for _, v in ipairs(a) do s = s + v end return s end)()", 60L)]
    [InlineData("(function() a[2] = 5 return a[2] end)()", 5L)]
    public void HostArraysAreIndexedFromOne(string expression, object? expected)
    {
        Lua.DoString("a = Host.Calc.MakeArray()");
        Assert.Equal(expected, Eval(expression));
    }

    [Theory]
    [InlineData("a[4] = 1", "index 4 out of range 1..3")]
    [InlineData("a[0] = 1", "index 0 out of range 1..3")]
    [InlineData("a[1] = 'x'", "number expected, got string")]
    public void ArrayWritesOutsideTheArrayFail(string code, string message)
    {
        Lua.DoString("a = Host.Calc.MakeArray()");
        Assert.Contains(message, ErrorOf(code));
    }

    [Fact]
    public void ListsGrowByWritingOnePastTheEnd()
    {
        Lua.DoString("l = Host.Calc.MakeList() l[3] = 'c'");
        Assert.Equal(new object?[] { 3L, "a", "c", 3L }, Lua.DoString("return #l, l[1], l[3], l.Count"));
        Assert.Contains("out of range 1..4", ErrorOf("l[9] = 'z'"));
    }

    [Fact]
    public void AnExportedListTypeAlsoOffersItsMembers()
    {
        Assert.Equal(new object?[] { 2L, 5L, true }, Lua.DoString(
            "local l = Host.List_Int32() l:Add(4) l:Add(5) return l.Count, l[2], l:Contains(4)"));
    }

    [Fact]
    public void AHostArrayPassedBackIsTheSameArray()
    {
        Assert.Equal(3L, Eval("Host.Calc.Count(Host.Calc.MakeArray())"));
    }

    [Theory]
    [InlineData("Host.Calc.Count({1, 2, 3})", 3L)]
    [InlineData("Host.Calc.Count({})", 0L)]
    [InlineData("Host.Calc.CountList({'a', 'b'})", 2L)]
    [InlineData("Host.Calc.CountReadOnly({1.5, 2, 3})", 3L)]
    [InlineData("Host.Calc.Sum(1, 2, 3)", 6L)]
    [InlineData("Host.Calc.Sum({15, 5})", 20L)]
    [InlineData("Host.Calc.Sum()", 0L)]
    [InlineData("Host.Calc.TakeScores({a = 1, b = 2})", 3L)]
    public void TablesBecomeTheCollectionAParameterAsksFor(string code, long expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    [Theory]
    [InlineData("Host.Calc.Count({1, 'x'})", "element 2: number expected, got string")]
    [InlineData("Host.Calc.Count(5)", "table expected, got number")]
    [InlineData("Host.Calc.TakeScores({a = 'x'})", "entry a: number expected, got string")]
    [InlineData("Host.Calc.TakeMap({[1] = 'x'})", "map keys must be strings, got number")]
    [InlineData("Host.Calc.TakeMap({f = print})", "map value 'f' cannot be a function")]
    [InlineData("Host.Calc.TakeOrdered({a = {b = {f = print}}})", "bad argument #1 to 'Calc.TakeOrdered' (map value 'a.b.f' cannot be a function)")]
    [InlineData("Host.Calc.TakeOrdered({v = Host.Vec2(1, 2)})", "map value 'v' cannot be a Vec2")]
    [InlineData("Host.Calc.TakeOrdered({a = {[2] = 1}})", "map keys must be strings, got number in 'a'")]
    [InlineData("Host.Calc.TakeOrdered(7)", "OrderedParameters expected, got number")]
    [InlineData("Host.Calc.JoinSet({1, 'x'})", "element 2: number expected, got string")]
    public void TableElementsThatDoNotFitAreLuaErrors(string code, string message)
    {
        Assert.Contains(message, ErrorOf(code));
    }

    [Fact]
    public void ParameterMapsKeepTextIntegersFloatsAndNestedMaps()
    {
        Assert.Equal(5L, Eval("Host.Calc.TakeMap({name = 'level_up', level = 3, ratio = 0.5, first = true, extra = {id = 9}})"));
        var map = Calc.LastMap!;
        Assert.Equal("level_up", map["name"]);
        Assert.Equal(3L, map["level"]);
        Assert.Equal(0.5, map["ratio"]);
        Assert.Equal(true, map["first"]);
        Assert.Equal(9L, Assert.IsType<Dictionary<string, object>>(map["extra"])["id"]);
    }

    [Fact]
    public void AMapClassOfTheHostIsFilledInKeyOrderWithNestedMapsOfItsOwnClass()
    {
        Assert.Equal(5L, Eval("Host.Calc.TakeOrdered({name = 'x', level = 3, ratio = 0.5, first = false, extra = {id = 9}})"));
        var map = Calc.LastOrdered!;
        Assert.Equal(["extra", "first", "level", "name", "ratio"], map.Keys);
        Assert.Equal(3L, map["level"]);
        Assert.Equal(0.5, map["ratio"]);
        Assert.Equal(false, map["first"]);
        Assert.Equal(9L, Assert.IsType<OrderedParameters>(map["extra"])["id"]);

        // A host instance passes as is, also nested; nil is none.
        Assert.Equal(new object?[] { 1L }, Lua.DoString("m = Host.Calc.MakeOrdered() return Host.Calc.TakeOrdered(m)"));
        Assert.Same(Lua.DoString("return m")[0], Calc.LastOrdered);
        Lua.DoString("Host.Calc.TakeOrdered({inner = m})");
        Assert.Equal("in C#", Assert.IsType<OrderedParameters>(Calc.LastOrdered!["inner"])["made"]);
        Assert.Equal(-1L, Eval("Host.Calc.TakeOrdered(nil)"));
    }

    [Theory]
    [InlineData("Host.Calc.JoinPairs({b = '2', a = '1'})", "a=1,b=2")]
    [InlineData("Host.Calc.JoinPairs({})", "")]
    [InlineData("Host.Calc.JoinSet({3, 1, 2, 3})", "1,2,3")]
    public void SequencesOfPairsAndCollectionClassesTakeTables(string code, string expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    [Fact]
    public void DeeplyNestedMapsAreRefused()
    {
        Assert.Contains("nested too deeply", ErrorOf("local t = {} for i = 1, 100 do t = {t = t} end Host.Calc.TakeMap(t)"));
    }
}
