namespace Marlow.Lua.Tests.RapidJson;

/// <summary><c>rapidjson.Document</c> from Lua: construction, parse, JSON pointers, stringify and files.</summary>
public sealed class RapidJsonDocumentTests : IDisposable
{
    private const string Fixture = """{"a":["apple","air"],"/":10,"~":0.5," ":"ws"}""";

    private readonly JsonLuaState _lua = new();

    public RapidJsonDocumentTests() => _lua.SetGlobal("fixture", Fixture);

    [Theory]
    [InlineData("rapidjson.Document()")]
    [InlineData("rapidjson.Document('{\"a\": [\"b\", \"c\"]}')")]
    [InlineData("rapidjson.Document({a = {'b', 'c'}})")]
    [InlineData("rapidjson.Document('[')")]
    public void ConstructorsMakeDocuments(string call) =>
        Assert.Equal("userdata rapidjson.Document", _lua.RunString($"local d = {call}; return type(d) .. ' ' .. tostring(d):match('^[%w.]+')"));

    [Theory]
    [InlineData("rapidjson.Document(nil)", "bad argument #1 to 'Document' (none, string or table expected, got nil)")]
    [InlineData("rapidjson.Document(true)", "bad argument #1 to 'Document' (none, string or table expected, got boolean)")]
    [InlineData("rapidjson.Document(10)", "bad argument #1 to 'Document' (none, string or table expected, got number)")]
    [InlineData("rapidjson.Document(io.output())", "bad argument #1 to 'Document' (none, string or table expected, got FILE*)")]
    [InlineData("rapidjson.Document(print)", "bad argument #1 to 'Document' (none, string or table expected, got function)")]
    [InlineData("rapidjson.Document({print})", "value type : function")]
    [InlineData("rapidjson.Document():parse({})", "bad argument #1 to 'parse' (string expected, got table)")]
    [InlineData("rapidjson.Document():get(5)", "bad argument #1 to 'get' (invalid JSON pointer)")]
    [InlineData("rapidjson.Document():get()", "bad argument #1 to 'get' (string expected, got no value)")]
    [InlineData("rapidjson.Document():get('a')", "bad argument #1 to 'get' (invalid JSON pointer)")]
    [InlineData("rapidjson.Document():get('/~2')", "bad argument #1 to 'get' (invalid JSON pointer)")]
    [InlineData("rapidjson.Document():get('#/a b')", "bad argument #1 to 'get' (invalid JSON pointer)")]
    [InlineData("rapidjson.Document():set('/a', print)", "value type : function")]
    [InlineData("rapidjson.Document('[]'):set('/100000', 1)", "array index 100000 too far past the end (0 elements)")]
    [InlineData("rapidjson.Document():set('/a' .. ('/x'):rep(1000), 1)", "nested too depth")]
    [InlineData("rapidjson.Document():stringify(1)", "bad argument #1 to 'stringify' (table expected, got number)")]
    [InlineData("rapidjson.Document():save(nil)", "bad argument #1 to 'save' (string expected, got nil)")]
    [InlineData("rapidjson.Document():save('/nonexistent-dir/x.json')", "error while open file")]
    [InlineData("rapidjson.Document():parseFile('/nonexistent-dir/x.json')", "error while open file")]
    [InlineData("rapidjson.Document().get('x', '/a')", "calling 'get' on bad self (rapidjson.Document expected, got string)")]
    public void BadArgumentsRaise(string call, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => _lua.Run(call));
        Assert.Equal("test:1: " + message, error.Message);
    }

    [Theory]
    [InlineData("[]", "true")]
    [InlineData("  {\"a\" : 1}  ", "true")]
    [InlineData("[", "nil Invalid value. (1)")]
    [InlineData("{\"a\":1,}", "nil Missing a name for object member. (7)")]
    [InlineData("", "nil The document is empty. (0)")]
    public void ParseReturnsTrueOrNilAndTheParseError(string text, string expected)
    {
        _lua.SetGlobal("text", text);
        Assert.Equal(expected, _lua.RunString("local ok, message = rapidjson.Document():parse(text); return tostring(ok) .. (message and ' ' .. message or '')"));
    }

    [Fact]
    public void AFailedParseLeavesNull() =>
        Assert.Equal("true", _lua.RunString("local d = rapidjson.Document(fixture); d:parse('[1,'); return tostring(d:get('') == rapidjson.null)"));

    // get(pointer [, default]) on the fixture; tables are shown as encode writes them (keys sorted).
    [Theory]
    [InlineData("''", """{" ":"ws","/":10,"a":["apple","air"],"~":0.5}""")]
    [InlineData("'/a'", """["apple","air"]""")]
    [InlineData("'/a/0'", "\"apple\"")]
    [InlineData("'/a/1'", "\"air\"")]
    [InlineData("'/a/3'", "nil")]
    [InlineData("'/d'", "nil")]
    [InlineData("'/d', 'disk'", "\"disk\"")]
    [InlineData("'/a/3', 'ace'", "\"ace\"")]
    [InlineData("'/a/0', 'ace'", "\"apple\"")]
    [InlineData("'/~1'", "10")]
    [InlineData("'/~0'", "0.5")]
    [InlineData("'/ '", "\"ws\"")]
    [InlineData("'#/%20'", "\"ws\"")]
    [InlineData("'#/~1'", "10")]
    [InlineData("'#'", """{" ":"ws","/":10,"a":["apple","air"],"~":0.5}""")]
    [InlineData("'/a/01'", "nil")]
    [InlineData("'/a/-'", "nil")]
    [InlineData("'/a/0/x'", "nil")]
    [InlineData("'/~1/x'", "nil")]
    public void GetFollowsJsonPointers(string arguments, string expected) =>
        Assert.Equal(expected, _lua.RunString($$"""
            local v = rapidjson.Document(fixture):get({{arguments}})
            return v == nil and 'nil' or rapidjson.encode(v, {sort_keys = true})
            """));

    [Fact]
    public void GetReturnsValuesAsDecodeDoes()
    {
        _lua.Run("""
            local d = rapidjson.Document('{"a":[],"o":{},"n":null,"i":1,"f":1.0,"big":18446744073709551615}')
            assert(rapidjson.isarray(d:get('/a')) and rapidjson.isobject(d:get('/o')))
            assert(rapidjson.encode(d:get('/a')) == '[]' and d:get('/n') == rapidjson.null)
            assert(math.type(d:get('/i')) == 'integer' and math.type(d:get('/f')) == 'float')
            assert(d:get('/big') == 18446744073709551615.0)
            assert(rapidjson.Document():get('') == rapidjson.null)
            """);
    }

    // set(pointer, value) on a document parsed from the start text, then stringify.
    [Theory]
    [InlineData("", "'/a', true", """{"a":true}""")]
    [InlineData("", "'/a', 1", """{"a":1}""")]
    [InlineData("", "'/a', 2.5", """{"a":2.5}""")]
    [InlineData("", "'/a', 'apple'", """{"a":"apple"}""")]
    [InlineData("", "'/a', {'apple', 'air'}", """{"a":["apple","air"]}""")]
    [InlineData("", "'/a', {b = 'bike'}", """{"a":{"b":"bike"}}""")]
    [InlineData("", "'/a', rapidjson.array()", """{"a":[]}""")]
    [InlineData("", "'/a/b/c', true", """{"a":{"b":{"c":true}}}""")]
    [InlineData("", "'/a', nil", """{"a":null}""")]
    [InlineData("", "'/0', 'x'", """["x"]""")]
    [InlineData("{\"z\":1,\"a\":2}", "'/m', 3", """{"z":1,"a":2,"m":3}""")]
    [InlineData("{\"z\":1,\"a\":2}", "'/z', {1}", """{"z":[1],"a":2}""")]
    [InlineData("{\"z\":1,\"a\":2}", "'', {1, 2}", "[1,2]")]
    [InlineData("[1]", "'/-', 2", "[1,2]")]
    [InlineData("[1]", "'/3', 'x'", """[1,null,null,"x"]""")]
    [InlineData("[1]", "'/0/k', 'x'", """[{"k":"x"}]""")]
    [InlineData("{\"a\":1}", "'/a/0', true", """{"a":[true]}""")]
    [InlineData("{\"a\":1}", "'/a/-', true", """{"a":{"-":true}}""")]
    [InlineData("{\"a\":[]}", "'#/a%20b', 1", """{"a":[],"a b":1}""")]
    public void SetCreatesWhatThePointerNames(string start, string arguments, string expected)
    {
        _lua.SetGlobal("start", start);
        Assert.Equal(expected, _lua.RunString($"local d = rapidjson.Document(); if start ~= '' then d:parse(start) end; d:set({arguments}); return d:stringify()"));
    }

    [Theory]
    [InlineData(Fixture, "{}", Fixture)]
    [InlineData(Fixture, "{pretty = true}", "{\n    \"a\": [\n        \"apple\",\n        \"air\"\n    ],\n    \"/\": 10,\n    \"~\": 0.5,\n    \" \": \"ws\"\n}")]
    [InlineData("[1.0,-0.0,1e21,1e20,0.1,1.5e-7,18446744073709551615,-9223372036854775808]", "{}", "[1.0,-0.0,1e21,100000000000000000000.0,0.1,1.5e-7,18446744073709551615,-9223372036854775808]")]
    [InlineData("{\"a\":[],\"b\":{},\"c\":\"\\u0001\\\"é\"}", "{pretty = true}", "{\n    \"a\": [],\n    \"b\": {},\n    \"c\": \"\\u0001\\\"é\"\n}")]
    [InlineData("{\"a\":1,\"a\":2}", "{}", "{\"a\":1,\"a\":2}")]
    public void StringifyWritesTheDocumentInItsOrder(string text, string options, string expected)
    {
        _lua.SetGlobal("text", text);
        Assert.Equal(expected, _lua.RunString($"local d = rapidjson.Document(); if not d:parse(text) then return '' end; return d:stringify({options})"));
    }

    [Fact]
    public void SaveAndParseFileRoundTripThroughAFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"marlow-doc-{Guid.NewGuid():N}.json");
        try
        {
            _lua.SetGlobal("path", path);
            Assert.Equal(0, _lua.Run("rapidjson.Document(fixture):save(path)"));
            Assert.Equal(Fixture, File.ReadAllText(path));
            _lua.Run("rapidjson.Document(fixture):save(path, {pretty = true})");
            Assert.StartsWith("{\n    \"a\": [", File.ReadAllText(path));

            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"k\":[1]}"u8]);
            Assert.Equal("true {\"k\":[1]}", _lua.RunString("local d = rapidjson.Document(); local ok = d:parseFile(path); return tostring(ok) .. ' ' .. d:stringify()"));
            File.WriteAllText(path, "[1,]");
            Assert.Equal("nil Invalid value. (3)", _lua.RunString("local ok, message = rapidjson.Document():parseFile(path); return tostring(ok) .. ' ' .. message"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("{l = {1, 2.5, rapidjson.null, true}}", """{"l":[1,2.5,null,true]}""")]
    [InlineData("{n = 10 / 2}", """{"n":5}""")]
    [InlineData("{e = {}, [1.5] = 'dropped', [true] = 'dropped'}", """{"e":{}}""")]
    [InlineData("setmetatable({}, {__jsontype = 'array'})", "[]")]
    [InlineData("rapidjson.decode('[{}]')", "[{}]")]
    public void DocumentsFromTablesFollowTheEncodeRules(string table, string expected) =>
        Assert.Equal(expected, _lua.RunString($"return rapidjson.Document({table}):stringify()"));

    public void Dispose() => _lua.Dispose();
}
