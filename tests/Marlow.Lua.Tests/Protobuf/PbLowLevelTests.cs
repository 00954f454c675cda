namespace Marlow.Lua.Tests.Protobuf;

/// <summary>"pb.slice", "pb.buffer", "pb.conv", "pb.io" and the hex helpers.</summary>
public sealed class PbLowLevelTests : IDisposable
{
    private readonly PbLuaState _lua = new(loadSchemas: false);

    public PbLowLevelTests() =>
        _lua.Run("slice, buffer, conv, pbio = require 'pb.slice', require 'pb.buffer', require 'pb.conv', require 'pb.io'");

    [Theory]
    [InlineData("v", "300", "AC 02")]
    [InlineData("v", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("u", "4294967295", "FF FF FF FF 0F")]
    [InlineData("j", "-2", "03")]
    [InlineData("J", "-(1 << 40)", "FF FF FF FF FF 3F")]
    [InlineData("I", "math.mininteger", "80 80 80 80 80 80 80 80 80 01")]
    [InlineData("U", "'#18446744073709551615'", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("d", "0x01020304", "04 03 02 01")]
    [InlineData("x", "4294967295", "FF FF FF FF")]
    [InlineData("y", "-2", "FE FF FF FF")]
    [InlineData("q", "1", "01 00 00 00 00 00 00 00")]
    [InlineData("X", "-1", "FF FF FF FF FF FF FF FF")]
    [InlineData("Y", "-2", "FE FF FF FF FF FF FF FF")]
    [InlineData("f", "1.5", "00 00 C0 3F")]
    [InlineData("F", "-2.0", "00 00 00 00 00 00 00 C0")]
    [InlineData("b", "true", "01")]
    [InlineData("s", "'abc'", "03 61 62 63")]
    [InlineData("c", "'abc'", "61 62 63")]
    public void PackWritesAndUnpackReadsBack(string format, string value, string hex)
    {
        _lua.Run($"b = buffer.new():pack('{format}', {value})");
        Assert.Equal(hex, _lua.RunString("return b:tohex()"));
        var readFormat = format == "c" ? "c', 3, '" : format;
        _lua.Run($"""
            local v = slice.new(b:result()):unpack('{readFormat}')
            local want = {value}
            if type(want) == 'string' and want:sub(1, 1) == '#' then want = -1 end
            assert(v == want, 'read back ' .. tostring(v))
            """);
    }

    [Fact]
    public void PackNestsLengthsAndPrependsThem()
    {
        _lua.Run("""
            local b = buffer.new()
            b:pack('v(v(s))v', 1, 2, 'xy', 3)
            assert(b:tohex() == '01 05 02 03 02 78 79 03', b:tohex())
            local c = buffer.new('ab', 'cd')
            c:pack('#', 2)
            assert(c:tohex() == '61 03 62 63 64', c:tohex())
            assert(#c == 5 and c:result(2, 3) == '\3b' and c:result(-2) == 'cd' and c:tohex(1, 1) == '61')
            assert(c:reset('z'):result() == 'z' and tostring(c):find('^pb.Buffer: '))
            local big = buffer.new():pack('(c)', string.rep('x', 200))
            assert(#big == 202 and big:result(1, 2) == '\200\1')
            assert(not pcall(buffer.pack, buffer.new(), '(v', 1))
            assert(not pcall(buffer.pack, buffer.new(), 'z', 1))
            """);
    }

    [Fact]
    public void SliceViewsEnterAndLeave()
    {
        _lua.Run("""
            local data = buffer.new():pack('v(vv)v', 8, 1, 2, 9):result()
            local s = slice.new(data)
            assert(#s == 5 and s:level() == 1)
            assert(s:unpack('v') == 8)
            s:enter()
            assert(s:level() == 2 and #s == 2)
            local a, b = s:unpack('vv')
            assert(a == 1 and b == 2 and #s == 0)
            local p, i, j = s:level(2)
            assert(p == 5 and i == 3 and j == 4, p .. ' ' .. i .. ' ' .. j)
            local self, level = s:leave()
            assert(self == s and level == 1 and s:unpack('v') == 9)
            -- cursor moves: '@' position, '*' absolute, '+' relative
            local v1, at, v2 = s:unpack('*v@*v', 1, 1)
            assert(v1 == 8 and at == 2 and v2 == 8)
            assert(s:unpack('+v', 1) == 1)
            assert(slice.new(data, 3, 4):unpack('vv') == 1)
            s:reset('\5\6')
            assert(s:result() == '\5\6' and s:unpack('v') == 5 and s:result() == '\6' and s:result(1, 1) == '\5')
            s:enter(2)
            assert(s:unpack('v') == 6)
            assert(tostring(s):find('^pb.Slice: '))
            s:delete()
            assert(#s == 0)
            """);
    }

    [Theory]
    [InlineData("'\\255'", "v")]
    [InlineData("'\\1\\2'", "d")]
    [InlineData("'\\5ab'", "s")]
    [InlineData("'ab'", "z")]
    public void UnpackingBadBytesRaises(string data, string format)
    {
        Assert.Throws<LuaScriptException>(() => _lua.Run($"slice.new({data}):unpack('{format}')"));
    }

    [Theory]
    [InlineData("conv.encode_int32(-1)", "-1")]
    [InlineData("conv.decode_int32(0xFFFFFFFF)", "-1")]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.decode_uint32(0x1FFFFFFFF)", "4294967295")]
    [InlineData("conv.encode_sint32(-1)", "1")]
    [InlineData("conv.decode_sint32(3)", "-2")]
    [InlineData("conv.encode_sint64(math.mininteger)", "-1")]
    [InlineData("conv.decode_sint64(-1)", "-9223372036854775808")]
    [InlineData("conv.encode_float(1.5)", "1069547520")]
    [InlineData("conv.decode_float(1069547520)", "1.5")]
    [InlineData("conv.encode_double(-2.0)", "-4611686018427387904")]
    [InlineData("conv.decode_double(-4611686018427387904)", "-2.0")]
    public void ConvConvertsBetweenWireIntegers(string call, string expected) =>
        Assert.Equal(expected, _lua.RunString($"return tostring({call})"));

    [Fact]
    public void HexHelpersRoundTrip()
    {
        _lua.Run("""
            assert(pb.tohex('\0\1\255') == '00 01 FF')
            assert(pb.fromhex('00 01 ff\n0A') == '\0\1\255\10')
            assert(pb.fromhex(pb.tohex('hello')) == 'hello')
            assert(not pcall(pb.fromhex, 'zz') and not pcall(pb.fromhex, 'abc'))
            """);
    }

    [Fact]
    public void IoDumpsAndReadsBinaryFiles()
    {
        var path = Path.Combine(Path.GetTempPath(), $"marlow-pbio-{Guid.NewGuid():N}.bin");
        try
        {
            _lua.Lua.PushString(path);
            _lua.Lua.SetGlobal("path");
            _lua.Run("""
                assert(pbio.dump(path, '\0\1', buffer.new('\2')) == true)
                assert(pbio.read(path) == '\0\1\2')
                local none, err = pbio.read(path .. '.missing')
                assert(none == nil and type(err) == 'string')
                """);
            Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    public void Dispose() => _lua.Dispose();
}
