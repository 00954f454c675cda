namespace Marlow.Lua.Tests.Protobuf;

/// <summary>"pb.slice", "pb.buffer", "pb.conv", "pb.io", "pb.unsafe" and the hex helpers.</summary>
public sealed class PbLowLevelTests : IDisposable
{
    private readonly PbLuaState _lua = new(loadSchemas: false);

    public PbLowLevelTests() =>
        _lua.Run("""
            slice, buffer, conv, pbio, unsafe = require 'pb.slice', require 'pb.buffer', require 'pb.conv', require 'pb.io', require 'pb.unsafe'
            """);

    [Theory]
    [InlineData("v", "300", "AC 02")]
    [InlineData("v", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("i", "4294967295", "FF FF FF FF FF FF FF FF FF 01")]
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
    [InlineData("t", "'abc'", "03 61 62 63")]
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
            if '{format}' == 'i' then want = -1 end
            assert(v == want, 'read back ' .. tostring(v))
            """);
    }

    // '(' ... ')' wraps the bytes written between them in a length; '#' n prefixes everything after the
    // first n bytes with its length.
    [Theory]
    [InlineData("''", "'v(v(s))v', 1, 2, 'xy', 3", "01 05 02 03 02 78 79 03")]
    [InlineData("''", "'(c)', string.rep('x', 200)", "C8 01")]
    [InlineData("'ab', 'cd'", "'#', 2", "61 62 02 63 64")]
    [InlineData("'ab'", "'#', 0", "02 61 62")]
    [InlineData("'ab'", "'#', 2", "61 62 00")]
    [InlineData("''", "'vv#', 8, 1, 1", "08 01 01")]
    public void LengthPrefixesCoverTheRightBytes(string content, string arguments, string hexStart)
    {
        _lua.Run($"b = buffer.new({content}):pack({arguments})");
        Assert.StartsWith(hexStart, _lua.RunString("return b:tohex()"));
    }

    [Fact]
    public void ALengthPrefixAfterEncodingFramesTheMessage()
    {
        _lua.Run("""
            assert(pb.load(schema3))
            local b = buffer.new('head')
            local before = #b
            pb.encode('marlow.test.Scalars', {i32 = 1}, b)
            b:pack('#', before)
            assert(b:tohex() == '68 65 61 64 02 18 01', b:tohex())
            """);
    }

    [Theory]
    [InlineData("buffer.pack('(')", "unmatch '(' in format")]
    [InlineData("buffer.pack(')')", "unexpected ')' in format")]
    [InlineData("buffer.pack('!')", "invalid formater: '!'")]
    [InlineData("buffer.pack('i', 'foo')", "bad argument #2 to 'pack' (number expected for type 'int32', got string)")]
    [InlineData("buffer.pack('i', true)", "bad argument #2 to 'pack' (number expected for type 'int32', got boolean)")]
    [InlineData("buffer.pack('F', {})", "bad argument #2 to 'pack' (number expected for type 'double', got table)")]
    [InlineData("buffer.pack('s', 1)", "bad argument #2 to 'pack' (string expected for type 'bytes', got number)")]
    [InlineData("buffer.pack('v', 'foo')", "bad argument #2 to 'pack' (integer format error: 'foo')")]
    [InlineData("buffer.pack('v', 1e308)", "bad argument #2 to 'pack' (integer format error: '1e+308')")]
    [InlineData("buffer.pack('v', true)", "bad argument #2 to 'pack' (number/string expected, got boolean)")]
    [InlineData("buffer.new():pack('#', 1)", "encode bytes fail")]
    [InlineData("buffer.new('ab'):pack('#', -1)", "encode bytes fail")]
    [InlineData("buffer.new():pack('vi', 1, 'x')", "bad argument #4 to 'pack' (number expected for type 'int32', got string)")]
    public void BadFormatsAndValuesRaiseTheLibrarysTexts(string call, string message) =>
        Assert.Equal(message, _lua.RunString($"return fails(function() return {call} end)"));

    [Fact]
    public void AFailedPackLeavesTheBufferAsItWas()
    {
        _lua.Run("""
            local b = buffer.new('ab')
            assert(not pcall(b.pack, b, '#v', 0, 'x'))
            assert(b:result() == 'ab')
            """);
    }

    [Theory]
    [InlineData("buffer.pack('vvv', 1, 2, 3)", "'\\1\\2\\3'")]
    [InlineData("buffer.tohex(buffer.pack('d', 4294967295))", "'FF FF FF FF'")]
    [InlineData("buffer.result('abc', 2)", "'bc'")]
    [InlineData("buffer():pack('vvv', 1, 2, 3):result()", "'\\1\\2\\3'")]
    [InlineData("buffer('foo', 'bar'):result()", "'foobar'")]
    [InlineData("buffer.new('foo', nil):result()", "'foo'")]
    [InlineData("#buffer.new('foo'):reset()", "0")]
    [InlineData("tostring(buffer.new()):match('^pb.Buffer')", "'pb.Buffer'")]
    [InlineData("slice('\\3\\1\\2\\3'):tohex()", "'03 01 02 03'")]
    [InlineData("slice('\\3\\1\\2\\3'):result(-3)", "'\\1\\2\\3'")]
    [InlineData("select('#', slice.unpack('\\255\\1', 'v@'))", "2")]
    [InlineData("select(2, slice.unpack('\\255\\1', 'v@'))", "3")]
    [InlineData("select(2, slice.unpack('\\1', 'v*v', 1))", "1")]
    [InlineData("slice.unpack(buffer('\\7'), 'v')", "7")]
    [InlineData("slice.unpack('foobar', 'cc', 3, 3)", "'foo'")]
    [InlineData("slice.unpack('', 'v')", "nil")]
    [InlineData("select('#', slice.unpack('', 'v'))", "1")]
    [InlineData("select('#', slice.unpack('\\1', 'vv'))", "2")]
    [InlineData("select(2, slice.unpack('\\1', 'vv'))", "nil")]
    [InlineData("#slice.new():reset('foo')", "3")]
    public void StaticAndCallableFormsWork(string expression, string expected) =>
        _lua.Run($"local got, want = {expression}, {expected}; assert(got == want, tostring(got))");

    [Fact]
    public void SliceViewsEnterAndLeave()
    {
        _lua.Run("""
            local data = buffer.new():pack('v(vv)v', 8, 1, 2, 9):result()
            local s = slice.new(data)
            assert(#s == 5 and s:level() == 1)
            assert(s:unpack('v') == 8)
            assert(s:enter() == s)
            assert(s:level() == 2 and #s == 2)
            local a, b = s:unpack('vv')
            assert(a == 1 and b == 2 and #s == 0)
            assert(s:unpack('v') == nil, 'at the end of the view')
            local p, i, j = s:level(2)
            assert(p == 5 and i == 3 and j == 4, p .. ' ' .. i .. ' ' .. j)
            local outer = {s:level(1)}
            assert(outer[1] == 5 and outer[2] == 1 and outer[3] == 5)
            assert(s:level(3) == nil)
            local self, level = s:leave()
            assert(self == s and level == 1 and s:unpack('v') == 9)
            assert(select(2, s:leave()) == 1, 'the outermost view is never left')
            -- cursor moves: '@' position, '*' absolute, '+' relative
            local v1, at, v2 = s:unpack('*v@*v', 1, 1)
            assert(v1 == 8 and at == 2 and v2 == 8)
            assert(s:unpack('+v', 1) == 1)
            assert(s:unpack('+s', -2) == '\1\2')
            assert(slice.new(data, 3, 4):unpack('vv') == 1)
            s:reset('\5\6')
            assert(s:result() == '\5\6' and s:unpack('v') == 5 and s:result() == '\6' and s:tohex() == '06')
            s:enter(2)
            assert(s:unpack('v') == 6)
            for n = 3, 20 do s:enter(1, 2); assert(s:level() == n) end
            assert(tostring(s):find('^pb.Slice: '))
            s:delete()
            assert(#s == 0)
            """);
    }

    [Theory]
    [InlineData("slice.unpack(('\\255'):rep(10), 'v')", "invalid varint value at offset 1")]
    [InlineData("slice.unpack('\\255\\255\\255', 'i')", "invalid varint value at offset 1")]
    [InlineData("slice.unpack('\\1\\255', 'vv')", "invalid varint value at offset 2")]
    [InlineData("slice.unpack('\\3\\1\\2', 's')", "invalid bytes value at offset 1")]
    [InlineData("slice.unpack('\\1\\2\\3', 'd')", "invalid fixed32 value at offset 1")]
    [InlineData("slice.unpack('\\1\\2\\3', 'X')", "invalid fixed64 value at offset 1")]
    [InlineData("slice.unpack('\\3\\1\\2', 'c', 5)", "invalid sub string at offset 1")]
    [InlineData("slice.unpack('\\1', '!')", "invalid formater: '!'")]
    [InlineData("slice.unpack(true, 'v')", "bad argument #1 to 'unpack' (string/buffer/slice expected, got boolean)")]
    [InlineData("slice('\\1'):enter()", "bytes wireformat expected at offset 1")]
    [InlineData("slice('\\1\\0'):enter():leave(3)", "level (3) exceed max level 2")]
    public void BadReadsRaiseTheLibrarysTexts(string call, string message) =>
        Assert.Equal(message, _lua.RunString($"return fails(function() return {call} end)"));

    [Theory]
    [InlineData("", "conv.encode_int32(-1)", "-1")]
    [InlineData("", "conv.encode_int32(0x123FFFFFFFE)", "-2")]
    [InlineData("", "conv.decode_int32(0xFFFFFFFF)", "-1")]
    [InlineData("", "conv.encode_uint32(-1)", "4294967295")]
    [InlineData("", "conv.decode_uint32(0x1FFFFFFFF)", "4294967295")]
    [InlineData("", "conv.encode_sint32(-1)", "1")]
    [InlineData("", "conv.encode_sint32('---1')", "1")]
    [InlineData("", "conv.decode_sint32(3)", "-2")]
    [InlineData("", "conv.decode_sint32(0xFFFFFFFF)", "-2147483648")]
    [InlineData("", "conv.encode_sint64(math.mininteger)", "-1")]
    [InlineData("", "conv.decode_sint64(-1)", "-9223372036854775808")]
    [InlineData("", "conv.encode_uint32('12')", "12")]
    [InlineData("", "conv.encode_float(1.5)", "1069547520")]
    [InlineData("", "conv.encode_float('1.5')", "1069547520")]
    [InlineData("", "conv.decode_float(1069547520)", "1.5")]
    [InlineData("", "conv.encode_double(-2.0)", "-4611686018427387904")]
    [InlineData("", "conv.decode_double(-4611686018427387904)", "-2.0")]
    [InlineData("int64_as_string", "conv.encode_int32(-1)", "#18446744073709551615")]
    [InlineData("int64_as_string", "conv.encode_int32(5)", "5")]
    [InlineData("int64_as_string", "conv.decode_sint64(conv.encode_sint64('#1311768467294899695'))", "#1311768467294899695")]
    [InlineData("int64_as_hexstring", "conv.decode_sint64(conv.encode_sint64('#0x1234567890ABCDEF'))", "#0x1234567890ABCDEF")]
    [InlineData("", "fails(conv.encode_sint64, true)", "bad argument #1 to 'encode_sint64' (number/string expected, got boolean)")]
    [InlineData("", "fails(conv.encode_sint64, '@xyz')", "bad argument #1 to 'encode_sint64' (integer format error: '@xyz')")]
    [InlineData("", "fails(conv.encode_float, {})", "bad argument #1 to 'encode_float' (number expected, got table)")]
    public void ConvConvertsBetweenWireIntegers(string option, string call, string expected)
    {
        if (option.Length > 0)
        {
            _lua.Run($"pb.option '{option}'");
        }

        Assert.Equal(expected, _lua.RunString($"return tostring({call})"));
    }

    [Fact]
    public void HexHelpersRoundTrip()
    {
        _lua.Run("""
            assert(pb.tohex('\0\1\255') == '00 01 FF' and pb.tohex('\0\1\255', 2, 2) == '01')
            assert(pb.fromhex('00 01 ff\n0A') == '\0\1\255\10')
            assert(pb.fromhex('01 23 456789ABCDEF') == '\1\35\69\103\137\171\205\239')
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

    [Theory]
    [InlineData("type((unsafe.touserdata('abc')))", "'userdata'")]
    [InlineData("select(2, unsafe.touserdata('abc'))", "3")]
    [InlineData("select(2, unsafe.touserdata(buffer('xy')))", "2")]
    [InlineData("unsafe.slice(unsafe.touserdata('\\1\\2')):unpack('v')", "1")]
    [InlineData("unsafe.decode('marlow.test.Narrow', unsafe.touserdata('\\8\\5')).a", "5")]
    [InlineData("pb.decode('marlow.test.Narrow', unsafe.slice(unsafe.touserdata('\\56\\6'))).g", "6")]
    [InlineData("unsafe.use('global')", "true")]
    [InlineData("unsafe.use('local')", "true")]
    [InlineData("fails(unsafe.decode, '', true, 1)", "\"bad argument #2 to 'decode' (userdata expected, got boolean)\"")]
    [InlineData("fails(unsafe.slice, true, 1)", "\"bad argument #1 to 'slice' (userdata expected, got boolean)\"")]
    [InlineData("fails(unsafe.slice, unsafe.touserdata(io.stdin))", "\"bad argument #1 to 'slice' (userdata expected, got userdata)\"")]
    [InlineData("fails(function() local p, n = unsafe.touserdata('abc'); return unsafe.slice(p, n + 1) end)", "\"bad argument #1 to 'slice' (pointer not handed out by pb.unsafe.touserdata (or no longer kept))\"")]
    [InlineData("fails(unsafe.use, 'shared')", "\"bad argument #1 to 'use' (invalid option 'shared')\"")]
    public void UnsafeReadsOnlyTheBytesItHandedOut(string expression, string expected)
    {
        _lua.Run("assert(pb.load(schema3))");
        _lua.Run($"local got, want = {expression}, {expected}; assert(got == want, tostring(got))");
    }

    [Fact]
    public void UnsafePointersFallOutOfTheListAfterCapacity()
    {
        _lua.Run("""
            local p, n = unsafe.touserdata('kept for a while')
            assert(unsafe.slice(p, n):result() == 'kept for a while')
            for i = 1, 64 do unsafe.touserdata('other ' .. i) end
            assert(not pcall(unsafe.slice, p, n), 'no longer listed, no longer read')
            """);
    }

    public void Dispose() => _lua.Dispose();
}
