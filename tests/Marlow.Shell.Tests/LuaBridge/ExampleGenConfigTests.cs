/*
 * Compares ExampleGenConfig's lists with what a running Lua environment can reach. The constructor
 * starts a host and keeps its environment in _lua; each test then evaluates small scripts there
 * and checks the results. Listed types and callback shapes become theory cases taken straight from
 * the lists, so a new entry is tested without touching this class. LuaName turns a .NET type into
 * its path under Host, and the type and black-list tests depend on it.
 */
using System.Reflection;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The export list as scripts see it: listed classes under <c>Host</c>, callbacks both ways, black-listed members absent.</summary>
[Collection(ShellWorldCollection.Name)]
public sealed class ExampleGenConfigTests : IDisposable
{
    private readonly LuaHostWorld _world = new();
    private readonly LuaEnvironment _lua;

    public ExampleGenConfigTests()
    {
        // The script is written before StartHost, so the host finds it in place when it starts.
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        _lua = _world.Lua(_world.StartHost());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Distinct keeps a type that is listed more than once from producing duplicate cases.
    /// </summary>
    public static TheoryData<Type> CallableTypes => new(ExampleGenConfig.LuaCallHost.Distinct());

    public static TheoryData<Type> CallbackShapes => new(ExampleGenConfig.HostCallLua);

    [Theory]
    [MemberData(nameof(CallableTypes))]
    public void Every_listed_type_is_a_class_table_under_Host(Type type)
    {
        // A nested type has a dotted path but prints its last part only: "Outer.Inner" must give
        // "class Inner". With no dot, LastIndexOf returns -1, and adding 1 keeps the whole name.
        var path = LuaName(type);
        Assert.Equal("class " + path[(path.LastIndexOf('.') + 1)..], _lua.DoString($"return tostring(Host.{path})")[0]);
    }

    [Theory]
    [InlineData("ScriptScramble")]
    [InlineData("BootLinks")]
    [InlineData("Settings")]
    [InlineData("LuaEnvironment")]
    public void Types_off_the_list_are_absent(string name)
    {
        Assert.Null(_lua.DoString($"return Host.{name}")[0]);
    }

    [Fact]
    public void Black_listed_members_are_absent_and_name_real_members_of_listed_types()
    {
        // An entry holds a type name and a member name, with further items when it means a single
        // overload.
        foreach (var entry in ExampleGenConfig.BlackList)
        {
            // Entries name types by simple name, so Single also fails if two listed types share
            // that name or if none has it.
            var type = Assert.Single(ExampleGenConfig.LuaCallHost.Distinct(), t => t.Name == entry[0]);
            // A misspelt member would also read as nil in Lua and seem to be hidden; requiring a
            // real public member rules that out.
            var members = type.GetMember(entry[1], BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);
            Assert.NotEmpty(members);
            if (entry.Count > 2)
            {
                // One overload only: the member itself stays (checked with the event bus handlers).
                continue;
            }

            // The first member decides for all overloads of the name. A property has no static
            // flag of its own, so one of its accessors is asked.
            var isStatic = members[0] switch
            {
                MethodInfo m => m.IsStatic,
                PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
                FieldInfo f => f.IsStatic,
                _ => throw new InvalidOperationException($"{entry[0]}.{entry[1]} is neither a method, a property nor a field"),
            };
            // A static member is looked up on the class table. An instance member needs an object,
            // made by calling the class without arguments, so its type must be constructible that
            // way from Lua.
            var lookup = isStatic ? $"Host.{LuaName(type)}.{entry[1]}" : $"Host.{LuaName(type)}().{entry[1]}";
            Assert.True(_lua.DoString($"return {lookup} == nil")[0] is true, lookup + " is reachable");
        }

        // These two lookups are the counter-check: members that are not black-listed do resolve,
        // so the nil results above mean something.
        Assert.NotNull(_lua.DoString("return Host.Time.DeltaTime")[0]);
        Assert.NotNull(_lua.DoString("return Host.Log.Info")[0]);
    }

    [Fact]
    public void Scripts_reach_the_script_store_and_the_host_through_their_instances()
    {
        // The expected values follow the script's return list: beZip is true, the first
        // AddSearchPath adds the path, the repeated one returns false, and SafeDoString's result
        // table holds 5 at Lua index 1.
        Assert.Equal([true, true, false, true], _lua.DoString("""
            local store = Host.LuaFileManager.Instance
            return store.beZip, store:AddSearchPath('/scripts/?.lua'), store:AddSearchPath('/scripts/?.lua'),
              Host.LuaManager.Instance:SafeDoString('return 5')[1] == 5
            """));
        // Reading the path back from the .NET singleton shows that the script changed the same
        // object and that the duplicate was not stored.
        Assert.Equal(["/scripts/?.lua"], LuaFileManager.Instance.SearchPaths);
    }

    [Theory]
    [MemberData(nameof(CallbackShapes))]
    public void Every_callback_shape_turns_a_Lua_function_into_a_host_delegate(Type delegateType)
    {
        // A callback that returns a host object (a cell factory) gets none; one that returns a number gets 2.5.
        var returnsNumber = delegateType.GetMethod("Invoke")!.ReturnType == typeof(double);
        // The function takes any number of arguments, so one script suits every shape. The counter
        // is set back to 0 with each definition.
        _lua.DoString($"calls = 0 function callback(...) calls = calls + 1 return {(returnsNumber ? "2.5" : "nil")} end");
        using var function = _lua.GetFunctionRef("callback")!;
        // The delegate type is known only at run time, so the generic ToDelegate has to be closed
        // over it through reflection.
        var toDelegate = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.ToDelegate))!.MakeGenericMethod(delegateType);
        var callback = (Delegate)toDelegate.Invoke(function, null)!;

        var parameters = delegateType.GetMethod("Invoke")!.GetParameters();
        // Arguments are neutral fillers: a default instance for a value type and null for a
        // reference type. DynamicInvoke returns null when the delegate returns void.
        var result = callback.DynamicInvoke(parameters.Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());

        Assert.Equal(1L, _lua.GetGlobal<long>("calls"));
        if (delegateType.GetMethod("Invoke")!.ReturnType == typeof(double))
        {
            Assert.Equal(2.5, result);
        }
    }

    /// <summary>A type's path under <c>Host</c>: a type nested in a listed type is reached through it.</summary>
    private static string LuaName(Type type) =>
        type.DeclaringType is { } outer && ExampleGenConfig.LuaCallHost.Contains(outer) ? LuaName(outer) + "." + type.Name
        : type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(ArgumentName))
        : type.Name;

    /// <summary>A generic argument is spelt by its own name, nested or not (<c>Dictionary_String_Pool</c>).</summary>
    private static string ArgumentName(Type type) =>
        type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(ArgumentName)) : type.Name;
}
