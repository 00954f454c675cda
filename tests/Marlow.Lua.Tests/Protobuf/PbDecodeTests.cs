using Google.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated2;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>What Google.Protobuf bytes decode to in Lua: value kinds, 64-bit forms, enums, unknown fields.</summary>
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
    [InlineData("int64_as_hexstring", "u64", "'#0xffffffffffffffff'", null)]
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

    [Fact]
    public void Proto3FillsZeroDefaultsAndProto2DoesNot()
    {
        _lua.Run("""
            local s = pb.decode('marlow.test.Scalars', '')
            assert(s.i32 == 0 and math.type(s.i32) == 'integer' and s.d == 0.0 and math.type(s.d) == 'float')
            assert(s.s == '' and s.b == false and s.color == 'COLOR_UNSPECIFIED')
            local n = pb.decode('marlow.test.Nested', '')
            assert(n.scalars == nil and n.opt_i32 == nil and n.oi == nil and n.repeats == nil)
            local l = pb.decode('marlow.test2.Legacy', '')
            assert(next(l) == nil, 'proto2 decodes no defaults unless asked')
            """);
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

    [Fact]
    public void LastOneofMemberWins()
    {
        var first = new Nested { Oi = 5 }.ToByteArray();
        var second = new Nested { Os = "text" }.ToByteArray();
        _lua.SetBytes("bytes", first.Concat(second).ToArray());
        _lua.Run("""
            local t = pb.decode('marlow.test.Nested', bytes)
            assert(t.os == 'text' and t.oi == nil)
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
            """);
    }

    [Theory]
    [InlineData("'\\8'", "truncated varint at offset 1")]
    [InlineData("'\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\127'", "varint too long at offset 1")]
    [InlineData("'\\114\\5ab'", "length-delimited value runs past the end at offset 1")]
    [InlineData("'\\0'", "invalid tag 0 at offset 0")]
    [InlineData("'\\15'", "invalid tag 15 at offset 0")]
    [InlineData("'\\9\\1\\2'", "truncated fixed64 at offset 1")]
    [InlineData("'\\19\\8\\1'", "truncated varint at offset 3")]
    public void MalformedDataRaisesWithTheOffset(string data, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run($"pb.decode('marlow.test.Scalars', {data})"));
        Assert.Contains("decode '.marlow.test.Scalars': " + message, error.Message);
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
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("pb.decode('marlow.test.Nested', bytes)"));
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
