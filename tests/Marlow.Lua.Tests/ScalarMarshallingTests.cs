/*
 * Sends scalars from Lua into host methods and back, and checks what returns or which error is
 * raised. Eval takes a Lua expression and gives its value as a host object, ErrorOf gives the
 * error text of a failing call, and Lua runs whole chunks. Integers come back as long and floats
 * as double whatever the host parameter type, so expected values are written in those types.
 */
using Marlow.Lua.Modules.Shared;

namespace Marlow.Lua.Tests;

/// <summary>Scalars from Lua to every host type and back.</summary>
public class ScalarMarshallingTests : LuaTestBase
{
    /// <summary>
    /// The values sit mostly at the limits of the types, where a narrowing or sign mistake shows.
    /// An integral float such as 3.0 and a numeric string such as '12' are accepted too, and a char
    /// returns as its code.
    /// </summary>
    [Theory]
    [InlineData("EchoSByte", "-128", -128L)]
    [InlineData("EchoSByte", "127", 127L)]
    [InlineData("EchoByte", "255", 255L)]
    [InlineData("EchoByte", "3.0", 3L)]
    [InlineData("EchoInt16", "-32768", -32768L)]
    [InlineData("EchoUInt16", "65535", 65535L)]
    [InlineData("EchoInt32", "-2147483648", -2147483648L)]
    [InlineData("EchoInt32", "2147483647.0", 2147483647L)]
    [InlineData("EchoUInt32", "4294967295", 4294967295L)]
    [InlineData("EchoInt64", "math.maxinteger", long.MaxValue)]
    [InlineData("EchoInt64", "math.mininteger", long.MinValue)]
    [InlineData("EchoUInt64", "math.maxinteger", long.MaxValue)]
    [InlineData("EchoChar", "65", 65L)]
    [InlineData("EchoInt32", "'12'", 12L)]
    public void IntegersReachEveryHostIntegerType(string method, string argument, long expected)
    {
        Assert.Equal(expected, Eval($"Host.Calc.{method}({argument})"));
    }

    [Fact]
    public void LargeUInt64BecomesAFloatAndComesBack()
    {
        // 2^63 has no Lua integer form; it crosses as an integral float in both directions.
        Assert.Equal(9223372036854775808.0, Eval("Host.Calc.EchoUInt64(2^63)"));
    }

