using Google.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated2;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>
/// What bytes decode to in Lua: value kinds, 64-bit forms, enums, unknown fields, oneofs, empty lists,
/// and which damaged inputs give what could be read and which raise (with the library's texts).
/// </summary>
public sealed class PbDecodeTests : IDisposable
{
    private static readonly Scalars Sample = new()
    {
        D = -2.5, F = 1.5f, I32 = -1, I64 = long.MinValue, U32 = uint.MaxValue, U64 = ulong.MaxValue,
        S32 = -5, S64 = -(1L << 40), Fx32 = 0x80000000u, Fx64 = 1UL << 63, Sf32 = int.MinValue, Sf64 = -7,
        B = true, S = "中文 😀", By = ByteString.CopyFrom(0, 255, 10), Color = Color.Minus, Far = 300,
    };

    private readonly PbLuaState _lua = new();

    [Theory]
    [InlineData("", "d", "-2.5", "float")]
    [InlineData("", "f", "1.5", "float")]
    [InlineData("", "i32", "-1", "integer")]
    [InlineData("", "i64", "math.mininteger", "integer")]
    [InlineData("", "u32", "4294967295", "integer")]
    [InlineData("", "u64", "-1", "integer")]
    [InlineData("", "s32", "-5", "integer")]
    [InlineData("", "s64", "-(1 << 40)", "integer")]
    [InlineData("", "fx32", "2147483648", "integer")]
    [InlineData("", "fx64", "math.mininteger", "integer")]
    [InlineData("", "sf32", "-2147483648", "integer")]
    [InlineData("", "sf64", "-7", "integer")]
    [InlineData("", "b", "true", null)]
    [InlineData("", "s", "'中文 😀'", null)]
    [InlineData("", "by", "'\\0\\255\\n'", null)]
    [InlineData("", "color", "'MINUS'", null)]
    [InlineData("", "far", "300", "integer")]
    [InlineData("enum_as_value", "color", "-5", "integer")]
    [InlineData("int64_as_string", "i64", "'#-9223372036854775808'", null)]
    [InlineData("int64_as_string", "u64", "'#18446744073709551615'", null)]
    [InlineData("int64_as_string", "fx64", "'#9223372036854775808'", null)]
    [InlineData("int64_as_string", "sf64", "'#-7'", null)]
    [InlineData("int64_as_string", "u32", "4294967295", "integer")]
    [InlineData("int64_as_hexstring", "u64", "'#0xFFFFFFFFFFFFFFFF'", null)]
    [InlineData("int64_as_hexstring", "s64", "'#-0x10000000000'", null)]
    public void ScalarFieldsDecodeToTheirLuaForm(string option, string field, string expected, string? mathType)
    {
        _lua.SetBytes("bytes", Sample.ToByteArray());
        if (option.Length > 0)
        {
            _lua.Run($"pb.option '{option}'");
        }

        _lua.Run($"v = pb.decode('marlow.test.Scalars', bytes).{field}");
        _lua.Run($"assert(v == {expected}, 'got ' .. tostring(v))");
        if (mathType != null)
        {
            Assert.Equal(mathType, _lua.RunString("return math.type(v)"));
        }
    }

    [Fact]
    public void EnumNumbersAreTheWiresSixtyFourBitsUnderTheStringOptions()
    {
        // An enum value with no name is read as the 64 bits of its varint.
        _lua.Run("""
            pb.option 'enum_as_value'
            pb.option 'int64_as_string'
            local bytes = pb.encode('marlow.test.Scalars', {color = '#18446744073709551615'})
            assert(pb.decode('marlow.test.Scalars', bytes).color == '#18446744073709551615')
            pb.option 'int64_as_number'
            assert(pb.decode('marlow.test.Scalars', bytes).color == -1)
            """);
    }

    [Fact]
    public void FieldsUnknownToTheTypeAreSkipped()
    {
        var wide = new Wide { A = 5, B = 1UL << 60, C = "skip me", D = 9, E = Sample, F = { 1, 2, 3 }, G = -2 };
        _lua.SetBytes("bytes", wide.ToByteArray());
        _lua.Run("""
            local t = pb.decode('.marlow.test.Narrow', bytes)
            assert(t.a == 5 and t.g == -2)
            local n = 0
            for _ in pairs(t) do n = n + 1 end
            assert(n == 2, 'only the known fields are set')
            """);
    }

    [Fact]
    public void GroupsAreSkippedAsUnknown()
    {
        var message = new WithGroup { A = 1, Blob = new WithGroup.Types.Blob { X = 3, Y = "in a group" }, Z = 4 };
        _lua.SetBytes("bytes", message.ToByteArray());
        _lua.Run("""
            local t = pb.decode('.marlow.test2.WithoutGroup', bytes)
            assert(t.a == 1 and t.z == 4)
            """);
    }

