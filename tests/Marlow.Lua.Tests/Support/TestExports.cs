using Marlow.Lua.Binding;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests.Support;

/// <summary>The export list the tests run against.</summary>
public static class TestExports
{
    public static readonly HostExports Shared = Create();

    public static HostExports Create()
    {
        var exports = new HostExports()
            .Register(typeof(Calc))
            .Register(typeof(Counter), ["Hidden"])
            .Register(typeof(Counter.Gear))
            .Register(typeof(Tags))
            .Register(typeof(ILabelled))
            .Register(typeof(SpecialCounter))
            .Register(typeof(CounterFactory))
            .Register(typeof(Vec2))
            .Register(typeof(Named))
            .Register(typeof(Mode))
            .Register(typeof(Thrower))
            .Register(typeof(List<int>))
            .Register(typeof(ListenerHub))
            .Register(typeof(Gauge), memberNames: MemberNames.LowerCamelCase)
            .Register(typeof(Vault), onlyMembers: ["Open"])
            .Register(typeof(CounterExtensions))
            .AdaptFunctions<IListener>(function => new FunctionListener(function));
        exports.BlackList.Add(["Calc", "Describe", "System.Boolean"]);
        exports.BlackList.Add(["Vault", "Open", "String", "String"]);
        exports.BlackList.Add(["CounterExtensions", "Secret"]);
        return exports;
    }

    public static LuaEnvironment NewEnvironment() => new(Shared);
}