    /// <summary>
    /// Values are refused, not wrapped: 256 must not reach a byte as 0. The empty argument makes a
    /// call without arguments, reported differently from nil.
    /// </summary>
    [Theory]
    [InlineData("EchoByte", "256", "number 256 out of range for Byte")]
    [InlineData("EchoByte", "-1", "number -1 out of range for Byte")]
    [InlineData("EchoSByte", "128", "number 128 out of range for SByte")]
    [InlineData("EchoInt16", "40000", "number 40000 out of range for Int16")]
    [InlineData("EchoUInt16", "-5", "out of range for UInt16")]
    [InlineData("EchoInt32", "2^31", "number 2147483648 out of range for Int32")]
    [InlineData("EchoUInt32", "-1", "out of range for UInt32")]
    [InlineData("EchoInt64", "2^63", "out of range for Int64")]
    [InlineData("EchoUInt64", "-1", "number -1 out of range for UInt64")]
    [InlineData("EchoChar", "70000", "out of range for Char")]
    [InlineData("EchoInt32", "1.5", "number has no integer representation")]
    [InlineData("EchoInt32", "'x'", "number expected, got string")]
    [InlineData("EchoInt32", "nil", "number expected, got nil")]
    [InlineData("EchoInt32", "", "number expected, got no value")]
    [InlineData("EchoDouble", "{}", "number expected, got table")]
    [InlineData("EchoBoolean", "1", "boolean expected, got number")]
    [InlineData("EchoString", "{}", "string expected, got table")]
    [InlineData("EchoMode", "1.5", "number has no integer representation")]
    [InlineData("EchoMode", "'Sideways'", "'Sideways' is not a member of Mode")]
    public void ValuesThatDoNotFitAreLuaErrors(string method, string argument, string message)
    {
        var error = ErrorOf($"Host.Calc.{method}({argument})");
        Assert.Contains($"bad argument #1 to 'Calc.{method}'", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// These values are exact in single, double and decimal alike, so they can be compared without
    /// a tolerance.
    /// </summary>
    [Theory]
    [InlineData("Host.Calc.EchoDouble(1.25)", 1.25)]
    [InlineData("Host.Calc.EchoDouble(3)", 3.0)]
    [InlineData("Host.Calc.EchoSingle(0.5)", 0.5)]
    [InlineData("Host.Calc.EchoDecimal(2.5)", 2.5)]
    public void FloatsCrossAsNumbers(string code, double expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    /// <summary>
    /// An enum parameter takes a number or a member name but returns as a number, so 'On' gives 1.
    /// With EchoObject the Lua value itself decides the type that comes back.
    /// </summary>
    [Theory]
    [InlineData("Host.Calc.EchoBoolean(true)", true)]
    [InlineData("Host.Calc.EchoBoolean(false)", false)]
    [InlineData("Host.Calc.EchoString('héllo 世界')", "héllo 世界")]
    [InlineData("Host.Calc.EchoString(12)", "12")]
    [InlineData("Host.Calc.EchoString(1.5)", "1.5")]
    [InlineData("Host.Calc.EchoMode(7)", 7L)]
    [InlineData("Host.Calc.EchoMode('On')", 1L)]
    [InlineData("Host.Mode.Auto", 7L)]
    [InlineData("Host.Calc.EchoNullable(4)", 4L)]
    [InlineData("Host.Calc.EchoObject(4)", 4L)]
    [InlineData("Host.Calc.EchoObject(0.5)", 0.5)]
    [InlineData("Host.Calc.EchoObject('s')", "s")]
    [InlineData("Host.Calc.EchoObject(true)", true)]
    [InlineData("Host.Calc.Answer", 42L)]
    public void ValuesRoundTrip(string code, object expected)
    {
        Assert.Equal(expected, Eval(code));
    }

    [Theory]
    [InlineData("Host.Calc.EchoString(nil)")]
    [InlineData("Host.Calc.EchoNullable(nil)")]
    [InlineData("Host.Calc.EchoObject(nil)")]
    [InlineData("Host.Calc.EchoBytes(nil)")]
    [InlineData("Host.Calc.NullText()")]
    public void NilAndNullMapToEachOther(string code)
    {
        // The comparison runs in Lua, so the host sees a plain true.
        Assert.Equal(true, Eval($"{code} == nil"));
    }

    [Fact]
    public void RepeatedStringsCrossWithTheirCurrentText()
    {
        // Short strings are made and collected so that new texts of the same length take the old ones' places.
        Assert.Equal("ok", Eval("""
            (function()
              for i = 1, 3000 do
                local s = string.format('%05d', i)
                if Host.Calc.EchoString(s) ~= s or Host.Calc.EchoString(s) ~= s then return s end
                if i % 50 == 0 then collectgarbage() end
              end
              return 'ok'
            end)()
            """));

        // A stored string read again and again, then replaced.
        Assert.Equal(new object?[] { "a", "a", "a", "b", "b" }, Lua.DoString("""
            local c = Host.Counter('a')
            local x, y, z = c.Name, c.Name, c.Name
            c.Name = 'b'
            return x, y, z, c.Name, c.Name
            """));
    }

    [Fact]
    public void ByteArraysAreLuaStringsBothWays()
    {
        // The bytes are a, 0, b and 255: a zero does not cut the string short, and 255 is not
        // decoded as text.
        Assert.Equal(4L, Eval("Host.Calc.Length('a\\0b\\255')"));
        Assert.Equal(true, Eval("Host.Calc.MakeBytes() == '\\0\\1\\2\\255'"));
        Assert.Equal(true, Eval("Host.Calc.EchoBytes('\\0\\200z') == '\\0\\200z'"));
        Lua.DoString("function bytes() return '\\0\\200z' end");
        using var function = Lua.GetFunctionRef("bytes")!;
        // Covers the result of a Lua function called from the host. A lone byte 200 is not valid
        // UTF-8, so a detour through text would alter it.
        Assert.Equal(new byte[] { 0, 200, (byte)'z' }, function.Call<byte[]>());
    }
}