    [Theory]
    [InlineData("marlow.test.Scalars", "s.i32 == 0 and math.type(s.i32) == 'integer' and s.d == 0.0 and math.type(s.d) == 'float' and s.s == '' and s.b == false and s.color == 'COLOR_UNSPECIFIED'")]
    [InlineData("marlow.test.Nested", "s.scalars == nil and s.opt_i32 == nil and s.oi == nil and s.choice == nil and s.repeats == nil")]
    [InlineData("marlow.test.Repeats", "next(s.i32) == nil and next(s.msgs) == nil and next(s.unpacked_color) == nil")]
    [InlineData("marlow.test.Maps", "next(s.si) == nil and next(s.sn) == nil")]
    [InlineData("marlow.test2.Legacy", "next(s) == nil")]
    public void Proto3FillsZerosAndEmptyListsAndMapsProto2NothingUnlessAsked(string type, string check)
    {
        _lua.Run($"s = pb.decode('{type}', '')");
        _lua.Run($"assert({check})");
    }

    [Fact]
    public void RepeatedScalarsAcceptPackedAndUnpackedWire()
    {
        // Field 3 (packed by schema) sent unpacked, field 18 (unpacked by schema) sent packed.
        _lua.Run("""
            local b = require 'pb.buffer'.new()
            b:pack('vi vi', 3 * 8, -1, 3 * 8, 7)
            b:pack('v(iii)', 18 * 8 + 2, 1, 2, 3)
            local t = pb.decode('marlow.test.Repeats', b)
            assert(#t.i32 == 2 and t.i32[1] == -1 and t.i32[2] == 7)
            assert(#t.unpacked_i32 == 3 and t.unpacked_i32[3] == 3)
            """);
    }

    [Theory]
    [InlineData(new[] { "oi" }, "t.oi == 5 and t.choice == 'oi'")]
    [InlineData(new[] { "oi", "os" }, "t.os == 'text' and t.oi == nil and t.choice == 'os'")]
    [InlineData(new[] { "om" }, "t.om.i32 == 0 and t.choice == 'om'")]
    [InlineData(new[] { "oc" }, "t.oc == 'COLOR_UNSPECIFIED' and t.choice == 'oc'")]
    [InlineData(new string[0], "t.choice == nil")]
    public void OneofMembersAreNamedUnderTheOneofAndTheLastWins(string[] members, string check)
    {
        var messages = members.Select(member => member switch
        {
            "oi" => new Nested { Oi = 5 },
            "os" => new Nested { Os = "text" },
            "om" => new Nested { Om = new Scalars() },
            _ => new Nested { Oc = Color.Unspecified },
        }).ToList();
        _lua.SetBytes("bytes", messages.SelectMany(m => m.ToByteArray()).ToArray());
        _lua.SetBytes("last", messages.Count == 0 ? [] : messages[^1].ToByteArray());
        _lua.Run($"""
            local t = pb.decode('marlow.test.Nested', bytes)
            assert({check})
            -- the oneof's name is no field: the table encodes to the member it names
            assert(pb.encode('marlow.test.Nested', t) == last)
            """);
    }

    [Fact]
    public void RepeatedMessageFieldMerges()
    {
        var first = new Nested { Scalars = new Scalars { I32 = 1, S = "a" } }.ToByteArray();
        var second = new Nested { Scalars = new Scalars { I64 = 2, S = "b" } }.ToByteArray();
        _lua.SetBytes("bytes", first.Concat(second).ToArray());
        _lua.Run("""
            local t = pb.decode('marlow.test.Nested', bytes)
            assert(t.scalars.i32 == 1 and t.scalars.i64 == 2 and t.scalars.s == 'b')
            """);
    }

    [Fact]
    public void DecodeIntoAGivenTableAndFromSlicesAndBuffers()
    {
        _lua.SetBytes("bytes", Sample.ToByteArray());
        _lua.Run("""
            local target = {keep = true}
            local t = pb.decode('marlow.test.Scalars', bytes, target)
            assert(t == target and t.keep and t.far == 300)
            local slice = require 'pb.slice'.new(bytes)
            assert(pb.decode('marlow.test.Scalars', slice).far == 300)
            local buffer = require 'pb.buffer'.new(bytes)
            assert(pb.decode('marlow.test.Scalars', buffer).far == 300)
            assert(pb.decode('marlow.test.Scalars').i32 == 0, 'no data is an empty message')
            """);
    }

