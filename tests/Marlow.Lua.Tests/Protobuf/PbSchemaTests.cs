using Marlow.Lua.Tests.Protobuf.Generated;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>Loading descriptor sets and reading type information back.</summary>
public sealed class PbSchemaTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    [Fact]
    public void LoadReportsBytesReadOrTheOffsetItFailedAt()
    {
        var schema = PbLuaState.DescriptorSet(Differential3Reflection.Descriptor);
        _lua.SetBytes("good", schema);
        _lua.SetBytes("bad", [.. schema, 0x0A, 0x05, 0x01]);
        _lua.Run($"""
            local ok, n = pb.load(good)
            assert(ok == true and n == {schema.Length})
            local ok2, at, why = pb.load(bad)
            assert(ok2 == false and at == {schema.Length} and why:find('past the end'))
            assert(pb.load('\10\3\10\1') == false, 'a file entry that is not a FileDescriptorProto')
            assert(pb.load('') == true)
            """);
    }

    [Fact]
    public void LoadFileReadsADescriptorSetFromDisk()
    {
        var path = Path.Combine(Path.GetTempPath(), $"marlow-schema-{Guid.NewGuid():N}.pb");
        try
        {
            File.WriteAllBytes(path, PbLuaState.DescriptorSet(Differential3Reflection.Descriptor));
            _lua.Lua.PushString(path);
            _lua.Lua.SetGlobal("path");
            _lua.Run("""
                pb.clear()
                assert(pb.loadfile(path))
                assert(pb.type('marlow.test.Scalars'))
                local ok, err = pb.loadfile(path .. '.missing')
                assert(ok == nil and err:find('missing'))
                """);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("return pb.type('marlow.test.Scalars')", ".marlow.test.Scalars|Scalars|message")]
    [InlineData("return pb.type('.marlow.test.Maps.SiEntry')", ".marlow.test.Maps.SiEntry|SiEntry|map")]
    [InlineData("return pb.type('marlow.test.Color')", ".marlow.test.Color|Color|enum")]
    [InlineData("return pb.type('marlow.test.Nope')", "")]
    [InlineData("return pb.field('marlow.test.Scalars', 'i64')", "i64|4|int64|nil|optional")]
    [InlineData("return pb.field('marlow.test.Scalars', 1000)", "far|1000|int32|nil|optional")]
    [InlineData("return pb.field('marlow.test.Scalars', 'color')", "color|16|.marlow.test.Color|nil|optional")]
    [InlineData("return pb.field('marlow.test.Repeats', 'i32')", "i32|3|int32|nil|packed")]
    [InlineData("return pb.field('marlow.test.Repeats', 'unpacked_i32')", "unpacked_i32|18|int32|nil|repeated")]
    [InlineData("return pb.field('marlow.test.Repeats', 's')", "s|14|string|nil|repeated")]
    [InlineData("return pb.field('marlow.test.Maps', 'si')", "si|1|.marlow.test.Maps.SiEntry|nil|repeated")]
    [InlineData("return pb.field('marlow.test.Nested', 'os')", "os|11|string|nil|optional|choice|0")]
    [InlineData("return pb.field('marlow.test.Nested', 'opt_i32')", "opt_i32|20|int32|nil|optional")]
    [InlineData("return pb.field('marlow.test2.Legacy', 'k')", "k|5|.marlow.test2.Kind|KIND_B|optional")]
    [InlineData("return pb.field('marlow.test2.Legacy', 'packed')", "packed|9|int32|nil|packed")]
    [InlineData("return pb.field('marlow.test2.Legacy', 'unpacked')", "unpacked|8|int32|nil|repeated")]
    [InlineData("return pb.field('marlow.test2.Legacy', 'nope')", "")]
    [InlineData("return pb.enum('marlow.test.Color', 'MINUS')", "-5")]
    [InlineData("return pb.enum('marlow.test.Color', 2)", "GREEN")]
    [InlineData("return pb.enum('marlow.test.Color', 3)", "")]
    [InlineData("return pb.typefmt('sint64')", "J")]
    [InlineData("return pb.typefmt('y')", "sfixed32")]
    public void TypeInformation(string script, string expected)
    {
        var count = _lua.Run(script);
        // Trailing nils are not compared: the boundary wrapper pads results to two values.
        var values = Enumerable.Range(1, count).Select(i => _lua.Lua.IsNil(i) ? "nil" : _lua.Lua.ToString(i)).ToList();
        while (values.Count > 0 && values[^1] == "nil")
        {
            values.RemoveAt(values.Count - 1);
        }

        Assert.Equal(expected, string.Join("|", values));
    }

    [Fact]
    public void IteratorsListTypesAndFieldsInOrder()
    {
        _lua.Run("""
            local kinds = {}
            for name, basename, kind in pb.types() do kinds[name] = kind end
            assert(kinds['.marlow.test.Scalars'] == 'message' and kinds['.marlow.test.Color'] == 'enum')
            assert(kinds['.marlow.test.Maps.SiEntry'] == 'map' and kinds['.marlow.test2.WithGroup.Blob'] == 'message')
            local numbers = {}
            for name, number, type in pb.fields 'marlow.test.Scalars' do numbers[#numbers + 1] = number end
            assert(#numbers == 17 and numbers[1] == 1 and numbers[16] == 16 and numbers[17] == 1000)
            """);
    }

    [Fact]
    public void ClearRemovesOneTypeOrAll()
    {
        _lua.Run("""
            pb.clear('marlow.test.Narrow')
            assert(pb.type('marlow.test.Narrow') == nil and pb.type('marlow.test.Wide') ~= nil)
            assert(not pcall(pb.encode, 'marlow.test.Narrow', {}))
            pb.clear()
            assert(pb.types()(nil, nil) == nil)
            """);
    }

    [Fact]
    public void FieldTypesLoadedLaterAreFound()
    {
        // A schema naming a type that is not loaded yet fails to encode it, then works once it is.
        _lua.Run("pb.clear()");
        _lua.SetBytes("schema2", PbLuaState.DescriptorSet(Differential3Reflection.Descriptor));
        _lua.Run("""
            assert(pb.load(schema2))
            pb.clear('marlow.test.Scalars')
            local ok, err = pcall(pb.encode, 'marlow.test.Nested', {scalars = {i32 = 1}})
            assert(not ok and err:find("type '.marlow.test.Scalars' of field '.marlow.test.Nested.scalars' is not loaded"), err)
            assert(pb.load(schema2))
            assert(pb.decode('marlow.test.Nested', pb.encode('marlow.test.Nested', {scalars = {i32 = 1}})).scalars.i32 == 1)
            """);
    }

    [Fact]
    public void EachOpenedModuleHasItsOwnTypes()
    {
        _lua.Run("""
            package.loaded.pb = nil
            local other = require 'pb'
            assert(other ~= pb and other.type('marlow.test.Scalars') == nil and pb.type('marlow.test.Scalars') ~= nil)
            """);
    }

    [Fact]
    public void StatesSwapTypesAndOptions()
    {
        _lua.Run("""
            local old = pb.state(nil)
            assert(type(old) == 'userdata' and pb.type('marlow.test.Scalars') == nil)
            pb.option 'enum_as_value'
            assert(pb.load(schema))
            assert(pb.decode('marlow.test.Scalars', '').color == 0)
            local fresh = pb.state(old)
            assert(pb.decode('marlow.test.Scalars', '').color == 'COLOR_UNSPECIFIED')
            pb.state(fresh)
            assert(pb.decode('marlow.test.Scalars', '').color == 0)
            assert(not pcall(pb.state, {}))
            """);
    }

    public void Dispose() => _lua.Dispose();
}
