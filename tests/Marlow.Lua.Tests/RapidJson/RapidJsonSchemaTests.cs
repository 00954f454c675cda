/*
 * Checks JSON schema validation in the order a script uses it: a SchemaDocument is made from text,
 * a table or a Document, a SchemaValidator is made from that, and validate is called on a
 * Document. The constructor defines a Lua function, check, that does these steps and reduces the
 * outcome to 'ok' or the failure message. The large set of cases uses a shorthand such as "type
 * #/a", which Expected expands into the full message. Further tests cover nested references, reuse
 * of validators, argument errors and schemas that recurse without end.
 */
namespace Marlow.Lua.Tests.RapidJson;

/// <summary><c>rapidjson.SchemaDocument</c> and <c>rapidjson.SchemaValidator</c> from Lua: draft-4 validation and its results.</summary>
public sealed class RapidJsonSchemaTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which needs the state to define check.
    /// </summary>
    private readonly JsonLuaState _lua = new();

    /// <summary>
    /// xUnit runs this constructor ahead of each test case, so check exists as a global before a
    /// script calls it. The assert in it holds the contract of validate: true, or false plus a
    /// string; any other result raises. Schema and validator are built anew per call, so no
    /// validation state passes between calls.
    /// </summary>
    public RapidJsonSchemaTests() => _lua.Run("""
        function check(schema, text)
          local validator = rapidjson.SchemaValidator(rapidjson.SchemaDocument(schema))
          local ok, message = validator:validate(rapidjson.Document(text))
          assert(ok == true or (ok == false and type(message) == 'string'))
          return ok and 'ok' or message
        end
        """);

    // Expected: "ok", or the failing keyword and the document pointer where the validator meets it.
    [Theory]
    // type
    [InlineData("""{"type":["number","string"]}""", "42", "ok")]
    [InlineData("""{"type":["number","string"]}""", "\"text\"", "ok")]
    [InlineData("""{"type":["number","string"]}""", """{"a":"b"}""", "type #")]
    [InlineData("""{"type":"integer"}""", "1", "ok")]
    [InlineData("""{"type":"integer"}""", "1.0", "type #")]
    [InlineData("""{"type":"integer"}""", "18446744073709551615", "ok")]
    [InlineData("""{"type":"number"}""", "1.5", "ok")]
    [InlineData("""{"type":"number"}""", "\"1\"", "type #")]
    [InlineData("""{"type":"null"}""", "null", "ok")]
    [InlineData("""{"type":"boolean"}""", "0", "type #")]
    [InlineData("""{"type":5}""", "1", "type #")]
    // enum: numbers by value, objects in any order
    [InlineData("""{"enum":[1,"a",{"b":[1],"c":null}]}""", "1.0", "ok")]
    [InlineData("""{"enum":[1,"a",{"b":[1],"c":null}]}""", """{"c":null,"b":[1.0]}""", "ok")]
    [InlineData("""{"enum":[1,"a",{"b":[1],"c":null}]}""", "2", "enum #")]
    [InlineData("""{"type":"string","enum":["a"]}""", "3", "type #")]
    // properties, required, additionalProperties
    [InlineData("""{"properties":{"q":{"type":"string"}},"required":["q"]}""", """{"q":"blah"}""", "ok")]
    [InlineData("""{"properties":{"q":{"type":"string"}},"required":["q"]}""", """{"q":3}""", "type #/q")]
    [InlineData("""{"properties":{"q":{"type":"string"}},"required":["q"]}""", "{}", "required #")]
    [InlineData("""{"properties":{"a":{"type":"string"}},"required":["b"]}""", """{"a":1}""", "type #/a")]
    [InlineData("""{"properties":{"a":{}},"additionalProperties":false}""", """{"a":1,"b":2}""", "additionalProperties #/b")]
    [InlineData("""{"required":["a"],"additionalProperties":false}""", """{"a":1}""", "ok")]
    [InlineData("""{"additionalProperties":{"type":"integer"}}""", """{"x":1,"y":"s"}""", "type #/y")]
    // patternProperties
    [InlineData("""{"patternProperties":{"^s_":{"type":"string"}},"additionalProperties":false}""", """{"s_a":"x"}""", "ok")]
    [InlineData("""{"patternProperties":{"^s_":{"type":"string"}},"additionalProperties":false}""", """{"s_a":1}""", "patternProperties #/s_a")]
    [InlineData("""{"patternProperties":{"^s_":{"type":"string"}},"additionalProperties":false}""", """{"n":1}""", "additionalProperties #/n")]
    [InlineData("""{"properties":{"s_a":{"minLength":2}},"patternProperties":{"^s_":{"type":"string"}}}""", """{"s_a":"x"}""", "patternProperties #/s_a")]
    // minProperties, maxProperties, dependencies
    [InlineData("""{"minProperties":2}""", """{"a":1}""", "minProperties #")]
    [InlineData("""{"maxProperties":1}""", """{"a":1,"b":2}""", "maxProperties #")]
    [InlineData("""{"dependencies":{"card":["billing"]}}""", """{"card":1}""", "dependencies #")]
    [InlineData("""{"dependencies":{"card":["billing"]}}""", """{"card":1,"billing":2}""", "ok")]
    [InlineData("""{"dependencies":{"card":["billing"]}}""", """{"billing":2}""", "ok")]
    [InlineData("""{"dependencies":{"card":{"required":["cvv"]}}}""", """{"card":1}""", "dependencies #")]
    [InlineData("""{"dependencies":{"card":{"required":["cvv"]}}}""", """{"card":1,"cvv":2}""", "ok")]
    // items (list and tuple), additionalItems, minItems, maxItems, uniqueItems
    [InlineData("""{"items":{"type":"integer"}}""", """[1,2,"x"]""", "type #/2")]
    [InlineData("""{"items":[{"type":"string"},{"type":"integer"}],"additionalItems":false}""", """["a",1]""", "ok")]
    [InlineData("""{"items":[{"type":"string"},{"type":"integer"}],"additionalItems":false}""", """["a",1,2]""", "additionalItems #/2")]
    [InlineData("""{"items":[{"type":"string"},{"type":"integer"}],"additionalItems":false}""", "[1]", "type #/0")]
    [InlineData("""{"items":[{}],"additionalItems":{"type":"string"}}""", """[1,"a"]""", "ok")]
    [InlineData("""{"items":[{}],"additionalItems":{"type":"string"}}""", "[1,2]", "type #/1")]
    [InlineData("""{"minItems":2}""", "[1]", "minItems #")]
    [InlineData("""{"maxItems":1}""", "[1,2]", "maxItems #")]
    [InlineData("""{"uniqueItems":true}""", "[1,2,1.0]", "uniqueItems #/2")]
    [InlineData("""{"uniqueItems":true}""", """[{"a":1,"b":2},{"b":2,"a":1}]""", "uniqueItems #/1")]
    [InlineData("""{"uniqueItems":true}""", "[[1,2],[2,1],\"1\",1]", "ok")]
    // minimum, maximum with exclusive booleans, multipleOf
    [InlineData("""{"minimum":5}""", "5", "ok")]
    [InlineData("""{"minimum":5}""", "4.9", "minimum #")]
    [InlineData("""{"minimum":5,"exclusiveMinimum":true}""", "5", "minimum #")]
    [InlineData("""{"maximum":5.5}""", "5.5", "ok")]
    [InlineData("""{"maximum":5.5}""", "6", "maximum #")]
    [InlineData("""{"maximum":5.5,"exclusiveMaximum":true}""", "5.5", "maximum #")]
    [InlineData("""{"maximum":9223372036854775807}""", "9223372036854775808", "maximum #")]
    [InlineData("""{"minimum":18446744073709551615}""", "9223372036854775807", "minimum #")]
    [InlineData("""{"minimum":1,"maximum":2,"multipleOf":7}""", "0", "minimum #")]
    [InlineData("""{"multipleOf":3}""", "-9", "ok")]
    [InlineData("""{"multipleOf":3}""", "10", "multipleOf #")]
    [InlineData("""{"multipleOf":0.5}""", "2.5", "ok")]
    [InlineData("""{"multipleOf":0.5}""", "2.3", "multipleOf #")]
    // minLength, maxLength in code points, pattern searched anywhere, format not checked
    [InlineData("""{"minLength":2}""", "\"中\"", "minLength #")]
    [InlineData("""{"minLength":2,"maxLength":2}""", "\"中文\"", "ok")]
    [InlineData("""{"maxLength":1}""", "\"😀\"", "ok")]
    [InlineData("""{"maxLength":1}""", "\"ab\"", "maxLength #")]
    [InlineData("""{"pattern":"^a+$"}""", "\"aaa\"", "ok")]
    [InlineData("""{"pattern":"^a+$"}""", "\"ab\"", "pattern #")]
    [InlineData("""{"pattern":"b"}""", "\"abc\"", "ok")]
    [InlineData("""{"format":"email"}""", "\"not an email\"", "ok")]
    // allOf, anyOf, oneOf, not
    [InlineData("""{"allOf":[{"type":"integer"},{"minimum":2}]}""", "1", "allOf #")]
    [InlineData("""{"allOf":[{"type":"integer"},{"minimum":2}]}""", "3", "ok")]
    [InlineData("""{"anyOf":[{"type":"string"},{"minimum":2}]}""", "1", "anyOf #")]
    [InlineData("""{"anyOf":[{"type":"string"},{"minimum":2}]}""", "\"x\"", "ok")]
    [InlineData("""{"oneOf":[{"type":"integer"},{"minimum":2}]}""", "3", "oneOf #")]
    [InlineData("""{"oneOf":[{"type":"integer"},{"minimum":2}]}""", "1", "ok")]
    [InlineData("""{"oneOf":[{"type":"integer"},{"minimum":2}]}""", "1.5", "oneOf #")]
    [InlineData("""{"not":{"type":"string"}}""", "\"x\"", "not #")]
    [InlineData("""{"not":{"type":"string"}}""", "1", "ok")]
    [InlineData("""{"properties":{"a":{"type":"integer","allOf":[{"minimum":5}]}}}""", """{"a":"x"}""", "type #/a")]
    // pointers escape "~" and "/" and percent-encode the rest
    [InlineData("""{"properties":{"a":{"items":{"properties":{"b c/~":{"type":"string"}}}}}}""", """{"a":[{"b c/~":1}]}""", "type #/a/0/b%20c~1~0")]
    // $ref within the document
    [InlineData("""{"definitions":{"pos":{"type":"integer","minimum":0}},"properties":{"x":{"$ref":"#/definitions/pos"}}}""", """{"x":-1}""", "minimum #/x")]
    [InlineData("""{"properties":{"child":{"$ref":"#"}},"additionalProperties":false}""", """{"child":{"child":{"x":1}}}""", "additionalProperties #/child/child/x")]
    [InlineData("""{"definitions":{"s":{"type":"string"}},"properties":{"a":{"$ref":"#/definitions/s","minLength":5}}}""", """{"a":"x"}""", "ok")]
    [InlineData("""{"definitions":{"a":{"$ref":"#/definitions/b"},"b":{"type":"string"}},"properties":{"p":{"$ref":"#/definitions/a"}}}""", """{"p":1}""", "type #/p")]
    [InlineData("""{"items":[{"type":"string"},{"$ref":"#/items/0"}]}""", """["a",2]""", "type #/1")]
    [InlineData("""{"properties":{"a":{"$ref":"#/nowhere"}}}""", """{"a":1}""", "ok")]
    [InlineData("""{"properties":{"a":{"$ref":"other.json#/x","type":"string"}}}""", """{"a":1}""", "type #/a")]
    // no schema, or text that is not JSON, accepts everything
    [InlineData("", """{"a":[1]}""", "ok")]
    [InlineData("{ }", "null", "ok")]
    public void ValidatesDraft4Keywords(string schema, string document, string expected)
    {
        // Globals carry both texts to the parser with their quotes and escapes unchanged. The $ref
        // cases fix three rules: a reference that resolves replaces its siblings, so minLength 5
        // beside it is ignored; one that leads nowhere in the same document rejects nothing; one
        // into another document is itself ignored, and its siblings still apply.
        _lua.SetGlobal("schema", schema);
        // Integers must keep their exact value up to 18446744073709551615. A maximum of
        // 9223372036854775807 has to reject 9223372036854775808, yet as doubles both would be 2^63
        // and count as equal. Writing 1.0 instead of 1 matters to type integer, but not to enum or
        // uniqueItems.
        _lua.SetGlobal("text", document);
        // The whole message is compared, so the cases also fix which keyword is blamed.
        // properties, items and a resolved $ref pass on the inner failure with its deeper pointer,
        // as in type #/q. allOf, patternProperties and dependencies report themselves instead: a
        // value of 1 against an allOf with minimum 2 gives allOf #. When several rules fail, order
        // counts: a wrongly typed member a is reported before a missing b, so required is settled
        // after the members.
        Assert.Equal(Expected(expected), _lua.RunString("return check(schema, text)"));
    }

    /// <summary>
    /// Follows a chain of references: foo leads to DataTypes.Q, its baz to DataTypes.Z, and its
    /// quux to the enum in DataTypes.X. bar enters the same chain at DataTypes.Z.
    /// </summary>
    [Fact]
    public void ValidatesAReferencedRealWorldSchema()
    {
        // DataTypes.Q refers to DataTypes.Z ahead of its definition, so resolving must not depend
        // on the order of the definitions.
        const string schema = """
            {"required":["name","age","email","foo","bar"],"$schema":"http://json-schema.org/draft-04/schema#",
             "id":"DataTypes.User","title":"DataTypes.User","type":"object",
             "definitions":{
               "DataTypes.X":{"id":"","title":"DataTypes.X","enum":["P","R"]},
               "DataTypes.Q":{"required":["baz"],"type":"object","properties":{"baz":{"$ref":"#/definitions/DataTypes.Z"}}},
               "DataTypes.Z":{"required":["quux"],"type":"object","properties":{"quux":{"$ref":"#/definitions/DataTypes.X"}}}},
             "properties":{"email":{"type":["string","null"]},"age":{"type":"integer"},
               "foo":{"$ref":"#/definitions/DataTypes.Q"},"name":{"type":"string"},"bar":{"$ref":"#/definitions/DataTypes.Z"}}}
            """;
        _lua.SetGlobal("schema", schema);
        // The unchanged text is checked first, so a later failure can come just from the replaced
        // part. gsub also returns a replacement count, which the extra parentheses drop. The
        // search strings hold no characters that are special in Lua patterns. result is a global
        // because separate scripts read it below.
        _lua.Run("""
            local valid = '{"name":"John Doe","age":23,"email":null,"foo":{"baz":{"quux":"P"}},"bar":{"quux":"R"}}'
            assert(check(schema, valid) == 'ok')
            result = {
              check(schema, (valid:gsub('"P"', '"Q"'))),
              check(schema, (valid:gsub('"age":23', '"age":23.5'))),
              check(schema, (valid:gsub('"bar":{"quux":"R"}', '"bar":{}'))),
            }
            """);
        // The pointer follows the path in the document, although the failing rule sits under
        // definitions.
        Assert.Equal(Expected("enum #/foo/baz/quux"), _lua.RunString("return result[1]"));
        Assert.Equal(Expected("type #/age"), _lua.RunString("return result[2]"));
        // A missing member is reported at the object that lacks it, here the empty bar, not at a
        // pointer ending in quux.
        Assert.Equal(Expected("required #/bar"), _lua.RunString("return result[3]"));
    }

    [Fact]
    public void SchemasComeFromTextTablesAndDocumentsAndValidatorsAreReusable()
    {
        // fromText is listed twice, so one schema document also serves a second validator.
        // Validating 42 again after the failure shows that a validator does not stay invalid. If
        // the schema followed later changes to doc, the switch to object would make {"a": "b"}
        // pass and 42 fail, the reverse of what the loop asserts. The last line covers a schema
        // and a document made without arguments.
        _lua.Run("""
            local fromText = rapidjson.SchemaDocument('{"type": ["string", "number"]}')
            local fromTable = rapidjson.SchemaDocument({type = {'string', 'number'}})
            local doc = rapidjson.Document('{"type": ["string", "number"]}')
            local fromDocument = rapidjson.SchemaDocument(doc)
            doc:set('/type', 'object') -- the schema keeps what the document held when it was made
            for _, sd in ipairs({fromText, fromTable, fromDocument, fromText}) do
              assert(type(sd) == 'userdata' and tostring(sd):find('^rapidjson.SchemaDocument'))
              local validator = rapidjson.SchemaValidator(sd)
              local n, invalid = rapidjson.Document('42'), rapidjson.Document('{"a": "b"}')
              assert(validator:validate(n) == true)
              local ok, message = validator:validate(invalid)
              assert(ok == false and message == 'invalid "type" in docuement at pointer "#"')
              assert(validator:validate(n) == true and validator:validate(invalid) == false)
            end
            assert(rapidjson.SchemaValidator(rapidjson.SchemaDocument()):validate(rapidjson.Document()) == true)
            """);
    }

    /// <summary>
    /// SchemaDocument may be called with no argument, but an explicit nil is refused. A colon call
    /// does not count self, so the string given to validate is argument #1; the dot call with a
    /// plain table is reported as a bad self instead. A function inside a table source raises the
    /// same message as rapidjson.encode does.
    /// </summary>
    [Theory]
    [InlineData("rapidjson.SchemaDocument(nil)", "bad argument #1 to 'SchemaDocument' (none, string, table or rapidjson.Document expected, got nil)")]
    [InlineData("rapidjson.SchemaDocument(10)", "bad argument #1 to 'SchemaDocument' (none, string, table or rapidjson.Document expected, got number)")]
    [InlineData("rapidjson.SchemaDocument(io.output())", "bad argument #1 to 'SchemaDocument' (none, string, table or rapidjson.Document expected, got FILE*)")]
    [InlineData("rapidjson.SchemaDocument(print)", "bad argument #1 to 'SchemaDocument' (none, string, table or rapidjson.Document expected, got function)")]
    [InlineData("rapidjson.SchemaValidator()", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got no value)")]
    [InlineData("rapidjson.SchemaValidator(false)", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got boolean)")]
    [InlineData("rapidjson.SchemaValidator(rapidjson.Document())", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got rapidjson.Document)")]
    [InlineData("rapidjson.SchemaValidator(rapidjson.SchemaDocument()):validate('{}')", "bad argument #1 to 'validate' (rapidjson.Document expected, got string)")]
    [InlineData("rapidjson.SchemaValidator(rapidjson.SchemaDocument()).validate({}, rapidjson.Document())", "calling 'validate' on bad self (rapidjson.SchemaValidator expected, got table)")]
    [InlineData("rapidjson.SchemaDocument({f = print})", "value type : function")]
    public void BadArgumentsRaise(string call, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => _lua.Run(call));
        Assert.Equal("test:1: " + message, error.Message);
    }

    /// <summary>
    /// Here the reference leads back to the root with the same value, so 1 meets the same schema
    /// again and no step brings the end nearer. The recursive child schema among the draft-4 cases
    /// does end, because it moves one member down at a time through a finite document.
    /// </summary>
    [Theory]
    [InlineData("""{"allOf":[{"$ref":"#"}]}""")]
    [InlineData("""{"not":{"$ref":"#"}}""")]
    public void SchemasThatRecurseWithoutEndRaiseInsteadOfOverflowing(string schema)
    {
        _lua.SetGlobal("schema", schema);
        // The depth limit has to trip before the stack runs out: .NET cannot catch a stack
        // overflow, which would end the test process instead of failing one test.
        var error = Assert.Throws<InvalidOperationException>(() => _lua.Run("return check(schema, '1')"));
        Assert.Contains("schema validation nested too deep", error.Message);
    }

    /// <summary>
    /// Builds the message validate gives from the shorthand of a case: "type #/a" is split into the
    /// keyword type and the pointer #/a, which are then put in quotes into the sentence.
    /// </summary>
    private static string Expected(string expected)
    {
        // "ok" has no space, so it must return before the split, or parts[1] would be out of
        // range.
        if (expected == "ok")
        {
            return "ok";
        }

        // Splitting at spaces works because pointers contain none: the member "b c/~" appears as
        // b%20c~1~0, with %20 for the space, ~1 for the slash and ~0 for the tilde.
        var parts = expected.Split(' ');
        return $"invalid \"{parts[0]}\" in docuement at pointer \"{parts[1]}\"";
    }

    public void Dispose() => _lua.Dispose();
}
