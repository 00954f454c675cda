
namespace Marlow.Lua.Tests;

/// <summary>Host objects as userdata: members, statics, identity, nested types, the export list.</summary>
public class HostObjectTests : LuaTestBase
{
    [Theory]
    [InlineData("c.Name", "a")]
    [InlineData("c.Value", 3L)]
    [InlineData("c.ReadOnly", 30L)]
    [InlineData("c.Fixed", 5L)]
    [InlineData("(function() c.Value = 9 return c.Value end)()", 9L)]
    [InlineData("(function() c.Field = 4 return c.Field end)()", 4L)]
    [InlineData("c.NoSuchMember == nil", true)]
    [InlineData("c:Increment(2)", 5L)]
    [InlineData("c:Add(1, 2)", 3.0)]
    [InlineData("tostring(c)", "Counter(a=3)")]
    [InlineData("'got ' .. c", "got Counter(a=3)")]
    [InlineData("type(c)", "userdata")]
    [InlineData("getmetatable(c)", "Counter")]
    public void MembersOfAnInstanceAreReachable(string expression, object expected)
    {
        Lua.DoString("c = Host.Counter('a', 3)");
        Assert.Equal(expected, Eval(expression));
    }

    [Theory]
    [InlineData("c.ReadOnly = 1", "cannot set 'ReadOnly' of Counter")]
    [InlineData("c.Fixed = 1", "cannot set 'Fixed' of Counter")]
    [InlineData("c.Increment = 1", "cannot set 'Increment' of Counter")]
    [InlineData("c.Small = 300", "number 300 out of range for Byte")]
    [InlineData("c.Value = 'x'", "bad argument #1 to 'Counter.Value' (number expected, got string)")]
    [InlineData("c.Increment(2)", "bad self for 'Counter.Increment' (Counter expected, got number)")]
    [InlineData("Host.Counter.Increment(nil)", "attempt to call a nil value (field 'Increment')")]
    public void WrongUseOfAnInstanceIsALuaError(string code, string message)
    {
        Lua.DoString("c = Host.Counter('a', 3)");
        Assert.Contains(message, ErrorOf(code));
    }

    [Fact]
    public void StaticMembersLiveOnTheClassTable()
    {
        Counter.Created = 0;
        Calc.Label = "calc";
        Assert.Equal(new object?[] { 0L, "calc", "renamed", 3L, "made" }, Lua.DoString("""
            local before = Host.Counter.Created
            local label = Host.Calc.Label
            Host.Calc.Label = 'renamed'
            Host.Counter.Created = 3
            return before, label, Host.Calc.Label, Host.Counter.Created, Host.Counter.Make('made').Name
            """));
        Assert.Equal("renamed", Calc.Label);
        Assert.Equal(3, Counter.Created);
        Assert.Contains("cannot set 'Zero' of class Vec2", ErrorOf("Host.Vec2.Zero = 1"));
    }

    [Theory]
    [InlineData("t.gold", 0L)]
    [InlineData("(function() t.gold = 12 return t.gold end)()", 12L)]
    [InlineData("(function() t.gold = 1 t.xp = 2 return t.Count end)()", 2L)]
    public void KeysThatAreNotMembersReachAStringIndexer(string expression, long expected)
    {
        Lua.DoString("t = Host.Tags()");
        Assert.Equal(expected, Eval(expression));
        Assert.Contains("cannot set 'Count' of Tags", ErrorOf("t.Count = 1"));
    }

    [Fact]
    public void TheSameHostObjectIsTheSameUserdata()
    {
        Assert.Equal(new object?[] { true, true, true, false }, Lua.DoString("""
            local c = Host.Counter('a')
            Host.Counter.Last = c
            local other = Host.Counter('a')
            return c:Self() == c, rawequal(Host.Counter.Last, c), rawequal(c:Self(), c), c == other
            """));
    }

    [Fact]
    public void HostObjectsComeBackToTheHostUnchanged()
    {
        var counter = new Counter("host", 1);
        Lua.SetGlobal("c", counter);
        Lua.DoString("c:Increment(1)");
        Assert.Same(counter, Lua.DoString("return c")[0]);
        Assert.Equal(2, counter.Value);
    }

