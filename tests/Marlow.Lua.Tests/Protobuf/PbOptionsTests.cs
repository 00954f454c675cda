namespace Marlow.Lua.Tests.Protobuf;

/// <summary><c>pb.option</c>, <c>pb.defaults</c> and the hooks.</summary>
public sealed class PbOptionsTests : IDisposable
{
    private readonly PbLuaState _lua = new();

    [Fact]
    public void DefaultsTableHoldsSchemaDefaultsAndProto3Zeros()
    {
        _lua.Run("""
            local d = pb.defaults('marlow.test2.Legacy')
            assert(d.i == 42 and d.s == 'hi' and d.b == true and d.d == 1.5 and d.k == 'KIND_B')
            assert(d.by == 'a\1b' and d.big == -9000000000 and d.f == math.huge)
            assert(d.plain == nil and d.next == nil and d.unpacked == nil)
            local z = pb.defaults('marlow.test.Scalars')
            assert(z.i32 == 0 and z.s == '' and z.color == 'COLOR_UNSPECIFIED' and math.type(z.d) == 'float')
            local n = pb.defaults('marlow.test.Nested')
            assert(n.opt_i32 == nil and n.oi == nil and n.scalars == nil)
            pb.option 'enum_as_value'
            assert(pb.defaults('marlow.test2.Legacy').k == 2, 'rebuilt for the new option')
            """);
    }

    [Theory]
    [InlineData("no_default_values", "marlow.test.Scalars", "t.i32 == nil and getmetatable(t) == nil")]
    [InlineData("use_default_values", "marlow.test2.Legacy", "rawget(t, 'i') == 42 and rawget(t, 'k') == 'KIND_B'")]
    [InlineData("use_default_metatable", "marlow.test2.Legacy", "rawget(t, 'i') == nil and t.i == 42 and getmetatable(t) == pb.defaults('marlow.test2.Legacy')")]
    [InlineData("auto_default_values", "marlow.test2.Legacy", "t.i == nil")]
    [InlineData("decode_default_array", "marlow.test2.Legacy", "next(t.unpacked) == nil and next(t.packed) == nil and t.i == nil")]
    [InlineData("use_default_values", "marlow.test2.Legacy", "next(t.unpacked) == nil and t.i == 42")]
    [InlineData("use_default_metatable", "marlow.test.Repeats", "next(rawget(t, 'i32')) == nil")]
    [InlineData("decode_default_message", "marlow.test.Nested", "t.scalars.i32 == 0 and t.child.scalars ~= nil and t.child.child == nil and t.om == nil")]
    [InlineData("decode_default_message", "marlow.test2.Legacy", "type(t.next) == 'table' and t.next.next == nil")]
    public void DecodeDefaultsFollowTheOption(string option, string type, string check)
    {
        _lua.Run($"""
            pb.option '{option}'
            t = pb.decode('{type}', '')
            assert({check})
            """);
    }

    [Fact]
    public void ScriptSetDefaultsAndContainerMetatables()
    {
        _lua.Run("""
            local old = pb.defaults('marlow.test.Scalars', {i32 = 5, s = 'x', not_a_field = 1})
            assert(old.i32 == 0)
            local t = pb.decode('marlow.test.Scalars', '')
            assert(t.i32 == 5 and t.s == 'x' and t.not_a_field == nil)
            pb.defaults('marlow.test.Scalars', nil)
            assert(pb.decode('marlow.test.Scalars', '').i32 == 0)

            -- any other second value than a table drops the set table: the generated one is made again
            pb.defaults('marlow.test.Scalars', {i32 = 6})
            pb.defaults('marlow.test.Scalars', 'clear')
            assert(pb.defaults('marlow.test.Scalars').i32 == 0)

            local array, map = {__name = 'array'}, {__name = 'map'}
            assert(pb.defaults('*array', array) == nil)
            pb.defaults('*map', map)
            local r = pb.decode('marlow.test.Repeats', pb.encode('marlow.test.Repeats', {i32 = {1}}))
            assert(getmetatable(r.i32) == array and getmetatable(r.msgs) == array, 'empty lists too')
            local m = pb.decode('marlow.test.Maps', pb.encode('marlow.test.Maps', {si = {a = 1}}))
            assert(getmetatable(m.si) == map and m.si.a == 1)
            assert(pb.defaults('*array') == array and pb.defaults('*arr') == array)
            assert(pb.defaults('*arr', nil) == array and getmetatable(pb.decode('marlow.test.Repeats', '').i32) == nil)
            """);
    }

