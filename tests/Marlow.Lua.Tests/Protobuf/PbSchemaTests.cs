using Google.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated.Ext;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>Loading descriptor sets, type information, extensions, types not loaded or cleared, and states.</summary>
public sealed class PbSchemaTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    [Theory]
    [InlineData("good", "true", "#good + 1")]
    [InlineData("''", "true", "1")]
    [InlineData("good .. '\\10\\5\\1'", "false", "#good + 2")] // a file entry running past the end
    [InlineData("'\\16\\255\\255\\1\\10\\2\\18\\3'", "false", "8")] // the package name runs past its file entry
    [InlineData("'\\10\\2\\34\\0'", "false", "5")] // a message without a name
    [InlineData("'\\10\\9\\34\\7\\10\\1M\\18\\2\\24\\1'", "false", "10")] // a field without a name
    [InlineData("'\\10\\2\\10\\1'", "false", "4")] // the file name cut short
    public void LoadReportsTheOffsetAfterTheDataOrWhereReadingFailed(string data, string ok, string offset)
    {
        _lua.SetBytes("good", PbLuaState.DescriptorSet(Differential3Reflection.Descriptor));
        _lua.Run($"""
            local results = table.pack(pb.load({data}))
            assert(results.n == 2 and results[1] == {ok} and results[2] == {offset}, tostring(results[1]) .. ' ' .. tostring(results[2]))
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
    [InlineData("return pb.field('marlow.test.Color', 'MINUS')", "MINUS|-5")]
    [InlineData("return pb.field('marlow.test.Color', 2)", "GREEN|2")]
    [InlineData("return pb.field('marlow.test.Color', 3)", "")]
    [InlineData("return pb.enum('marlow.test.Color', 'MINUS')", "-5")]
    [InlineData("return pb.enum('marlow.test.Color', 2)", "GREEN")]
    [InlineData("return pb.enum('marlow.test.Color', 3)", "")]
    [InlineData("return fails(pb.enum, 'marlow.test.Scalars', 1)", "bad argument #1 to 'enum' (type 'marlow.test.Scalars' does not exists)")]
    [InlineData("return fails(pb.field, 'marlow.test.Nope', 1)", "bad argument #1 to 'field' (type 'marlow.test.Nope' does not exists)")]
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

    [Theory]
    [InlineData("double", "F")]
    [InlineData("sint64", "J")]
    [InlineData("string", "t")]
    [InlineData("bytes", "s")]
    [InlineData("enum", "v")]
    [InlineData("group", "g")]
    [InlineData("varint", "v")]
    [InlineData("64bit", "q")]
    [InlineData("32bit", "d")]
    [InlineData("gstart", "!")]
    [InlineData(".marlow.test.Scalars", "message")]
    [InlineData("marlow.test.Color", "v")]
    [InlineData("whatever", "!")]
    [InlineData("t", "string")]
    [InlineData("S", "message")]
    [InlineData("s", "bytes")]
    [InlineData("v", "enum")]
    [InlineData("y", "sfixed32")]
    [InlineData("z", "!")]
    public void TypefmtConvertsBetweenTypeNamesAndFormats(string argument, string expected) =>
        Assert.Equal(expected, _lua.RunString($"return pb.typefmt('{argument}')"));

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
            local values = {}
            for name, number in pb.fields 'marlow.test.Color' do values[#values + 1] = name .. '=' .. number end
            assert(table.concat(values, ' ') == 'COLOR_UNSPECIFIED=0 RED=1 GREEN=2 MINUS=-5', table.concat(values, ' '))
            assert(pb.types()(nil, 'not-exists') == nil)
            """);
    }

    [Fact]
    public void ClearRemovesAFieldATypeOrAll()
    {
        _lua.Run("""
            pb.clear('marlow.test.Narrow', 'g')
            assert(pb.field('marlow.test.Narrow', 'g') == nil and pb.field('marlow.test.Narrow', 'a') == 'a')
            assert(pb.type('marlow.test.Narrow'))
            assert(pb.tohex(pb.encode('marlow.test.Narrow', {a = 1, g = 2})) == '08 01', 'a cleared field is no field')
            local t = pb.decode('marlow.test.Narrow', '\8\1\56\2')
            assert(t.a == 1 and t.g == nil)

            -- a type cleared: gone, and fields naming it are left out of encoding and decoding
            local bytes = pb.encode('marlow.test.Nested', {scalars = {i32 = 1}, oi = 3})
            pb.clear('marlow.test.Scalars')
            assert(pb.type('marlow.test.Scalars') == nil)
            assert(fails(pb.encode, 'marlow.test.Scalars', {}) == "bad argument #1 to 'encode' (type 'marlow.test.Scalars' does not exists)")
            assert(pb.tohex(pb.encode('marlow.test.Nested', {scalars = {i32 = 1}, oi = 3})) == '50 03')
            local n = pb.decode('marlow.test.Nested', bytes)
            assert(n.scalars == nil and n.oi == 3)
            assert(pb.load(schema))
            assert(pb.decode('marlow.test.Nested', bytes).scalars.i32 == 1, 'loaded again, it is back')

            pb.clear('not-exists')
            pb.clear('marlow.test.Narrow', 'not-a-field')
            pb.clear()
            assert(pb.types()(nil, nil) == nil)
            """);
    }

    [Fact]
    public void AMessageTypeNotLoadedEncodesAndDecodesAsAnEmptyMessage()
    {
        _lua.Run("""
            pb.clear()
            assert(pb.load(ext_more))
            assert(pb.type('marlow.ext.Plain') == nil, 'a type only named is no type')
            local t = {plain = {x = 1}, other = 2}
            local bytes = pb.encode('marlow.ext.Holder', t)
            assert(pb.tohex(bytes) == '0A 00 10 02', pb.tohex(bytes))
            local back = pb.decode('marlow.ext.Holder', bytes)
            assert(next(back.plain) == nil and back.other == 2)
            assert(pb.load(ext_base))
            local full = pb.encode('marlow.ext.Holder', t)
            assert(pb.tohex(full) == '0A 02 08 01 10 02' and pb.decode('marlow.ext.Holder', full).plain.x == 1)
            """);
    }

    [Fact]
    public void ExtensionsAddFieldsToTheTypeTheyExtendEvenBeforeItIsLoaded()
    {
        var message = new Extendable { Id = 7 };
        message.SetExtension(ExtMoreExtensions.ExtName, "named");
        message.GetOrInitializeExtension(Holder.Extensions.ExtList).Add(new[] { 3, 4 });
        _lua.SetBytes("bytes", message.ToByteArray());
        _lua.Run("""
            pb.clear()
            assert(pb.load(ext_more))
            assert(pb.load(ext_base))
            assert(pb.field('marlow.ext.Extendable', 'ext_name') == 'ext_name' and pb.field('marlow.ext.Extendable', 101) == 'ext_list')
            local t = pb.decode('marlow.ext.Extendable', bytes)
            assert(t.id == 7 and t.ext_name == 'named' and t.ext_list[1] == 3 and t.ext_list[2] == 4)
            assert(pb.encode('marlow.ext.Extendable', t) == bytes)
            """);
    }

    [Fact]
    public void CustomOptionsDecodeThroughTheirExtensionAndAliasesNameTheLastValue()
    {
        _lua.Run("""
            assert(pb.load(descriptor))
            assert(pb.load(ext_base))
            local set = pb.decode('google.protobuf.FileDescriptorSet', ext_base)
            local file = set.file[1]
            local tier = file.enum_type[1]
            assert(tier.name == 'Tier' and tier.value[1].options.label == 'low' and tier.value[2].options.label == 'high')
            assert(pb.enum('marlow.ext.Aliased', 1) == 'FIRST' and pb.enum('marlow.ext.Aliased', 'ONE') == 1)
            """);
    }

    [Fact]
    public void ReloadingAddsToTheTypesLoaded()
    {
        _lua.Run("""
            pb.clear('marlow.test.Narrow', 'g')
            assert(pb.load(schema))
            assert(pb.field('marlow.test.Narrow', 'g') == 'g', 'the field is loaded again')
            local n = 0
            for _ in pb.fields 'marlow.test.Narrow' do n = n + 1 end
            assert(n == 2)
            """);
    }

    [Fact]
    public void RequiringTheModulesAgainSharesTypesAndOptions()
    {
        _lua.Run("""
            package.loaded.pb = nil
            local other = require 'pb'
            assert(other ~= pb and other.type('marlow.test.Scalars') ~= nil)
            other.option 'int64_as_string'
            local slice = require 'pb.slice'
            assert(slice.unpack('\255\255\255\255\255\255\255\255\255\1', 'v') == '#18446744073709551615')
            assert(pb.decode('marlow.test.Scalars', '\32\255\255\255\255\255\255\255\255\255\1').i64 == '#-1')
            """);
    }

    [Fact]
    public void StatesSwapTypesNotOptions()
    {
        _lua.Run("""
            local old = pb.state()
            assert(type(old) == 'userdata' and pb.state() == old and old.setdefault)
            assert(pb.state(nil) == old and pb.type('marlow.test.Scalars') == nil)
            local fresh = pb.state()
            assert(fresh ~= old)
            pb.option 'enum_as_value'
            assert(pb.load(schema))
            assert(pb.decode('marlow.test.Scalars', '').color == 0)
            assert(old:setdefault() == fresh and pb.state() == old)
            assert(pb.decode('marlow.test.Scalars', '').color == 0, 'options belong to the module, not the state')
            pb.clear('marlow.test.Scalars')
            fresh:setdefault()
            assert(pb.type('marlow.test.Scalars'))
            assert(fails(pb.state, {}) == "bad argument #1 to 'state' (pb.State expected, got table)")
            """);
    }

    public void Dispose() => _lua.Dispose();
}
