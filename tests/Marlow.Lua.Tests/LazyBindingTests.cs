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

    // Names of the members whose bodies exist; setters are marked with "=".
    private static List<string> Built(TypeBinding binding) =>
    [
        .. Names(binding.Methods, ""), .. Names(binding.Getters, ""), .. Names(binding.Setters, "="),
        .. Names(binding.StaticMethods, ""), .. Names(binding.StaticGetters, ""), .. Names(binding.StaticSetters, "="),
    ];

    private static IEnumerable<string> Names(Dictionary<string, HostFunction> functions, string suffix) =>
        functions.Values.Where(f => f.IsBuilt).Select(f => f.Name + suffix);
}
