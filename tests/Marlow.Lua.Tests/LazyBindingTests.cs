using Marlow.Lua.Binding;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests;

/// <summary>A type's members are compiled when scripts first touch them, once per export list.</summary>
public class LazyBindingTests
{
    [Fact]
    public void NoMemberIsCompiledBeforeAScriptTouchesIt()
    {
        var exports = TestExports.Create();
        using var lua = new LuaEnvironment(exports);
        lua.DoString("c = Host.Counter('a', 3)");
        var counter = exports.BindingFor(typeof(Counter));
        Assert.Empty(Built(counter));

        lua.DoString("c:Increment(2) local v = c.Value c.Field = 4 local n = Host.Counter.Created");
        Assert.Equal(["Counter.Created", "Counter.Field=", "Counter.Increment", "Counter.Value"], Built(counter).Order());
    }

    [Fact]
    public void AMemberIsCompiledOnceForEveryEnvironmentOfTheList()
    {
        var exports = TestExports.Create();
        using var first = new LuaEnvironment(exports);
        first.DoString("x = Host.Calc.Add(1, 2)");
        var add = exports.BindingFor(typeof(Calc)).StaticMethods["Add"];
        Assert.True(add.IsBuilt);
        var body = add.Invoker;

        using var second = new LuaEnvironment(exports);
        Assert.Equal(3.0, second.DoString("return Host.Calc.Add(1, 2)")[0]);
        Assert.Same(body, add.Invoker);
    }

    [Fact]
    public async Task PreparedMembersAreBuiltOffTheScriptThreadAndServeTheFirstCall()
    {
        var exports = TestExports.Create();
        var missing = await exports.Prepare(typeof(Counter), ["Increment", "Value", "Bump", "New", "NoSuchMember"]);

        Assert.Equal(["NoSuchMember"], missing);
        var counter = exports.BindingFor(typeof(Counter));
        Assert.Equal(["Counter.Bump", "Counter.Increment", "Counter.Value", "Counter.Value="], Built(counter).Order());
        Assert.True(counter.Constructor!.IsBuilt);
        var increment = counter.Methods["Increment"].Invoker;

        using var lua = new LuaEnvironment(exports);
        Assert.Equal(5L, lua.DoString("local c = Host.Counter('a', 3) c:Increment(2) return c.Value")[0]);
        Assert.Same(increment, counter.Methods["Increment"].Invoker);
    }

    [Fact]
    public async Task PreparingATypeWithoutNamesBuildsEveryMemberAndAStructsTwoConstructors()
    {
        var exports = TestExports.Create();
        Assert.Empty(await exports.Prepare(typeof(Calc)));
        Assert.All(exports.BindingFor(typeof(Calc)).Functions, f => Assert.True(f.IsBuilt, f.Name));

        Assert.Empty(await exports.Prepare(typeof(Vec2), ["New"]));
        var constructor = exports.BindingFor(typeof(Vec2)).Constructor!;
        Assert.NotEmpty(constructor.Parts);
        Assert.All(constructor.Parts, f => Assert.True(f.IsBuilt, f.Name));
    }

    [Theory]
    [InlineData("Counter", typeof(Counter))]
    [InlineData("Counter.Gear", typeof(Counter.Gear))]
    [InlineData("Gear", null)]
    [InlineData("Counter.Nothing", null)]
    [InlineData("Nothing.Gear", null)]
    public void TypesAreFoundByTheirPlaceUnderHost(string path, Type? expected)
    {
        Assert.Equal(expected, TestExports.Create().FindPath(path));
    }

    // Names of the members whose bodies exist; setters are marked with "=".
    private static List<string> Built(TypeBinding binding) =>
    [
        .. Names(binding.Methods, ""), .. Names(binding.Getters, ""), .. Names(binding.Setters, "="),
        .. Names(binding.StaticMethods, ""), .. Names(binding.StaticGetters, ""), .. Names(binding.StaticSetters, "="),
    ];

    private static IEnumerable<string> Names(Dictionary<string, HostFunction> functions, string suffix) =>
        functions.Values.Where(f => f.IsBuilt).Select(f => f.Name + suffix);
}
