using System.Runtime.InteropServices;

namespace Marlow.Lua.Native;

/// <summary>
/// Direct entry points of the native Lua 5.4 library for the hot paths of the binding layer.
/// <para>
/// <c>[SuppressGCTransition]</c> is only on calls that neither allocate (an allocation may run a GC step,
/// which may call a <c>__gc</c> metamethod implemented in C#) nor raise nor call back. Everything else is an
/// ordinary P/Invoke. None of these may be used where they can raise a Lua error from a C# frame.
/// </para>
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1001000;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    public const int MultiReturn = -1;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserdata = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserdata = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- stack ---
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rotate(IntPtr l, int index, int n);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_absindex(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_checkstack(IntPtr l, int n);

    // --- reading ---
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isinteger(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int index1, int index2);

    /// <summary>Only for values already known to be strings: converting a number allocates.</summary>
    [DllImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tostringraw(IntPtr l, int index, nuint* length);

    /// <summary>Converts numbers in place (allocates); never use on a key during traversal.</summary>
    [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr l, int index, nuint* length);

    // --- pushing without allocation ---
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr l, long n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);

    // --- raw table reads (no metamethods, no allocation) ---
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr l, int index, long n);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawget(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_next(IntPtr l, int index);

    // --- allocating calls ---
    [DllImport(Library)] public static extern byte* lua_pushlstring(IntPtr l, byte* s, nuint length);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr l, int arrayCount, int hashCount);
    [DllImport(Library)] public static extern IntPtr lua_newuserdatauv(IntPtr l, nuint size, int userValues);
    [DllImport(Library)] public static extern void lua_rawset(IntPtr l, int index);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr l, int index, long n);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr l, int index);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> function, int upvalues);
    [DllImport(Library)] public static extern void lua_toclose(IntPtr l, int index);

    /// <summary>Only on tables without metatables (the registry): a metamethod could raise.</summary>
    [DllImport(Library)] public static extern int lua_getfield(IntPtr l, int index, byte* key);
    [DllImport(Library)] public static extern void lua_setfield(IntPtr l, int index, byte* key);
    [DllImport(Library)] public static extern int luaL_ref(IntPtr l, int table);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr l, int table, int reference);

    // --- calls (may run Lua and C#; never suppressed) ---
    [DllImport(Library)] public static extern int lua_pcallk(IntPtr l, int args, int results, int handler, IntPtr context, IntPtr continuation);
    [DllImport(Library)] public static extern int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);

    public static int lua_pcall(IntPtr l, int args, int results, int handler) => lua_pcallk(l, args, results, handler, 0, 0);

    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);
}