    [Fact]
    public void DerivedTypesHaveInheritedMembers()
    {
        Assert.Equal(new object?[] { "special", 1L, "special" },
            Lua.DoString("local s = Host.SpecialCounter() return s:Special(), s:Increment(), s.Name"));
    }

    [Fact]
    public void AnUnexportedTypeShowsTheMembersOfItsExportedBase()
    {
        Assert.Equal(new object?[] { "private", 1L, "Counter(private=1)" },
            Lua.DoString("local p = Host.CounterFactory.MakePrivate() p:Increment() return p.Name, p.Value, tostring(p)"));
    }

    [Fact]
    public void AnUnexportedTypeShowsTheMembersOfAnExportedInterfaceAndItsBases()
    {
        Assert.Equal(new object?[] { "labelled", "label of labelled", true }, Lua.DoString(
            "local o = Host.CounterFactory.MakeLabelled() return o.Name, o:Label(), o.NotOnTheInterface == nil"));
    }

    [Theory]
    [InlineData("c:Bump().Value", 5L)]
    [InlineData("c:Bump(4).Value", 7L)]
    [InlineData("c:Bump('at')", "at:3")]
    [InlineData("Host.SpecialCounter():Bump(1).Value", 1L)]
    [InlineData("Host.CounterFactory.MakePrivate():Bump(1).Value", 1L)]
    [InlineData("Host.CounterFactory.MakeLabelled():Shout()", "LABEL OF LABELLED")]
    [InlineData("Host.CounterExtensions.Bump(c, 10).Value", 13L)]
    [InlineData("Host.CounterExtensions.Twice(4)", 8L)]
    [InlineData("c:Increment(1)", 4L)]
    [InlineData("c.Secret == nil and Host.CounterExtensions.Secret == nil", true)]
    [InlineData("Host.Vec2(1, 2).Bump == nil and c.Twice == nil", true)]
    public void Extension_methods_of_an_exported_class_are_methods_of_the_values_they_extend(string expression, object expected)
    {
        Lua.DoString("c = Host.Counter('c', 3)");
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void AnUnrelatedUnexportedTypeIsAnOpaqueHandle()
    {
        Assert.Equal(new object?[] { "opaque", true }, Lua.DoString(
            "local o = Host.CounterFactory.MakeOpaque() return tostring(o), o.Append == nil"));
    }

    [Fact]
    public void NestedTypesAreReachedThroughTheirDeclaringClass()
    {
        Assert.Equal(new object?[] { 3L, true }, Lua.DoString("return Host.Counter.Gear().Size, Host.Gear == nil"));
    }

    [Theory]
    [InlineData("Host.Counter.Hidden == nil and Host.Counter('x').Hidden == nil", true)]
    [InlineData("Host.LuaEnvironment == nil", true)]
    [InlineData("Host.StringBuilder == nil", true)]
    [InlineData("tostring(Host.Counter)", "class Counter")]
    public void OnlyExportedTypesAndMembersArePresent(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void TheHostTableCannotBeAssigned()
    {
        Assert.Contains("Host.Counter cannot be assigned", ErrorOf("Host.Counter = 1"));
    }

    [Fact]
    public void ClassTablesAreCreatedOnceAndCached()
    {
        Assert.Equal(true, Eval("rawequal(Host.Counter, Host.Counter) and rawget(Host, 'Counter') ~= nil"));
    }

    [Theory]
    [InlineData("Host.Calc.TypeName(Host.Counter)", "Counter")]
    [InlineData("Host.Calc.TypeName(Host.Counter.Gear)", "Gear")]
    [InlineData("Host.Calc.TypeName(nil)", "none")]
    public void AClassTableStandsForItsTypeWhereTheHostTakesAType(string expression, string expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void OnlyAClassTableIsAType()
    {
        Assert.Contains("bad argument #1 to 'Calc.TypeName' (class table expected, got table)", ErrorOf("Host.Calc.TypeName({})"));
    }
}
