/*
 * Runs short Lua scripts against the rapidjson module and checks the text, values and error
 * messages that come back. Run gives the number of results and leaves them on the Lua stack, while
 * RunString gives a string result. Longer scripts hold their own Lua asserts, so a broken one
 * surfaces as an exception from Run.
 */
namespace Marlow.Lua.Tests.RapidJson;

/// <summary>The "rapidjson" functions as scripts use them.</summary>
public sealed class RapidJsonModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so globals such as v, text or path do not
    /// leak from one case into the next.
    /// </summary>
    private readonly JsonLuaState _lua = new();

    /// <summary>
    /// A fraction or exponent makes a float, so 1e2 shows as 100.0; other numbers stay integers
    /// while they fit in 64 signed bits. 9223372036854775808 is one past that range and falls back
    /// to a float. -0 becomes the integer 0 and loses its sign.
    /// </summary>
    [Theory]
    [InlineData("1", "integer", "1")]
    [InlineData("1.0", "float", "1.0")]
    [InlineData("-0", "integer", "0")]
    [InlineData("1e2", "float", "100.0")]
    [InlineData("9223372036854775807", "integer", "9223372036854775807")]
    [InlineData("-9223372036854775808", "integer", "-9223372036854775808")]
    [InlineData("9223372036854775808", "float", "9.2233720368548e+18")]
    public void DecodeKeepsIntegersAndFloatsApart(string json, string mathType, string shown)
    {
        // The text is pasted between single quotes, so a case here must hold no quote or
        // backslash.
        _lua.Run($"v = rapidjson.decode('{json}')");
        Assert.Equal(mathType, _lua.RunString("return math.type(v)"));
        Assert.Equal(shown, _lua.RunString("return tostring(v)"));
    }

    /// <summary>
    /// The number in parentheses is a zero-based offset: in [1,] the closing bracket at 3 stands
    /// where a value was due. An unclosed string is reported at the end of the text, an overflowing
    /// number at its first character.
    /// </summary>
    [Theory]
    [InlineData("", "The document is empty. (0)")]
    [InlineData("[1,]", "Invalid value. (3)")]
    [InlineData("{\"a\":1,}", "Missing a name for object member. (7)")]
    [InlineData("{\"a\" 1}", "Missing a colon after a name of object member. (5)")]
    [InlineData("[1 2]", "Missing a comma or ']' after an array element. (3)")]
    [InlineData("{\"a\":1 2}", "Missing a comma or '}' after an object member. (7)")]
    [InlineData("\"\\q\"", "Invalid escape character in string. (1)")]
    [InlineData("\"\\u00zz\"", "Incorrect hex digit after \\u escape in string. (5)")]
    [InlineData("\"\\ud800\"", "The surrogate pair in string is invalid. (7)")]
    [InlineData("\"abc", "Missing a closing quotation mark in string. (4)")]
    [InlineData("1e999", "Number too big to be stored in double. (0)")]
    [InlineData("1.x", "Miss fraction part in number. (2)")]
    [InlineData("1e", "Miss exponent in number. (2)")]
    [InlineData("1 2", "The document root must not be followed by other values. (2)")]
    public void DecodeErrorsAreNilPlusMessage(string json, string message)
    {
        // The results are read below at absolute indices 1 and 2, so the stack is emptied first.
        _lua.Lua.SetTop(0);
        // A global needs no Lua quoting, which would interpret the backslashes in these cases
        // before decode saw them.
        _lua.Lua.PushString(json);
        _lua.Lua.SetGlobal("text");
        Assert.Equal(2, _lua.Run("return rapidjson.decode(text)"));
        Assert.True(_lua.Lua.IsNil(1));
        Assert.Equal(message, _lua.Lua.ToString(2));
    }

    /// <summary>
    /// Integral floats that fit an integer lose their fraction, so 10 / 2 gives 5, while 1e20 is
    /// too large and keeps its .0. An untagged table with a sequence is an array: a hole becomes
    /// null and string keys such as x are dropped. Otherwise it is an object, which leaves out keys
    /// that are not strings, such as 1.5 and true. A __jsontype tag overrides the contents, so
    /// object({1, 2}) gives {}.
    /// </summary>
    [Theory]
    [InlineData("return rapidjson.encode(1)", "1")]
    [InlineData("return rapidjson.encode(1.5)", "1.5")]
    [InlineData("return rapidjson.encode(10 / 2)", "5")]
    [InlineData("return rapidjson.encode(-0.0)", "0")]
    [InlineData("return rapidjson.encode(1e21)", "1e21")]
    [InlineData("return rapidjson.encode(1e20)", "100000000000000000000.0")]
    [InlineData("return rapidjson.encode(1.5e-7)", "1.5e-7")]
    [InlineData("return rapidjson.encode(0.000001)", "0.000001")]
    [InlineData("return rapidjson.encode(math.mininteger)", "-9223372036854775808")]
    [InlineData("return rapidjson.encode(true)", "true")]
    [InlineData("return rapidjson.encode(rapidjson.null)", "null")]
    [InlineData("return rapidjson.encode('a\"b\\\\c\\n\\1\\127/é')", "\"a\\\"b\\\\c\\n\\u0001\u007f/é\"")]
    [InlineData("return rapidjson.encode({})", "{}")]
    [InlineData("return rapidjson.encode({}, {empty_table_as_array=true})", "[]")]
    [InlineData("return rapidjson.encode({a=1}, {empty_table_as_array=true})", "{\"a\":1}")]
    [InlineData("return rapidjson.encode(rapidjson.array())", "[]")]
    [InlineData("return rapidjson.encode(rapidjson.object({1, 2}))", "{}")]
    [InlineData("return rapidjson.encode(setmetatable({}, {__jsontype='array'}))", "[]")]
    [InlineData("return rapidjson.encode({1, nil, 3})", "[1,null,3]")]
    [InlineData("return rapidjson.encode({1, 2, x = 'ignored'})", "[1,2]")]
    [InlineData("return rapidjson.encode({[1.5] = 1, [true] = 2, b = 3})", "{\"b\":3}")]
    [InlineData("return rapidjson.encode({c=1, a={2, {b=true}}, b=rapidjson.null}, {sort_keys=true})", "{\"a\":[2,{\"b\":true}],\"b\":null,\"c\":1}")]
    [InlineData("return rapidjson.encode(rapidjson.decode('[[],{},[{}]]'))", "[[],{},[{}]]")]
    [InlineData("return rapidjson.encode({1000, -1000, 23.4, -23.4, 1.99e3, -100E5, -100e-5, 100e5, -1.99e-3, 1E20, 2.3456789012e76})",
        "[1000,-1000,23.4,-23.4,1990,-10000000,-0.001,10000000,-0.00199,100000000000000000000.0,2.3456789012e76]")]
    [InlineData("return rapidjson.encode({'\"', '\\\\', '/', '\\b', '\\f', '\\n', '\\r', '\\t', '!'})", "[\"\\\"\",\"\\\\\",\"/\",\"\\b\",\"\\f\",\"\\n\",\"\\r\",\"\\t\",\"!\"]")]
    [InlineData("return rapidjson.encode({Z=true, a=true, z=true, b=true, A=true, B=true}, {sort_keys=true})", "{\"A\":true,\"B\":true,\"Z\":true,\"a\":true,\"b\":true,\"z\":true}")]
    [InlineData("return rapidjson.encode()", "null")]
    public void EncodeWritesExpectedText(string script, string expected) => Assert.Equal(expected, _lua.RunString(script));

    [Fact]
    public void PrettyOutputIndentsByFourSpaces()
    {
        // Lua does not specify the order in which a table is traversed, so sort_keys is needed for
        // a fixed expected text.
        var text = _lua.RunString("return rapidjson.encode({a={1,{}}, b='x'}, {pretty=true, sort_keys=true})");
        Assert.Equal("{\n    \"a\": [\n        1,\n        {}\n    ],\n    \"b\": \"x\"\n}", text);
    }

    /// <summary>
    /// The metamethods raise when called, so the test passes just when encode reads the table raw
    /// and runs none of them.
    /// </summary>
    [Fact]
    public void EncodeIgnoresMetamethods()
    {
        var text = _lua.RunString("""
            local t = setmetatable({x = 1}, {__index = function() error('index ran') end,
                                             __pairs = function() error('pairs ran') end,
                                             __len = function() error('len ran') end})
            return rapidjson.encode(t)
            """);
        Assert.Equal("{\"x\":1}", text);
    }

    // The library raises (at the caller's line) for values JSON has no form for and for nesting past max_depth.
    [Theory]
    [InlineData("rapidjson.encode({f = print})", "value type : function")]
    [InlineData("rapidjson.encode(print)", "value type : function")]
    [InlineData("rapidjson.encode(coroutine.create(print))", "value type : thread")]
    [InlineData("rapidjson.encode({io.stdout})", "value type : userdata")]
    [InlineData("rapidjson.encode({0/0})", "error while encode double value.")]
    [InlineData("rapidjson.encode(math.huge)", "error while encode double value.")]
    [InlineData("rapidjson.encode({x = -math.huge})", "error while encode double value.")]
    [InlineData("local t = {}; t.self = t; rapidjson.encode(t)", "nested too depth")]
    [InlineData("local t = {1}; t[2] = {t}; rapidjson.encode(t, {max_depth = 1000})", "nested too depth")]
    [InlineData("rapidjson.encode({b={c={e={}}}}, {max_depth=2})", "nested too depth")]
    [InlineData("rapidjson.encode({}, {max_depth=0})", "nested too depth")]
    [InlineData("local t = {}; local c = t; for i = 1, 128 do c[1] = {}; c = c[1] end; rapidjson.encode(t)", "nested too depth")]
    [InlineData("rapidjson.dump({print}, os.tmpname())", "value type : function")]
    public void UnencodableValuesRaise(string script, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => _lua.Run(script));
        // The scripts are single lines in a chunk named test, hence the prefix. A table that
        // contains itself raises the same message as one that is too deep. The loop of 128 steps
        // builds 129 levels, one more than the default limit takes.
        Assert.Equal("test:1: " + message, error.Message);
    }

    /// <summary>
    /// The outer table plus 127 loop steps make 128 levels. A level adds two characters, its
    /// brackets or the braces of the empty innermost table, so the length is 128 * 2 = 256. A
    /// scalar has no level and passes even with max_depth=0. Where RunString gives null, the result
    /// is read from the stack as an integer.
    /// </summary>
    [Theory]
    [InlineData("return rapidjson.encode({b={c={e={}}}}, {max_depth=4})", "{\"b\":{\"c\":{\"e\":{}}}}")]
    [InlineData("local t = {}; local c = t; for i = 1, 127 do c[1] = {}; c = c[1] end; return #rapidjson.encode(t)", "256")]
    [InlineData("local t = {}; local c = t; for i = 1, 999 do c[1] = {}; c = c[1] end; return #rapidjson.encode(t, {max_depth=5000})", "2000")]
    [InlineData("return rapidjson.encode(7, {max_depth=0})", "7")]
    public void MaxDepthCountsTableLevels(string script, string expected) =>
        Assert.Equal(expected, _lua.RunString(script) ?? _lua.Lua.ToInteger(1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The table appears twice side by side, not inside itself, so a check that merely remembered
    /// visited tables would wrongly reject it.
    /// </summary>
    [Fact]
    public void SharedTableIsNotACycle()
    {
        Assert.Equal("[[1],[1]]", _lua.RunString("local s = {1}; return rapidjson.encode({s, s})"));
    }

    /// <summary>
    /// The decoder has its own limit, apart from encode's max_depth, and reports it as an error
    /// text rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void DecodeNestingLimit(int depth, bool accepted)
    {
        var text = new string('[', depth) + new string(']', depth);
        var (value, error) = _lua.Decode(System.Text.Encoding.ASCII.GetBytes(text));
        Assert.Equal(accepted, value != null);
        if (!accepted)
        {
            Assert.StartsWith("Nesting too deep: more than 1000 levels.", error);
        }
    }

    /// <summary>
    /// A missing argument is reported as no value, an explicit nil as nil. Lua takes the name of a
    /// userdata from its metatable, so io.stdout shows as FILE*. A file that cannot be opened
    /// raises, unlike broken JSON, which gives nil plus a message.
    /// </summary>
    [Theory]
    [InlineData("rapidjson.encode(1, 2)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("rapidjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("rapidjson.decode()", "bad argument #1 to 'decode' (string expected, got no value)")]
    [InlineData("rapidjson.load(nil)", "bad argument #1 to 'load' (string expected, got nil)")]
    [InlineData("rapidjson.dump({}, 'x', 5)", "bad argument #3 to 'dump' (table expected, got number)")]
    [InlineData("rapidjson.object(5)", "bad argument #1 to 'object' (table expected, got number)")]
    [InlineData("rapidjson.dump({}, nil, {})", "bad argument #2 to 'dump' (string expected, got nil)")]
    [InlineData("rapidjson.decode(io.stdout)", "bad argument #1 to 'decode' (string expected, got FILE*)")]
    [InlineData("rapidjson.load(rapidjson.null)", "bad argument #1 to 'load' (string expected, got light userdata)")]
    [InlineData("rapidjson.load('/nonexistent-dir/x.json')", "error while open file")]
    [InlineData("rapidjson.dump({}, '/nonexistent-dir/x.json')", "error while open file")]
    public void BadArgumentsRaise(string call, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => _lua.Run(call));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void DecodedValuesKeepTheirShapeAndNull()
    {
        // Empty tables look alike in Lua, so v.a and v.b can be told apart just by the tag decode
        // gives them. A JSON null cannot become nil, because the entry would vanish from its
        // table.
        _lua.Run("""
            local v = rapidjson.decode('{"a":[],"b":{},"c":[null],"d":null}')
            assert(rapidjson.isobject(v) and not rapidjson.isarray(v))
            assert(rapidjson.isarray(v.a) and rapidjson.isobject(v.b))
            assert(v.c[1] == rapidjson.null and v.d == rapidjson.null)
            assert(rapidjson.decode('null') == rapidjson.null)
            -- null is a light userdata, the same one in every coroutine
            assert(type(rapidjson.null) == 'userdata' and rapidjson.encode({a = rapidjson.null}) == '{"a":null}')
            local ok, text = coroutine.resume(coroutine.create(function() return rapidjson.encode({rapidjson.null}) end))
            assert(ok and text == '[null]')
            """);
    }

    [Fact]
    public void ObjectAndArrayTagTables()
    {
        // object and array tag the given table in place and return it. With a table's own
        // metatable, the tag is written into it, so other tables using that metatable change kind
        // too. A metatable shared by decoded tables has to be swapped instead of edited, or
        // object(a) would turn b into an object as well. Untagged tables are judged by contents:
        // {1} is an array, {} an object.
        _lua.Run("""
            -- tables made by object() share one metatable
            assert(getmetatable(rapidjson.object()) == getmetatable(rapidjson.object()))
            local plain = {}
            assert(rapidjson.object(plain) == plain and rapidjson.isobject(plain))
            assert(rapidjson.array(plain) == plain and rapidjson.isarray(plain))
            -- a table with its own metatable keeps it, with the tag added
            local meta = {__index = {}}
            local own = setmetatable({}, meta)
            rapidjson.array(own)
            assert(getmetatable(own) == meta and meta.__jsontype == 'array')
            -- switching a decoded array to an object must not retag every decoded array
            local a, b = rapidjson.decode('[]'), rapidjson.decode('[]')
            rapidjson.object(a)
            assert(rapidjson.isobject(a) and rapidjson.isarray(b))
            assert(rapidjson.isarray({1}) and rapidjson.isobject({}) and not rapidjson.isarray(1))
            -- any __jsontype other than 'array' makes an object, even of a sequence
            assert(rapidjson.encode(setmetatable({1, 2}, {__jsontype = 'map'})) == '{}')
            assert(rapidjson.encode(setmetatable({1, 2}, {__jsontype = false})) == '{}')
            assert(rapidjson._NAME == 'rapidjson')
            """);
    }

    [Fact]
    public void DumpAndLoadRoundTripThroughAFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"marlow-json-{Guid.NewGuid():N}.json");
        try
        {
            // A Windows path contains backslashes, which a Lua literal would take as escapes.
            _lua.Lua.PushString(path);
            _lua.Lua.SetGlobal("path");
            _lua.Run("""
                assert(rapidjson.dump({name = '中文', list = {1, 2.5}}, path, {pretty = true}) == true)
                local v = assert(rapidjson.load(path))
                assert(v.name == '中文' and v.list[1] == 1 and v.list[2] == 2.5)
                """);
            // load accepts compact text just as well, so the file itself must show that dump
            // applied the pretty option.
            Assert.Contains("\n    ", File.ReadAllText(path));

            // A UTF-8 byte-order mark is skipped; an empty or broken file gives nil plus the parse error.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":[1]}"u8]);
            // encode receives all results of load; after a failure these would be nil and a
            // message, and the message would be refused as the options argument.
            Assert.Equal("{\"a\":[1]}", _lua.RunString("return rapidjson.encode(rapidjson.load(path))"));
            File.WriteAllBytes(path, []);
            Assert.Equal(2, _lua.Run("return rapidjson.load(path)"));
            Assert.True(_lua.Lua.IsNil(1));
            Assert.Equal("The document is empty. (0)", _lua.Lua.ToString(2));
        }
        finally
        {
            // Also runs after a failed assertion; File.Delete does nothing if the file was never
            // made.
            File.Delete(path);
        }
    }

    [Fact]
    public void DecodeKeepsBytesAndEmbeddedZeros()
    {
        // Strings cross as raw bytes: an escaped zero does not end the string, and 255, which
        // never occurs in UTF-8, passes unchanged both ways. The number 12 is accepted because it
        // converts to the text 12, which decodes to a number again.
        _lua.Run("""
            assert(rapidjson.decode('"\\u0000x"') == '\0x')
            assert(rapidjson.decode('"\255\254"') == '\255\254')
            assert(rapidjson.encode('\255') == '"\255"')
            assert(rapidjson.decode(12) == 12)
            -- decode, unlike load, keeps a byte-order mark, which is not JSON
            assert(rapidjson.decode('\239\187\191[]') == nil)
            """);
    }

    public void Dispose() => _lua.Dispose();
}
