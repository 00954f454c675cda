using System.Runtime.CompilerServices;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// Pushers from host values to the Lua stack. Integer types become Lua integers (a UInt64 above the
/// signed range becomes a float), byte arrays become strings, enums their integer values, host arrays,
/// lists and other objects userdata.
/// </summary>
internal static class LuaPush
{
    public static void Boolean(LuaEnvironment e, IntPtr l, bool value) => LuaApi.lua_pushboolean(l, value ? 1 : 0);

    public static void Double(LuaEnvironment e, IntPtr l, double value) => LuaApi.lua_pushnumber(l, value);

    public static void Single(LuaEnvironment e, IntPtr l, float value) => LuaApi.lua_pushnumber(l, value);

    public static void Decimal(LuaEnvironment e, IntPtr l, decimal value) => LuaApi.lua_pushnumber(l, (double)value);

    public static void Int64(LuaEnvironment e, IntPtr l, long value) => LuaApi.lua_pushinteger(l, value);

    public static void Int32(LuaEnvironment e, IntPtr l, int value) => LuaApi.lua_pushinteger(l, value);

    public static void Int16(LuaEnvironment e, IntPtr l, short value) => LuaApi.lua_pushinteger(l, value);

    public static void SByte(LuaEnvironment e, IntPtr l, sbyte value) => LuaApi.lua_pushinteger(l, value);

    public static void Byte(LuaEnvironment e, IntPtr l, byte value) => LuaApi.lua_pushinteger(l, value);

    public static void UInt16(LuaEnvironment e, IntPtr l, ushort value) => LuaApi.lua_pushinteger(l, value);

    public static void Char(LuaEnvironment e, IntPtr l, char value) => LuaApi.lua_pushinteger(l, value);

    public static void UInt32(LuaEnvironment e, IntPtr l, uint value) => LuaApi.lua_pushinteger(l, value);

    public static void UInt64(LuaEnvironment e, IntPtr l, ulong value)
    {
        if (value <= long.MaxValue)
        {
            LuaApi.lua_pushinteger(l, (long)value);
        }
        else
        {
            LuaApi.lua_pushnumber(l, value);
        }
    }

    public static void Pointer(LuaEnvironment e, IntPtr l, IntPtr value) => LuaApi.lua_pushlightuserdata(l, value);

    public static void String(LuaEnvironment e, IntPtr l, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            e.Strings.Push(l, value);
        }
    }

    public static void Bytes(LuaEnvironment e, IntPtr l, byte[]? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            LuaStrings.Push(l, value);
        }
    }

    public static void Enum<T>(LuaEnvironment e, IntPtr l, T value) where T : struct, System.Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                LuaApi.lua_pushinteger(l, IsSigned<T>() ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value));
                break;
            case 2:
                LuaApi.lua_pushinteger(l, IsSigned<T>() ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value));
                break;
            case 4:
                LuaApi.lua_pushinteger(l, IsSigned<T>() ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value));
                break;
            default:
                if (IsSigned<T>())
                {
                    LuaApi.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
                }
                else
                {
                    UInt64(e, l, Unsafe.As<T, ulong>(ref value));
                }

                break;
        }
    }

    public static void Nullable<T>(LuaEnvironment e, IntPtr l, T? value) where T : struct
    {
        if (value is { } present)
        {
            Pushers<T>.Push(e, l, present);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }
    }

    /// <summary>Any host value by its runtime type.</summary>
    public static void Any(LuaEnvironment e, IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                return;
            case string text:
                e.Strings.Push(l, text);
                return;
            case bool flag:
                LuaApi.lua_pushboolean(l, flag ? 1 : 0);
                return;
            case double number:
                LuaApi.lua_pushnumber(l, number);
                return;
            case float number:
                LuaApi.lua_pushnumber(l, number);
                return;
            case int number:
                LuaApi.lua_pushinteger(l, number);
                return;
            case long number:
                LuaApi.lua_pushinteger(l, number);
                return;
            case byte[] bytes:
                LuaStrings.Push(l, bytes);
                return;
            case LuaRef reference:
                reference.PushTo(e, l);
                return;
            case Delegate function:
                e.PushDelegate(l, function);
                return;
            case System.Enum:
                PushEnumObject(l, value);
                return;
            case IConvertible convertible when value.GetType().IsPrimitive || value is decimal:
                PushConvertible(e, l, convertible);
                return;
            case IntPtr pointer:
                LuaApi.lua_pushlightuserdata(l, pointer);
                return;
            default:
                e.PushObject(l, value);
                return;
        }
    }

    public static void Object<T>(LuaEnvironment e, IntPtr l, T? value) where T : class
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            e.PushObject(l, value);
        }
    }

    public static void Struct<T>(LuaEnvironment e, IntPtr l, T value) where T : struct
    {
        if (InlineStruct<T>.Inline)
        {
            e.PushInline(l, value);
        }
        else
        {
            e.PushObject(l, value);
        }
    }

    public static void Delegate<T>(LuaEnvironment e, IntPtr l, T? value) where T : Delegate
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            e.PushDelegate(l, value);
        }
    }

    public static void Reference<T>(LuaEnvironment e, IntPtr l, T? value) where T : LuaRef
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            value.PushTo(e, l);
        }
    }

    private static bool IsSigned<T>() =>
        Type.GetTypeCode(typeof(T)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;

    private static void PushEnumObject(IntPtr l, object value)
    {
        if (Type.GetTypeCode(value.GetType()) == TypeCode.UInt64)
        {
            var unsigned = Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            if (unsigned > long.MaxValue)
            {
                LuaApi.lua_pushnumber(l, unsigned);
                return;
            }
        }

        LuaApi.lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void PushConvertible(LuaEnvironment e, IntPtr l, IConvertible value)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        switch (value.GetTypeCode())
        {
            case TypeCode.UInt64:
                UInt64(e, l, value.ToUInt64(culture));
                return;
            case TypeCode.Decimal:
            case TypeCode.Single:
            case TypeCode.Double:
                LuaApi.lua_pushnumber(l, value.ToDouble(culture));
                return;
            case TypeCode.Boolean:
                LuaApi.lua_pushboolean(l, value.ToBoolean(culture) ? 1 : 0);
                return;
            default:
                LuaApi.lua_pushinteger(l, value.ToInt64(culture));
                return;
        }
    }
}
