using System.Text;

namespace Marlow.Lua.Native;

/// <summary>UTF-8 string and byte transfer between .NET and the Lua stack.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    public static void Push(IntPtr l, string value)
    {
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackLimit)
        {
            var buffer = stackalloc byte[max];
            var count = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            LuaApi.lua_pushlstring(l, buffer, (nuint)count);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* p = bytes)
        {
            LuaApi.lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void Push(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer even for an empty span: lua_pushlstring reads nothing then.
            byte dummy = 0;
            LuaApi.lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="index"/>, which must be a Lua string.</summary>
    public static string ReadString(IntPtr l, int index)
    {
        nuint length;
        var p = LuaApi.lua_tostringraw(l, index, &length);
        return length == 0 ? string.Empty : Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>The bytes of the string at <paramref name="index"/>, which must be a Lua string.</summary>
    public static byte[] ReadBytes(IntPtr l, int index)
    {
        nuint length;
        var p = LuaApi.lua_tostringraw(l, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    /// <summary>Any value as text, as Lua's tostring would for strings and numbers; other types by name.</summary>
    public static string Describe(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        return type switch
        {
            LuaApi.TypeString => ReadString(l, index),
            LuaApi.TypeNumber => LuaApi.lua_isinteger(l, index) != 0
                ? LuaApi.lua_tointegerx(l, index, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : LuaApi.lua_tonumberx(l, index, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            LuaApi.TypeBoolean => LuaApi.lua_toboolean(l, index) != 0 ? "true" : "false",
            _ => TypeName(type),
        };
    }

    public static string TypeName(int type) => type switch
    {
        LuaApi.TypeNone => "no value",
        LuaApi.TypeNil => "nil",
        LuaApi.TypeBoolean => "boolean",
        LuaApi.TypeLightUserdata => "light userdata",
        LuaApi.TypeNumber => "number",
        LuaApi.TypeString => "string",
        LuaApi.TypeTable => "table",
        LuaApi.TypeFunction => "function",
        LuaApi.TypeUserdata => "userdata",
        LuaApi.TypeThread => "thread",
        _ => "unknown",
    };

    /// <summary>A zero-terminated UTF-8 copy for the API calls that take C strings.</summary>
    public static byte[] ToCString(string value)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(value) + 1];
        Encoding.UTF8.GetBytes(value, bytes);
        return bytes;
    }
}