    [Fact]
    public void AnUnsetContainerMetatableIsMadeWhenAskedForAndUsedFromThen()
    {
        _lua.Run("""
            assert(getmetatable(pb.decode('marlow.test.Maps', '').si) == nil)
            local map = pb.defaults('*map')
            assert(type(map) == 'table' and pb.defaults('*map') == map)
            assert(getmetatable(pb.decode('marlow.test.Maps', '').si) == map)
            """);
    }

    [Fact]
    public void DecodeHooksRunOnlyWhenEnabled()
    {
        _lua.Run("""
            local seen = 0
            assert(pb.hook('marlow.test.Scalars', function(t) seen = seen + 1; t.hooked = true end) == nil)
            local bytes = pb.encode('marlow.test.Nested', {scalars = {i32 = 1}, repeats = {msgs = {{}, {}}}})
            assert(pb.decode('marlow.test.Nested', bytes).scalars.hooked == nil and seen == 0)
            pb.option 'enable_hooks'
            local t = pb.decode('marlow.test.Nested', bytes)
            assert(t.scalars.hooked and t.repeats.msgs[2].hooked and seen == 3)
            -- a hook's non-nil result replaces the value; enum hooks see the enum value
            pb.hook('marlow.test.Scalars', function(t) return 'replaced' end)
            pb.hook('marlow.test.Color', function(v) return v .. '!' end)
            local n = pb.decode('marlow.test.Nested', pb.encode('marlow.test.Nested', {scalars = {i32 = 1}, oc = 'RED'}))
            assert(n.scalars == 'replaced' and n.oc == 'RED!')
            assert(type(pb.hook('marlow.test.Scalars', nil)) == 'function' and pb.hook('marlow.test.Scalars') == nil)
            pb.option 'disable_hooks'
            assert(pb.decode('marlow.test.Nested', bytes).scalars.i32 == 1)
            """);
    }

    [Fact]
    public void EncodeHooksReplaceValuesBeforeEncoding()
    {
        _lua.Run("""
            pb.encode_hook('marlow.test.Scalars', function(t) return {i32 = t.value * 2} end)
            pb.encode_hook('marlow.test.Color', function(v) if v == 'favourite' then return 'GREEN' end end)
            pb.option 'enable_enchooks'
            local t = pb.decode('marlow.test.Nested', pb.encode('marlow.test.Nested', {scalars = {value = 21}, oc = 'favourite'}))
            assert(t.scalars.i32 == 42 and t.oc == 'GREEN')
            local top = pb.decode('marlow.test.Scalars', pb.encode('marlow.test.Scalars', {value = 4}))
            assert(top.i32 == 8)
            pb.option 'disable_enchooks'
            assert(not pcall(pb.encode, 'marlow.test.Nested', {oc = 'favourite'}))
            """);
    }

    [Fact]
    public void HookErrorsBecomeLuaErrorsWithTheirValue()
    {
        _lua.Run("""
            pb.option 'enable_hooks'
            local marker = {}
            pb.hook('marlow.test.Scalars', function() error(marker) end)
            local ok, err = pcall(pb.decode, 'marlow.test.Scalars', '')
            assert(not ok and err == marker, 'the error object itself comes through')
            pb.hook('marlow.test.Scalars', function() error('boom') end)
            local ok2, err2 = pcall(pb.decode, 'marlow.test.Scalars', '')
            assert(not ok2 and err2:find('boom'))
            """);
    }

    [Fact]
    public void HooksAndDefaultsSurviveReloadingTheSchema()
    {
        _lua.Run("""
            pb.option 'enable_hooks'
            pb.hook('marlow.test.Scalars', function(t) t.hooked = true end)
            pb.defaults('marlow.test.Scalars', {i32 = 3})
            assert(pb.load(schema))
            local t = pb.decode('marlow.test.Scalars', '')
            assert(t.hooked and t.i32 == 3)
            """);
    }

    [Theory]
    [InlineData("pb.option('fast_mode')", "bad argument #1 to 'option' (invalid option 'fast_mode')")]
    [InlineData("pb.hook('marlow.test.Scalars', true)", "bad argument #2 to 'hook' (function expected, got boolean)")]
    [InlineData("pb.encode_hook('-invalid-type-')", "bad argument #1 to 'encode_hook' (type not found)")]
    [InlineData("pb.hook('-invalid-type-')", "bad argument #1 to 'hook' (type not found)")]
    [InlineData("pb.defaults('-invalid-type-')", "bad argument #1 to 'defaults' (type not found)")]
    public void BadSettingsRaiseTheLibrarysTexts(string call, string message) =>
        Assert.Equal(message, _lua.RunString($"return fails(function() return {call} end)"));

    public void Dispose() => _lua.Dispose();
}
