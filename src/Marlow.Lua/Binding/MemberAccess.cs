using System.Runtime.InteropServices;
using Marlow.Lua.Interop;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// The <c>__index</c> and <c>__newindex</c> of host userdata whose members are not all methods: one native
/// entry point each, looking names up in the type's tables (methods first, then property getters, then the
/// indexer) and calling the accessor it finds in the same call. A method costs one table read, as on a type
/// with methods only; a property read or write costs one call into the host instead of a Lua function that
/// calls the host.
/// </summary>
internal static unsafe class MemberAccess
{
    private static readonly object Gate = new();
    private static TypeBinding?[] s_bindings = new TypeBinding?[256];

    // Upvalues: 1 the environment's index and the binding's id, 2 the method table, 3 getter ids by name,
    // 4 (__newindex) setter ids by name.
    private static readonly int Key = LuaApi.UpvalueIndex(1);
    private static readonly int Methods = LuaApi.UpvalueIndex(2);
    private static readonly int Getters = LuaApi.UpvalueIndex(3);
    private static readonly int Setters = LuaApi.UpvalueIndex(4);

    /// <summary>Pushes the <c>__index</c> of <paramref name="binding"/>; the tables are at the given absolute indexes.</summary>
    public static void PushIndex(IntPtr l, LuaEnvironment environment, TypeBinding binding, int methods, int getterIds)
    {
        PushKey(l, environment, binding);
        LuaApi.lua_pushvalue(l, methods);
        LuaApi.lua_pushvalue(l, getterIds);
        LuaApi.lua_pushcclosure(l, &Index, 3);
    }

    /// <summary>Pushes the <c>__newindex</c> of <paramref name="binding"/>.</summary>
    public static void PushNewIndex(IntPtr l, LuaEnvironment environment, TypeBinding binding, int methods, int getterIds, int setterIds)
    {
        PushKey(l, environment, binding);
        LuaApi.lua_pushvalue(l, methods);
        LuaApi.lua_pushvalue(l, getterIds);
        LuaApi.lua_pushvalue(l, setterIds);
        LuaApi.lua_pushcclosure(l, &NewIndex, 4);
    }

    /// <summary>A table of the functions' ids by name, for the entry points above.</summary>
    public static void PushIdTable(IntPtr l, Dictionary<string, HostFunction> functions)
    {
        LuaApi.lua_createtable(l, 0, functions.Count);
        foreach (var (name, function) in functions)
        {
            LuaStrings.Push(l, name);
            LuaApi.lua_pushinteger(l, function.Id);
            LuaApi.lua_rawset(l, -3);
        }
    }

    private static void PushKey(IntPtr l, LuaEnvironment environment, TypeBinding binding)
    {
        lock (Gate)
        {
            if (binding.Id >= s_bindings.Length)
            {
                var grown = new TypeBinding?[Math.Max(binding.Id + 1, s_bindings.Length * 2)];
                Array.Copy(s_bindings, grown, s_bindings.Length);
                Volatile.Write(ref s_bindings, grown);
            }

            s_bindings[binding.Id] = binding;
        }

        LuaApi.lua_pushinteger(l, ((long)environment.Index << 32) | (uint)binding.Id);
    }

    // (self, key): a method, else a getter's value, else the indexer's value, else nil.
    [UnmanagedCallersOnly]
    private static int Index(IntPtr l)
    {
        try
        {
            LuaApi.lua_pushvalue(l, 2);
            if (LuaApi.lua_rawget(l, Methods) != LuaApi.TypeNil)
            {
                return 1;
            }

            LuaApi.lua_pushvalue(l, 2);
            if (LuaApi.lua_rawget(l, Getters) == LuaApi.TypeNumber)
            {
                var getter = HostFunctions.ById((int)LuaApi.lua_tointegerx(l, -1, null));
                LuaApi.lua_settop(l, 2);
                return HostFunctions.Call(l, Environment(l), getter);
            }

            LuaApi.lua_settop(l, 2);
            var binding = Binding(l);
            if (binding.IndexGet is { } indexGet && (!binding.IndexTakesNumbers || LuaApi.lua_type(l, 2) == LuaApi.TypeNumber))
            {
                return HostFunctions.Call(l, Environment(l), indexGet);
            }

            LuaApi.lua_pushnil(l);
            return 1;
        }
        catch (Exception)
        {
            return LuaBoundary.Raise(l, "host error");
        }
    }

    // (self, key, value): a setter, else the indexer (for keys that are no member), else an error.
    [UnmanagedCallersOnly]
    private static int NewIndex(IntPtr l)
    {
        try
        {
            LuaApi.lua_pushvalue(l, 2);
            if (LuaApi.lua_rawget(l, Setters) == LuaApi.TypeNumber)
            {
                var setter = HostFunctions.ById((int)LuaApi.lua_tointegerx(l, -1, null));
                LuaApi.lua_settop(l, 3);
                LuaApi.lua_rotate(l, 2, -1);
                LuaApi.lua_settop(l, 2); // (self, value), as a setter reads them
                return HostFunctions.Call(l, Environment(l), setter);
            }

            LuaApi.lua_settop(l, 3);
            var binding = Binding(l);
            if (binding.IndexSet is { } indexSet && !IsMember(l) && (!binding.IndexTakesNumbers || LuaApi.lua_type(l, 2) == LuaApi.TypeNumber))
            {
                return HostFunctions.Call(l, Environment(l), indexSet);
            }

            return LuaBoundary.Raise(l, new LuaRuntimeException($"cannot set '{KeyText(l)}' of {binding.Name}"));
        }
        catch (Exception)
        {
            return LuaBoundary.Raise(l, "host error");
        }
    }

    private static bool IsMember(IntPtr l)
    {
        LuaApi.lua_pushvalue(l, 2);
        var method = LuaApi.lua_rawget(l, Methods) != LuaApi.TypeNil;
        LuaApi.lua_pushvalue(l, 2);
        var getter = LuaApi.lua_rawget(l, Getters) != LuaApi.TypeNil;
        LuaApi.lua_settop(l, 3);
        return method || getter;
    }

    // As Lua's tostring shows a key: strings and numbers as text, other values by type and address.
    private static string KeyText(IntPtr l)
    {
        var type = LuaApi.lua_type(l, 2);
        return type is LuaApi.TypeString or LuaApi.TypeNumber or LuaApi.TypeBoolean or LuaApi.TypeNil
            ? (type == LuaApi.TypeNil ? "nil" : LuaStrings.Describe(l, 2))
            : $"{LuaStrings.TypeName(type)}: 0x{LuaApi.lua_topointer(l, 2):x14}";
    }

    private static LuaEnvironment Environment(IntPtr l) => LuaEnvironment.FromIndex((int)(LuaApi.lua_tointegerx(l, Key, null) >> 32));

    private static TypeBinding Binding(IntPtr l) => Volatile.Read(ref s_bindings)[(int)(uint)LuaApi.lua_tointegerx(l, Key, null)]!;
}
