/*
 * Turns a parsed JSON tree into a graph of JsonSchema objects. Compile starts SchemaOf at the
 * root, and SchemaOf settles references and the cache before handing a new schema to Fill, whose
 * keyword groups call SchemaOf again for each nested schema. Two collections keyed by node
 * identity steer this recursion: one maps finished or started nodes to their schema, the other
 * holds references still being followed. Schemas can therefore be shared and the graph can contain
 * cycles, so code walking it needs its own bound on depth. Names, enum lists and number nodes are
 * taken from the tree without copying, which ties the schema to that tree.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Compiles a JSON Schema draft 4 document. Every object in the document can be a schema; a schema whose
/// "$ref" is a JSON pointer into the same document ("#", "#/definitions/x") is the schema found there, and
/// its other keywords are ignored (a pointer to nothing, or to a value that is not an object, accepts
/// everything; a reference to another document is ignored). Keywords of the wrong JSON type are ignored,
/// except "type", which then allows no type. "format" is not checked. Patterns are regular expressions
/// searched anywhere in the string; one that does not compile is ignored.
/// </summary>
internal sealed class JsonSchemaCompiler
{
    private readonly JsonNode _document;
    /// <summary>
    /// Keyed by reference, so two equal objects at different places in the document get separate
    /// schemas. An entry may still be unfilled while compilation runs.
    /// </summary>
    private readonly Dictionary<JsonNode, JsonSchema> _compiled = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Nodes whose "$ref" target is being compiled. Meeting one of them again yields Typeless
    /// instead of recursing forever.
    /// </summary>
    private readonly HashSet<JsonNode> _resolving = new(ReferenceEqualityComparer.Instance);

    private JsonSchemaCompiler(JsonNode document) => _document = document;

    /// <summary>The schema of the document's root (which the compiler keeps; pass a tree no one changes).</summary>
    public static JsonSchema Compile(JsonNode document) => new JsonSchemaCompiler(document).SchemaOf(document);

    /// <summary>
    /// Returns one shared instance per object node. Anything that is not an object, such as a
    /// number inside "allOf", becomes Typeless, so callers need not check the kind themselves.
    /// </summary>
    private JsonSchema SchemaOf(JsonNode node)
    {
        if (node.Kind != JsonKind.Object)
        {
            return JsonSchema.Typeless;
        }

        if (_compiled.TryGetValue(node, out var known))
        {
            return known;
        }

        if (LocalReference(node) is { } target)
        {
            // With A referring to B and B back to A, the second visit to A fails to add. Typeless
            // is then returned and stored for B, and after that for A.
            if (!_resolving.Add(node))
            {
                return JsonSchema.Typeless; // references that only lead back to themselves
            }

            var resolved = target.Kind == JsonKind.Object ? SchemaOf(target) : JsonSchema.Typeless;
            _resolving.Remove(node);
            // The reference node maps to the target's own instance, not a copy, so keywords still
            // being filled in on the target show up here as well.
            _compiled[node] = resolved;
            return resolved;
        }

        // Registered before its keywords are read, so a schema can refer to itself.
        var schema = new JsonSchema();
        _compiled[node] = schema;
        // For {"properties":{"next":{"$ref":"#"}}}, reading "next" finds the root in the cache and
        // stores that same instance while it is still being filled. Code that runs during
        // compilation must therefore not read keywords from a schema SchemaOf returned.
        Fill(schema, node);
        return schema;
    }

    // The value a "$ref" pointing into this document names; a typeless stand-in when it names nothing;
    // null when the schema has no such reference.
    private JsonNode? LocalReference(JsonNode node)
    {
        var reference = node.Find("$ref"u8);
        if (reference is not { Kind: JsonKind.String } || reference.Text.Length == 0 || reference.Text[0] != '#')
        {
            return null;
        }

        var pointer = JsonPointer.Parse(reference.Text);
        if (pointer == null)
        {
            // A malformed pointer such as "#x" counts as no reference, so the schema's other
            // keywords are read. That differs from a well-formed pointer that finds nothing, which
            // gives a non-object node and so Typeless.
            return null;
        }

        return pointer.Find(_document) ?? JsonNode.Null();
    }

    private void Fill(JsonSchema schema, JsonNode node)
    {
        if (node.Find("type"u8) is { } type)
        {
            // Starts from no types, so an unknown name or a value of another kind adds nothing,
            // while an absent keyword leaves the default All. ["string","null"] gives 16 | 1 = 17.
            schema.Types = JsonSchemaTypes.None;
            if (type.Kind == JsonKind.String)
            {
                schema.Types = TypeNamed(type.Text);
            }
            else if (type.Kind == JsonKind.Array)
            {
                foreach (var item in type.Items)
                {
                    schema.Types |= item.Kind == JsonKind.String ? TypeNamed(item.Text) : JsonSchemaTypes.None;
                }
            }
        }

        // An empty list is treated as absent. Otherwise the schema holds the document's own list.
        if (node.Find("enum"u8) is { Kind: JsonKind.Array, Items.Count: > 0 } enumeration)
        {
            schema.Enum = enumeration.Items;
        }

        schema.AllOf = SchemaList(node.Find("allOf"u8));
        schema.AnyOf = SchemaList(node.Find("anyOf"u8));
        schema.OneOf = SchemaList(node.Find("oneOf"u8));
        if (node.Find("not"u8) is { } not)
        {
            schema.Not = SchemaOf(not);
        }

        FillObjectKeywords(schema, node);
        FillArrayKeywords(schema, node);
        FillStringKeywords(schema, node);
        FillNumberKeywords(schema, node);
    }

    private void FillObjectKeywords(JsonSchema schema, JsonNode node)
    {
        // Collects every name that must not count as an additional property. It is shared by the
        // next three keywords and stored only after all of them have been read.
        var known = new List<byte[]>();
        if (node.Find("properties"u8) is { Kind: JsonKind.Object } properties)
        {
            schema.Properties = [];
            foreach (var member in properties.Members)
            {
                // A repeated name is added again here, but PropertySchema returns the first match.
                schema.Properties.Add((member.Name, SchemaOf(member.Value)));
                AddName(known, member.Name);
            }
        }

        if (node.Find("required"u8) is { Kind: JsonKind.Array } required)
        {
            schema.Required = [];
            foreach (var item in required.Items)
            {
                if (item.Kind == JsonKind.String)
                {
                    schema.Required.Add(item.Text);
                    AddName(known, item.Text);
                }
            }
        }

        if (node.Find("dependencies"u8) is { Kind: JsonKind.Object } dependencies)
        {
            schema.Dependencies = [];
            foreach (var member in dependencies.Members)
            {
                // The name is recorded before the value's kind is checked, so a dependency that is
                // neither array nor object still makes its name known, although no constraint is
                // stored for it.
                AddName(known, member.Name);
                if (member.Value.Kind == JsonKind.Array)
                {
                    var names = new List<byte[]>();
                    foreach (var item in member.Value.Items)
                    {
                        if (item.Kind == JsonKind.String)
                        {
                            names.Add(item.Text);
                            AddName(known, item.Text);
                        }
                    }

                    schema.Dependencies.Add(new JsonSchemaDependency(member.Name, names, null));
                }
                else if (member.Value.Kind == JsonKind.Object)
                {
                    schema.Dependencies.Add(new JsonSchemaDependency(member.Name, null, SchemaOf(member.Value)));
                }
            }
        }

        schema.KnownNames = known.Count > 0 ? known : null;

        if (node.Find("patternProperties"u8) is { Kind: JsonKind.Object } patterns)
        {
            schema.PatternProperties = [];
            foreach (var member in patterns.Members)
            {
                var memberSchema = SchemaOf(member.Value);
                // An entry whose pattern does not compile is dropped together with its schema.
                if (CompilePattern(member.Name) is { } pattern)
                {
                    schema.PatternProperties.Add((pattern, memberSchema));
                }
            }
        }

        // Only false and an object change anything. True, other kinds and a missing keyword match
        // no case and leave the defaults, which allow additional members without a schema.
        switch (node.Find("additionalProperties"u8))
        {
            case { Kind: JsonKind.False }:
                schema.AdditionalPropertiesAllowed = false;
                break;
            case { Kind: JsonKind.Object } additional:
                schema.AdditionalProperties = SchemaOf(additional);
                break;
        }

        // A negative number or another kind falls back to the value given here: "maxProperties":
        // -1 means no limit. A number of kind Unsigned becomes long.MaxValue instead.
        schema.MinProperties = Count(node, "minProperties"u8, 0);
        schema.MaxProperties = Count(node, "maxProperties"u8, long.MaxValue);
    }

    private void FillArrayKeywords(JsonSchema schema, JsonNode node)
    {
        switch (node.Find("items"u8))
        {
            case { Kind: JsonKind.Object } items:
                schema.Items = SchemaOf(items);
                break;
            case { Kind: JsonKind.Array } tuple:
                // Position matters in a tuple, so an element that is not an object becomes
                // Typeless rather than being skipped, which would shift the schemas after it.
                schema.ItemsTuple = tuple.Items.ConvertAll(SchemaOf);
                break;
        }

        switch (node.Find("additionalItems"u8))
        {
            case { Kind: JsonKind.False }:
                schema.AdditionalItemsAllowed = false;
                break;
            case { Kind: JsonKind.Object } additional:
                schema.AdditionalItems = SchemaOf(additional);
                break;
        }

        schema.MinItems = Count(node, "minItems"u8, 0);
        schema.MaxItems = Count(node, "maxItems"u8, long.MaxValue);
        schema.UniqueItems = node.Find("uniqueItems"u8) is { Kind: JsonKind.True };
    }

    private static void FillStringKeywords(JsonSchema schema, JsonNode node)
    {
        schema.MinLength = Count(node, "minLength"u8, 0);
        schema.MaxLength = Count(node, "maxLength"u8, long.MaxValue);
        if (node.Find("pattern"u8) is { Kind: JsonKind.String } pattern)
        {
            schema.Pattern = CompilePattern(pattern.Text);
        }
    }

    /// <summary>
    /// Limits are stored as nodes, not converted to double, so their number kind stays available
    /// for comparison. The exclusive flags are set even when the matching limit is absent.
    /// </summary>
    private static void FillNumberKeywords(JsonSchema schema, JsonNode node)
    {
        if (node.Find("minimum"u8) is { IsNumber: true } minimum)
        {
            schema.Minimum = minimum;
        }

        if (node.Find("maximum"u8) is { IsNumber: true } maximum)
        {
            schema.Maximum = maximum;
        }

        schema.ExclusiveMinimum = node.Find("exclusiveMinimum"u8) is { Kind: JsonKind.True };
        schema.ExclusiveMaximum = node.Find("exclusiveMaximum"u8) is { Kind: JsonKind.True };
        // Zero and negative divisors are ignored, as if the keyword were missing.
        if (node.Find("multipleOf"u8) is { IsNumber: true } multipleOf && multipleOf.AsDouble > 0)
        {
            schema.MultipleOf = multipleOf;
        }
    }

    /// <summary>
    /// Null stands for both a missing and an empty list, so a stored list has at least one schema.
    /// </summary>
    private List<JsonSchema>? SchemaList(JsonNode? node) =>
        node is { Kind: JsonKind.Array, Items.Count: > 0 } ? node.Items.ConvertAll(SchemaOf) : null;

    // A non-negative integer keyword, or the fallback when absent or of another type.
    private static long Count(JsonNode node, ReadOnlySpan<byte> name, long fallback) => node.Find(name) switch
    {
        { Kind: JsonKind.Integer, Integer: >= 0 } value => value.Integer,
        { Kind: JsonKind.Unsigned } => long.MaxValue,
        _ => fallback,
    };

    /// <summary>
    /// Compares bytes, because arrays are equal only by reference and List.Contains would miss a
    /// repeated name.
    /// </summary>
    private static void AddName(List<byte[]> names, byte[] name)
    {
        foreach (var known in names)
        {
            if (known.AsSpan().SequenceEqual(name))
            {
                return;
            }
        }

        names.Add(name);
    }

    /// <summary>
    /// Matching is exact and case-sensitive. "number" sets both bits (32 | 64 = 96) so that
    /// integers satisfy it too, while "integer" sets only its own.
    /// </summary>
    private static JsonSchemaTypes TypeNamed(ReadOnlySpan<byte> name) => Encoding.UTF8.GetString(name) switch
    {
        "null" => JsonSchemaTypes.Null,
        "boolean" => JsonSchemaTypes.Boolean,
        "object" => JsonSchemaTypes.Object,
        "array" => JsonSchemaTypes.Array,
        "string" => JsonSchemaTypes.String,
        "integer" => JsonSchemaTypes.Integer,
        "number" => JsonSchemaTypes.Number | JsonSchemaTypes.Integer,
        _ => JsonSchemaTypes.None,
    };

    // Linear-time matching: a hostile pattern or string cannot stall validation.
    private static Regex? CompilePattern(byte[] source)
    {
        // Bad syntax throws ArgumentException. Constructs the non-backtracking engine lacks, such
        // as lookaheads and backreferences, throw NotSupportedException. Both give null, which
        // callers treat as no constraint.
        try
        {
            return new Regex(Encoding.UTF8.GetString(source), RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
