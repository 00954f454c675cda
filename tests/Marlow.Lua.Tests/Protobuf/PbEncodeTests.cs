using Google.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated2;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>Encoding tables: accepted value forms, presence, and the errors for values that do not fit.</summary>
public sealed class PbEncodeTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    [Theory]
    [InlineData("{i64 = '#-5'}", "I64", "-5")]
    [InlineData("{u64 = '#18446744073709551615'}", "U64", "18446744073709551615")]
    [InlineData("{u64 = '#0xff'}", "U64", "255")]
    [InlineData("{i64 = '12'}", "I64", "12")]
    [InlineData("{i32 = 3.0}", "I32", "3")]
    [InlineData("{i32 = -1}", "I32", "-1")]
    [InlineData("{u32 = -1}", "U32", "4294967295")]
    [InlineData("{f = 1}", "F", "1")]
    [InlineData("{d = '2.5'}", "D", "2.5")]
    [InlineData("{s = 12}", "S", "12")]
    [InlineData("{b = 1}", "B", "True")]
    [InlineData("{color = 'GREEN'}", "Color", "Green")]
    [InlineData("{color = 2}", "Color", "Green")]
    [InlineData("{color = '#2'}", "Color", "Green")]
    [InlineData("{color = 77}", "Color", "77")]
    public void ValuesAreAcceptedInTheirDocumentedForms(string table, string property, string expected)
    {
        var bytes = _lua.RunBytes($"return pb.encode('marlow.test.Scalars', {table})");
        var message = Scalars.Parser.ParseFrom(bytes);
        Assert.Equal(expected, Convert.ToString(typeof(Scalars).GetProperty(property)!.GetValue(message), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("marlow.test.Scalars", "{i32 = 0, s = '', b = false, d = 0.0, color = 'COLOR_UNSPECIFIED'}", "")]
    [InlineData("marlow.test.Nested", "{opt_i32 = 0, opt_s = ''}", "A0 01 00 AA 01 00")]
    [InlineData("marlow.test.Nested", "{oi = 0}", "50 00")]
    [InlineData("marlow.test.Nested", "{scalars = {}}", "0A 00")]
    [InlineData("marlow.test2.Legacy", "{i = 0, s = ''}", "08 00 12 00")]
    [InlineData("marlow.test.Scalars", "{i32 = 1, unknown_key = 5, [1] = 2}", "18 01")]
    [InlineData("marlow.test.Repeats", "{i32 = {}, s = {}}", "")]
    [InlineData("marlow.test.Repeats", "{i32 = {1, -1}}", "1A 0B 01 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("marlow.test.Repeats", "{unpacked_i32 = {1, 2}}", "90 01 01 90 01 02")]
    [InlineData("marlow.test.Maps", "{si = {[''] = 0}}", "0A 00")]
    public void PresenceDecidesWhatIsWritten(string type, string table, string hex)
    {
        Assert.Equal(hex, _lua.RunString($"return pb.tohex(pb.encode('{type}', {table}))"));
    }

    [Fact]
    public void EncodeDefaultValuesWritesProto3Zeros()
    {
        _lua.Run("pb.option 'encode_default_values'");
        Assert.Equal("18 00 7A 00", _lua.RunString("return pb.tohex(pb.encode('marlow.test.Scalars', {i32 = 0, by = ''}))"));
    }

    [Fact]
    public void EncodeAppendsToABuffer()
    {
        _lua.Run("""
            local buffer = require 'pb.buffer'.new('\1')
            assert(pb.encode('marlow.test.Scalars', {i32 = 1}, buffer) == buffer)
            assert(buffer:result() == '\1\24\1')
            -- a failed encode leaves the buffer as it was
            assert(not pcall(pb.encode, 'marlow.test.Scalars', {i32 = 1, s = {}}, buffer))
            assert(buffer:result() == '\1\24\1')
            """);
    }

    [Theory]
    [InlineData("pb.encode('marlow.test.Nope', {})", "type 'marlow.test.Nope' does not exist")]
    [InlineData("pb.encode('marlow.test.Scalars', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('marlow.test.Scalars', {i32 = 'x'})", "integer format error for field 'i32': 'x'")]
    [InlineData("pb.encode('marlow.test.Scalars', {i32 = 1.5})", "number has no integer representation for field 'i32'")]
    [InlineData("pb.encode('marlow.test.Scalars', {i32 = {}})", "integer expected for field 'i32', got table")]
    [InlineData("pb.encode('marlow.test.Scalars', {d = true})", "number expected for field 'd', got boolean")]
    [InlineData("pb.encode('marlow.test.Scalars', {s = {}})", "string expected for field 's', got table")]
    [InlineData("pb.encode('marlow.test.Scalars', {b = 'yes'})", "boolean expected for field 'b', got string")]
    [InlineData("pb.encode('marlow.test.Scalars', {color = 'PURPLE'})", "invalid enum value 'PURPLE' for field 'color'")]
    [InlineData("pb.encode('marlow.test.Nested', {scalars = 1})", "table expected for field 'scalars', got number")]
    [InlineData("pb.encode('marlow.test.Repeats', {i32 = 1})", "table expected for field 'i32', got number")]
    [InlineData("pb.encode('marlow.test.Maps', {si = {[{}] = 1}})", "string expected for field 'key', got table")]
    [InlineData("local t = {}; t.child = t; pb.encode('marlow.test.Nested', t)", "message nesting too deep (over 100 levels)")]
    [InlineData("pb.encode('marlow.test2.WithGroup', {blob = {x = 1}})", "group field '.marlow.test2.WithGroup.blob' is not supported")]
    public void BadValuesRaiseNamingTheField(string script, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run(script));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void MetamethodsOfTheTableAreNotRun()
    {
        var bytes = _lua.RunBytes("""
            local t = setmetatable({i32 = 4}, {__index = function() error('index ran') end})
            return pb.encode('marlow.test.Scalars', t)
            """);
        Assert.Equal(4, Scalars.Parser.ParseFrom(bytes).I32);
    }

    [Fact]
    public void ErrorsRaisedAThousandTimesLeaveTheStateUsable()
    {
        _lua.Run("""
            for i = 1, 1000 do
              assert(not pcall(pb.encode, 'marlow.test.Scalars', {i32 = 'bad'}))
              assert(not pcall(pb.decode, 'marlow.test.Scalars', '\255'))
            end
            """);
        Assert.Equal(9, Scalars.Parser.ParseFrom(_lua.RunBytes("return pb.encode('marlow.test.Scalars', {i32 = 9})")).I32);
    }

    [Fact]
    public void PackAndUnpackUseFieldNumberOrder()
    {
        var bytes = _lua.RunBytes("return pb.pack('marlow.test2.WithoutGroup', 7, 8)");
        var message = WithoutGroup.Parser.ParseFrom(bytes);
        Assert.Equal((7, 8), (message.A, message.Z));
        _lua.SetBytes("bytes", new Legacy { I = 3, S = "x" }.ToByteArray());
        _lua.Run("""
            local i, s = pb.unpack(bytes, 'marlow.test2.Legacy', 'i', 's')
            assert(i == 3 and s == 'x')
            local a, z = pb.unpack(pb.pack('marlow.test2.WithoutGroup', 1, 2), 'marlow.test2.WithoutGroup')
            assert(a == 1 and z == 2)
            """);
    }

    public void Dispose() => _lua.Dispose();
}