    // Damage outside the schema's fields is read past: a tag that cannot be read ends the message, a
    // value of an unknown field that cannot be skipped is passed over tag by tag.
    [Theory]
    [InlineData("'\\240\\255\\255\\255\\255\\255\\255\\255\\255\\1\\1'", "next(t) == nil")] // tag over 32 bits
    [InlineData("'\\240\\255\\255\\255\\255\\255\\255\\255\\255\\255'", "next(t) == nil")] // tag never ends
    [InlineData("'\\240\\255\\255\\255\\255'", "next(t) == nil")] // tag cut short
    [InlineData("'\\121'", "next(t) == nil")] // field 15, 64-bit value missing
    [InlineData("'\\125\\1\\1'", "next(t) == nil")] // field 15, 32-bit value cut short
    [InlineData("'\\131\\1\\1\\2\\3'", "next(t) == nil")] // field 16, group never closed
    [InlineData("'\\131\\1\\132\\1'", "next(t) == nil")] // field 16, empty group
    [InlineData("'\\0\\5'", "next(t) == nil")] // field 0
    [InlineData("'\\127\\8\\7'", "t.i == 7")] // wire type 7: nothing to skip, reading goes on
    [InlineData("'\\121\\8\\7'", "t.i == 7")] // a short value passed over: its bytes are read as tags
    [InlineData("'\\8\\7\\240\\255'", "t.i == 7")] // what came before the damage stays
    public void DamageOutsideTheFieldsDecodesToWhatCouldBeRead(string data, string check)
    {
        _lua.Run($"t = pb.decode('marlow.test2.Legacy', {data})");
        _lua.Run($"assert({check})");
    }

    [Theory]
    [InlineData("marlow.test2.Legacy", "'\\8'", "invalid varint value at offset 2")]
    [InlineData("marlow.test2.Legacy", "'\\8\\255\\255'", "invalid varint value at offset 2")]
    [InlineData("marlow.test2.Legacy", "'\\16\\1'", "type mismatch for field 's' at offset 2, bytes expected for type string, got varint")]
    [InlineData("marlow.test2.Legacy", "'\\13\\1\\2\\3\\4'", "type mismatch for field 'i' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("marlow.test2.Legacy", "'\\18\\255'", "invalid bytes length: 0 (at offset 2)")]
    [InlineData("marlow.test2.Legacy", "'\\18\\10'", "unfinished bytes (len 10 at offset 3)")]
    [InlineData("marlow.test2.Legacy", "'\\33\\1\\2'", "invalid fixed64 value at offset 2")]
    [InlineData("marlow.test2.Legacy", "'\\77\\0\\0\\0\\0'", "type mismatch for repeated field 'packed' at offset 2, varint expected for type int32, got 32bit")]
    [InlineData("marlow.test2.Legacy", "'\\74\\2\\8\\255'", "invalid varint value at offset 4")]
    [InlineData("marlow.test2.Legacy", "'\\82\\2\\16\\1'", "type mismatch for field 's' at offset 4, bytes expected for type string, got varint")]
    [InlineData("marlow.test.Maps", "'\\8\\1'", "type mismatch for repeated field 'si' at offset 2, bytes expected for type message, got varint")]
    [InlineData("marlow.test.Maps", "'\\10\\2\\8\\1'", "type mismatch for field 'key' at offset 4, bytes expected for type string, got varint")]
    [InlineData("marlow.test.Scalars", "'\\133\\1\\1'", "type mismatch for field 'color' at offset 3, varint expected for type enum, got 32bit")]
    [InlineData("Foo", "''", "bad argument #1 to 'decode' (type 'Foo' does not exists)")]
    [InlineData("marlow.test.Scalars", "true", "bad argument #2 to 'decode' (string/buffer/slice expected, got boolean)")]
    public void KnownFieldsThatDoNotFitRaiseTheLibrarysTexts(string type, string data, string message)
    {
        Assert.Equal(message, _lua.RunString($"return fails(pb.decode, '{type}', {data})"));
        Assert.Equal(message, _lua.RunString($"return fails(function() return pb.decode('{type}', {data}) end)"));
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // 150 levels of Nested.child: beyond the decoder's limit of 100.
        var bytes = Array.Empty<byte>();
        for (var i = 0; i < 150; i++)
        {
            bytes = [0x12, .. Varint(bytes.Length), .. bytes];
        }

        _lua.SetBytes("bytes", bytes);
        var error = Assert.Throws<PbScriptException>(() => _lua.Run("pb.decode('marlow.test.Nested', bytes)"));
        Assert.Contains("message nesting too deep", error.Message);
    }

    private static byte[] Varint(int value)
    {
        var result = new List<byte>();
        while (value >= 0x80)
        {
            result.Add((byte)(value | 0x80));
            value >>= 7;
        }

        result.Add((byte)value);
        return result.ToArray();
    }

    public void Dispose() => _lua.Dispose();
}
