using KeraLua;
using Marlow.Lua.Native;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>
/// What the built-in modules' argument checks share: the message forms and type names of Lua's auxiliary
/// library ("bad argument #2 to 'match' (string expected, got nil)"), built as text. Each module throws them
/// in its own library's way (with or without the caller's position); none raises a Lua error from C#.
/// </summary>
internal static unsafe class LuaArguments
{
    private static readonly byte[] NameInfo = "n\0"u8.ToArray();
    private static readonly byte[] FunctionInfo = "f\0"u8.ToArray();

    /// <summary>"bad argument #2 to 'f' (message)".</summary>
    public static string BadArgument(int argument, string function, string message) =>
        $"bad argument #{argument} to '{function}' ({message})";

    /// <summary>"X expected, got Y", Y named as luaL_typeerror names it (<see cref="TypeErrorName"/>).</summary>
    public static string Expected(LuaState lua, int index, string expected) =>
        $"{expected} expected, got {TypeErrorName(lua, index)}";

    /// <summary>
    /// A value's type as luaL_typeerror names it: its metatable's <c>__name</c> when that is a string, else
    /// "light userdata" or the type's name ("no value" for a missing argument).
    /// </summary>
    public static string TypeErrorName(LuaState lua, int index)
    {
        var field = lua.GetMetaField(index, "__name");
        if (field != LuaType.Nil)
        {
            var name = field == LuaType.String ? LuaStrings.ToUtf8(lua, -1) : null;
            lua.Pop(1);
            if (name != null)
            {
                return name;
            }
        }

        return lua.Type(index) == LuaType.LightUserData ? "light userdata" : TypeName(lua, index);
    }

    /// <summary>A value's type as luaL_typename names it ("no value" for a missing argument).</summary>
    public static string TypeName(LuaState lua, int index)
    {
        var type = lua.Type(index);
        return type == LuaType.None ? "no value" : lua.TypeName(type);
    }

    /// <summary>
    /// luaL_argerror's message for the running C function: its name as the caller named it, else as the loaded
    /// module that holds it names it, else <paramref name="fallbackName"/>; a method call counts self as
    /// argument 0, and a bad self reads "calling 'f' on bad self (message)".
    /// </summary>
    public static string ArgumentError(LuaState lua, int argument, string fallbackName, string message)
    {
        var (name, nameWhat) = CallerName(lua);
        name ??= LoadedName(lua);
        if (nameWhat == "method")
        {
            argument--;
            if (argument == 0)
            {
                return $"calling '{name}' on bad self ({message})";
            }
        }

        return BadArgument(argument, name ?? fallbackName, message);
    }

    /// <summary>The bytes of a string or number argument (a number is converted in place); false for any other type.</summary>
    public static bool TryBytes(LuaState lua, int index, out ReadOnlySpan<byte> bytes)
    {
        var type = lua.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
        {
            bytes = default;
            return false;
        }

        bytes = LuaStrings.Span(lua, index);
        return true;
    }

    /// <summary>How the caller named the running C function: name and kind ("global", "local", "method", "field", ...), or nulls.</summary>
    private static (string? Name, string? NameWhat) CallerName(LuaState lua)
    {
        LuaDebugRecord record;
        fixed (byte* what = NameInfo)
        {
            if (LuaApi.lua_getstack(lua.Handle, 0, &record) == 0 || LuaApi.lua_getinfo(lua.Handle, what, &record) == 0)
            {
                return (null, null);
            }
        }

        return (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)record.Name),
            System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)record.NameWhat));
    }

    /// <summary>
    /// Where a loaded module holds the running C function ("lpeg.match"), as luaL_argerror names a function its
    /// caller did not name (one called by pcall, say); null when no module holds it.
    /// </summary>
    private static string? LoadedName(LuaState lua)
    {
        LuaDebugRecord record;
        if (LuaApi.lua_getstack(lua.Handle, 0, &record) == 0 || !lua.CheckStack(6))
        {
            return null;
        }

        var top = lua.GetTop();
        try
        {
            fixed (byte* what = FunctionInfo)
            {
                LuaApi.lua_getinfo(lua.Handle, what, &record);
            }

            var function = lua.GetTop();
            if (lua.GetField(LuaRegistry.Index, "_LOADED") != LuaType.Table)
            {
                return null;
            }

            var loaded = lua.GetTop();
            lua.PushNil();
            while (lua.Next(loaded))
            {
                if (lua.Type(-2) == LuaType.String && lua.Type(-1) == LuaType.Table)
                {
                    var module = lua.GetTop();
                    lua.PushNil();
                    while (lua.Next(module))
                    {
                        if (lua.Type(-2) == LuaType.String && lua.RawEqual(-1, function))
                        {
                            var name = lua.ToString(module - 1) + "." + lua.ToString(-2);
                            return name.StartsWith("_G.", StringComparison.Ordinal) ? name[3..] : name;
                        }

                        lua.Pop(1);
                    }
                }

                lua.Pop(1);
            }

            return null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
