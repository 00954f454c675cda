using Google.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated2;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>Encoding tables: accepted value forms, presence, the errors for values that do not fit, pack and unpack.</summary>
public sealed class PbEncodeTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    [Theory]
    [InlineData("{i64 = '#-5'}", "I64", "-5")]
    [InlineData("{u64 = '#18446744073709551615'}", "U64", "18446744073709551615")]
    [InlineData("{u64 = '#0xff'}", "U64", "255")]
    [InlineData("{i64 = '12'}", "I64", "12")]
    [InlineData("{i32 = '#-3'}", "I32", "-3")]
    [InlineData("{i32 = ' 0x10 '}", "I32", "16")]
    [InlineData("{i32 = 3.0}", "I32", "3")]
    [InlineData("{i32 = -1}", "I32", "-1")]
    [InlineData("{u32 = -1}", "U32", "4294967295")]
    [InlineData("{f = 1}", "F", "1")]
    [InlineData("{d = '2.5'}", "D", "2.5")]
    [InlineData("{b = 1}", "B", "True")]
    [InlineData("{b = 0}", "B", "True")]
    [InlineData("{b = 'no'}", "B", "True")]
    [InlineData("{b = false}", "B", "False")]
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

    [Theory]
    [InlineData("marlow.test.Scalars", "{i32 = 0, by = ''}", "18 00 7A 00")]
    [InlineData("marlow.test.Repeats", "{i32 = {}, unpacked_i32 = {}}", "1A 00")]
    public void EncodeDefaultValuesWritesProto3ZerosAndEmptyPackedLists(string type, string table, string hex)
    {
        _lua.Run("pb.option 'encode_default_values'");
        Assert.Equal(hex, _lua.RunString($"return pb.tohex(pb.encode('{type}', {table}))"));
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
    [InlineData("pb.encode('marlow.test.Nope', {})", "bad argument #1 to 'encode' (type 'marlow.test.Nope' does not exists)")]
    [InlineData("pb.encode('marlow.test.Scalars', 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("pb.encode('marlow.test.Scalars', {s = true})", "bad argument #2 to 'encode' (string expected for field 's', got boolean)")]
    [InlineData("pb.encode('marlow.test.Scalars', {s = 12})", "bad argument #2 to 'encode' (string expected for field 's', got number)")]
    [InlineData("pb.encode('marlow.test.Scalars', {i32 = 'x'})", "bad argument #2 to 'encode' (number expected for field 'i32', got string)")]
    [InlineData("pb.encode('marlow.test.Scalars', {i64 = '1.5'})", "bad argument #2 to 'encode' (number expected for field 'i64', got string)")]
    [InlineData("pb.encode('marlow.test.Scalars', {i32 = 1.5})", "bad argument #2 to 'encode' (number expected for field 'i32', got number)")]
    [InlineData("pb.encode('marlow.test.Scalars', {i32 = {}})", "bad argument #2 to 'encode' (number expected for field 'i32', got table)")]
    [InlineData("pb.encode('marlow.test.Scalars', {d = true})", "bad argument #2 to 'encode' (number expected for field 'd', got boolean)")]
    [InlineData("pb.encode('marlow.test.Scalars', {color = 'PURPLE'})", "bad argument #2 to 'encode' (can not encode unknown enum 'PURPLE' at field 'color')")]
    [InlineData("pb.encode('marlow.test.Scalars', {color = true})", "bad argument #2 to 'encode' (number/string expected at field 'color', got boolean)")]
    [InlineData("pb.encode('marlow.test.Nested', {scalars = 1})", "bad argument #2 to 'encode' (table expected at field 'scalars', got number)")]
    [InlineData("pb.encode('marlow.test.Repeats', {i32 = true})", "bad argument #2 to 'encode' (table expected at field 'i32', got boolean)")]
    [InlineData("pb.encode('marlow.test.Maps', {si = {[1] = 1}})", "bad argument #2 to 'encode' (string expected for field 'key', got number)")]
    [InlineData("pb.encode('marlow.test.Nested', {scalars = {s = false}})", "bad argument #2 to 'encode' (string expected for field 's', got boolean)")]
    [InlineData("local t = {}; t.child = t; pb.encode('marlow.test.Nested', t)", "bad argument #2 to 'encode' (message nesting too deep (over 100 levels) in '.marlow.test.Nested'; does a table contain itself?)")]
    [InlineData("pb.encode('marlow.test2.WithGroup', {blob = {x = 1}})", "bad argument #2 to 'encode' (group field '.marlow.test2.WithGroup.blob' is not supported)")]
    public void BadValuesRaiseNamingTheField(string script, string message)
    {
        Assert.Equal(message, _lua.RunString($"return fails(function() {script} end)"));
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
              assert(not pcall(pb.decode, 'marlow.test.Scalars', '\8'))
            end
            """);
        Assert.Equal(9, Scalars.Parser.ParseFrom(_lua.RunBytes("return pb.encode('marlow.test.Scalars', {i32 = 9})")).I32);
    }

    [Fact]
    public void PackWritesValuesAsFieldsInFieldNumberOrder()
    {
        var bytes = _lua.RunBytes("return pb.pack('marlow.test2.WithoutGroup', 7, 8)");
        Assert.Equal((7, 8), (WithoutGroup.Parser.ParseFrom(bytes).A, WithoutGroup.Parser.ParseFrom(bytes).Z));
        _lua.Run("""
            local buffer = require 'pb.buffer'
            assert(pb.pack('marlow.test2.WithoutGroup', nil, 8) == '\40\8', 'nil leaves a field out')
            local b = buffer.new('\1')
            assert(pb.pack('marlow.test2.WithoutGroup', b, 7) == b and b:result() == '\1\8\7')
            assert(fails(pb.pack, 'marlow.test2.WithoutGroup', 1, 'x') == "bad argument #3 to 'pack' (number expected for field 'z', got string)")
            assert(fails(pb.pack, 'marlow.test2.WithoutGroup', b, 'x') == "bad argument #3 to 'pack' (number expected for field 'a', got string)")
            assert(b:result() == '\1\8\7', 'a failed pack leaves the buffer as it was')
            """);
    }

    [Theory]
    [InlineData("marlow.test2.Legacy", "'\\8\\3\\18\\1x'", "", "a == 3 and b == 'x' and c == nil")]
    [InlineData("marlow.test.Scalars", "''", "", "a == 0.0 and b == 0.0 and c == 0 and math.type(c) == 'integer'")]
    [InlineData("marlow.test.Scalars", "''", "no_default_values", "a == nil and b == nil and c == nil")]
    [InlineData("marlow.test.Nested", "''", "", "a.i32 == 0 and b.scalars == nil and c.i32[1] == nil and type(c.i32) == 'table'")]
    [InlineData("marlow.test.Repeats", "''", "", "a == 0.0 and b == 0.0 and c == 0")]
    [InlineData("marlow.test.Repeats", "'\\26\\2\\5\\6'", "", "c[1] == 5 and c[2] == 6")]
    [InlineData("marlow.test.Maps", "''", "", "a.key == '' and a.value == 0 and b.key == 0 and b.value == ''")]
    public void UnpackGivesEachFieldInFieldNumberOrder(string type, string data, string option, string check)
    {
        if (option.Length > 0)
        {
            _lua.Run($"pb.option '{option}'");
        }

        _lua.Run($"a, b, c = pb.unpack('{type}', {data})");
        _lua.Run($"assert({check})");
    }

    [Fact]
    public void PackAndUnpackRunTheHooksOfNestedTypesOnly()
    {
        _lua.Run("""
            pb.option 'enable_hooks'
            pb.option 'enable_enchooks'
            local seen = {}
            for _, name in ipairs {'marlow.test.Nested', 'marlow.test.Scalars'} do
              pb.hook(name, function(t) seen[#seen + 1] = 'decode ' .. name; return t end)
              pb.encode_hook(name, function(t) seen[#seen + 1] = 'encode ' .. name; return t end)
            end
            local bytes = pb.pack('marlow.test.Nested', {i32 = 4})
            local scalars = pb.unpack('marlow.test.Nested', bytes)
            assert(scalars.i32 == 4)
            assert(table.concat(seen, ',') == 'encode marlow.test.Scalars,decode marlow.test.Scalars', table.concat(seen, ','))
            assert(fails(pb.unpack, 'marlow.test2.Legacy', '\13\1') ==
              "type mismatch for field 'i' at offset 2, varint expected for type int32, got 32bit")
            """);
    }

    public void Dispose() => _lua.Dispose();
}
