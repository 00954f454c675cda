/*
 * Converts the value in one Lua stack slot to a host number, boolean, string, byte array or
 * pointer, and throws a LuaArgumentException when the value has the wrong type or does not fit.
 * Signed and small unsigned integers, and Char, all read through Int64 and then check their own
 * range, while Single and Decimal build on Double. UInt64 reads the slot itself, because the upper
 * half of its range is beyond what a long can hold. NotInteger and OutOfRange build the exceptions
 * for failed integer reads, and the reader that calls them does the throwing.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// Readers from a Lua stack slot to a host value, one per primitive type. All share the shape
/// (environment, state, index) so compiled bindings call them uniformly. Integers accept Lua floats
/// without a fraction; a value outside the host type's range is an error, never a wrap.
/// </summary>
internal static unsafe class LuaRead
{
    /// <summary>
    /// Tests the type first because lua_toboolean applies Lua truthiness, under which 0 and ""
    /// count as true and nil as false. Here those values are errors.
    /// </summary>
    public static bool Boolean(LuaEnvironment e, IntPtr l, int i)
    {
        if (LuaApi.lua_type(l, i) != LuaApi.TypeBoolean)
        {
            throw LuaArgumentException.Expected(l, i, "boolean");
        }

        return LuaApi.lua_toboolean(l, i) != 0;
    }

    /// <summary>
    /// Lua's own conversion applies, so the string "10" reads as 10. The separate flag is needed
    /// because a failed conversion also returns 0.
    /// </summary>
    public static double Double(LuaEnvironment e, IntPtr l, int i)
    {
        int ok;
        var value = LuaApi.lua_tonumberx(l, i, &ok);
        if (ok == 0)
        {
            throw LuaArgumentException.Expected(l, i, "number");
        }

        return value;
    }

    public static float Single(LuaEnvironment e, IntPtr l, int i) => (float)Double(e, l, i);

    public static decimal Decimal(LuaEnvironment e, IntPtr l, int i)
    {
        // Integers skip the double path, which is exact only up to 2^53: 9007199254740993 arrives
        // intact here but would come out of a double as 9007199254740992.
        if (LuaApi.lua_isinteger(l, i) != 0)
        {
            return LuaApi.lua_tointegerx(l, i, null);
        }

        var value = Double(e, l, i);
        // NaN needs its own test, since comparing it with the limit is false. A number such as
        // 1e30 is reported as an argument error here; the cast below would throw
        // OverflowException.
        if (double.IsNaN(value) || double.IsInfinity(value) || Math.Abs(value) > (double)decimal.MaxValue)
        {
            throw new LuaArgumentException(i, $"number {Format(value)} does not fit Decimal");
        }

        return (decimal)value;
    }

    /// <summary>
    /// Accepts what Lua can convert without loss: 3, 3.0 and "3" give 3, while 3.5 clears the flag
    /// and NotInteger works out which message applies.
    /// </summary>
    public static long Int64(LuaEnvironment e, IntPtr l, int i)
    {
        int ok;
        var value = LuaApi.lua_tointegerx(l, i, &ok);
        if (ok == 0)
        {
            throw NotInteger(l, i, "Int64");
        }

        return value;
    }

    public static int Int32(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        // The check runs on the full 64-bit value, before the cast. 2147483648 is therefore
        // reported, where the unchecked cast would turn it into -2147483648.
        if (value is < int.MinValue or > int.MaxValue)
        {
            throw OutOfRange(i, value, "Int32");
        }

        return (int)value;
    }

    public static short Int16(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        if (value is < short.MinValue or > short.MaxValue)
        {
            throw OutOfRange(i, value, "Int16");
        }

        return (short)value;
    }

    public static sbyte SByte(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        if (value is < sbyte.MinValue or > sbyte.MaxValue)
        {
            throw OutOfRange(i, value, "SByte");
        }

        return (sbyte)value;
    }

    public static byte Byte(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        if (value is < 0 or > byte.MaxValue)
        {
            throw OutOfRange(i, value, "Byte");
        }

        return (byte)value;
    }

    public static ushort UInt16(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        if (value is < 0 or > ushort.MaxValue)
        {
            throw OutOfRange(i, value, "UInt16");
        }

        return (ushort)value;
    }

    /// <summary>
    /// Reads a UTF-16 code unit given as a number, not a one-character string: 65 gives 'A', while
    /// the string "A" is an error.
    /// </summary>
    public static char Char(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        if (value is < 0 or > char.MaxValue)
        {
            throw OutOfRange(i, value, "Char");
        }

        return (char)value;
    }

    public static uint UInt32(LuaEnvironment e, IntPtr l, int i)
    {
        var value = Int64(e, l, i);
        // uint.MaxValue fits in a long, so the route through Int64 still covers the whole range;
        // UInt64 is the first type for which it does not.
        if (value is < 0 or > uint.MaxValue)
        {
            throw OutOfRange(i, value, "UInt32");
        }

        return (uint)value;
    }

    public static ulong UInt64(LuaEnvironment e, IntPtr l, int i)
    {
        int ok;
        var value = LuaApi.lua_tointegerx(l, i, &ok);
        if (ok != 0)
        {
            // A negative integer has to stop here, because the cast would turn -1 into
            // 18446744073709551615.
            if (value < 0)
            {
                throw OutOfRange(i, value, "UInt64");
            }

            return (ulong)value;
        }

        // Integral floats in [2^63, 2^64) have no Lua integer form but fit.
        if (LuaApi.lua_type(l, i) == LuaApi.TypeNumber)
        {
            var number = LuaApi.lua_tonumberx(l, i, null);
            // The upper bound is 2^64 and exclusive, as ulong.MaxValue itself has no exact double.
            // 9223372036854775808.0 passes and converts exactly; 1.5, NaN and 2^64 fall through to
            // the error.
            if (number >= 0 && number < 18446744073709551616.0 && Math.Floor(number) == number)
            {
                return (ulong)number;
            }
        }

        throw NotInteger(l, i, "UInt64");
    }

    /// <summary>
    /// Nil becomes the zero pointer and a number is taken as the address itself. A full userdata is
    /// not unwrapped: it reaches Int64, which rejects it.
    /// </summary>
    public static IntPtr Pointer(LuaEnvironment e, IntPtr l, int i)
    {
        return LuaApi.lua_type(l, i) switch
        {
            LuaApi.TypeLightUserdata => LuaApi.lua_touserdata(l, i),
            LuaApi.TypeNil => IntPtr.Zero,
            _ => (IntPtr)Int64(e, l, i),
        };
    }

    public static string? String(LuaEnvironment e, IntPtr l, int i)
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeString:
                nuint length;
                var bytes = LuaApi.lua_tostringraw(l, i, &length);
                // The length is passed along because a Lua string may contain zero bytes, so a
                // terminator could not mark its end. The checked cast throws rather than cutting
                // off a length above int.MaxValue.
                return e.Strings.Get(bytes, checked((int)length));
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeNumber:
                // Lua's own coercion; the slot becomes a string, which only this call sees.
                return LuaStrings.Describe(l, i);
            default:
                throw LuaArgumentException.Expected(l, i, "string");
        }
    }

    /// <summary>
    /// Unlike String, a number is not coerced here but is an error. A host byte[] is handed on as
    /// the same array, so what the receiver writes to it shows up wherever else that array is held.
    /// </summary>
    public static byte[]? Bytes(LuaEnvironment e, IntPtr l, int i)
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeString:
                return LuaStrings.ReadBytes(l, i);
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeUserdata when e.ToObject(l, i) is byte[] bytes:
                return bytes;
            default:
                throw LuaArgumentException.Expected(l, i, "string");
        }
    }

    /// <summary>
    /// Returns the exception that explains why an integer read failed, by looking at the slot
    /// again. For Int64, "abc" gives "number expected", 1e300 gives "out of range" and 1.5 gives
    /// "no integer representation".
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException NotInteger(IntPtr l, int i, string typeName)
    {
        var type = LuaApi.lua_type(l, i);
        if (type != LuaApi.TypeNumber && type != LuaApi.TypeString)
        {
            return LuaArgumentException.Expected(l, i, "number");
        }

        int ok;
        var number = LuaApi.lua_tonumberx(l, i, &ok);
        if (ok == 0)
        {
            return LuaArgumentException.Expected(l, i, "number");
        }

        // Infinity equals its own floor, so it is excluded by name; NaN differs from itself and
        // fails the first test. Both get the second message.
        return Math.Floor(number) == number && !double.IsInfinity(number)
            ? new LuaArgumentException(i, $"number {Format(number)} out of range for {typeName}")
            : new LuaArgumentException(i, "number has no integer representation");
    }

    /// <summary>
    /// Takes the value as a long, so it serves values that were read as integers but miss the
    /// target range.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException OutOfRange(int i, long value, string typeName) =>
        new(i, $"number {value.ToString(CultureInfo.InvariantCulture)} out of range for {typeName}");

    /// <summary>
    /// The "R" format keeps enough digits to tell close values apart, and the invariant culture
    /// keeps the decimal point the same on every machine.
    /// </summary>
    private static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
