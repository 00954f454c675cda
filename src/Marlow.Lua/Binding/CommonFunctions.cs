using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>Metamethods every host object has, shared by all types.</summary>
internal static class CommonFunctions
{
    /// <summary><c>__gc</c>: the userdata is gone, so its slot (and the object, for the host) is free.</summary>
    public static readonly HostFunction Collect = new("__gc", (e, l) =>
    {
        e.ReleaseUserdata(l, 1);
        return 0;
    });

    /// <summary><c>__eq</c> for types without an equality operator: <see cref="object.Equals(object, object)"/>.</summary>
    public static readonly HostFunction Equal = new("__eq", (e, l) =>
    {
        LuaApi.lua_pushboolean(l, Equals(LuaReadObjects.Any(e, l, 1), LuaReadObjects.Any(e, l, 2)) ? 1 : 0);
        return 1;
    });

    /// <summary><c>__tostring</c>: the object's ToString.</summary>
    public static readonly HostFunction Text = new("__tostring", (e, l) =>
    {
        LuaStrings.Push(l, LuaReadObjects.Self<object>(e, l, 1).ToString() ?? string.Empty);
        return 1;
    });

    /// <summary><c>__concat</c>: either side as text, so <c>"at " .. position</c> works.</summary>
    public static readonly HostFunction Concat = new("__concat", (e, l) =>
    {
        LuaStrings.Push(l, AsText(e, l, 1) + AsText(e, l, 2));
        return 1;
    });

    private static string AsText(LuaEnvironment e, IntPtr l, int i)
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeUserdata && e.TryGetObject(l, i, out var value) && value is not null)
        {
            return value.ToString() ?? string.Empty;
        }

        var type = LuaApi.lua_type(l, i);
        if (type is LuaApi.TypeString or LuaApi.TypeNumber)
        {
            return LuaStrings.Describe(l, i);
        }

        throw new Interop.LuaRuntimeException($"attempt to concatenate a {LuaStrings.TypeName(type)} value");
    }
}
