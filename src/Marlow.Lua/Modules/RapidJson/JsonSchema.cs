using System.Text.RegularExpressions;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>The JSON types a schema's "type" keyword names, as bits.</summary>
[Flags]
internal enum JsonSchemaTypes
{
    None = 0,
    Null = 1,
    Boolean = 2,
    Object = 4,
    Array = 8,
    String = 16,
    Number = 32,
    Integer = 64,
    All = Null | Boolean | Object | Array | String | Number | Integer,
}

/// <summary>How a dependency constrains an object: names that must also be present, or a schema the object must meet.</summary>
internal sealed record JsonSchemaDependency(byte[] Source, List<byte[]>? Names, JsonSchema? Schema);

/// <summary>
/// One compiled draft-4 schema; see <see cref="JsonSchemaCompiler"/> for how keywords are read. A value
/// of the defaults accepts everything.
/// </summary>
internal sealed class JsonSchema
{
    /// <summary>The schema without constraints.</summary>
    public static readonly JsonSchema Typeless = new();

    public JsonSchemaTypes Types { get; set; } = JsonSchemaTypes.All;

    public List<JsonNode>? Enum { get; set; }

    public List<JsonSchema>? AllOf { get; set; }

    public List<JsonSchema>? AnyOf { get; set; }

    public List<JsonSchema>? OneOf { get; set; }

    public JsonSchema? Not { get; set; }

    // Objects. KnownNames holds the names of "properties", "required" and "dependencies": a member with one of
    // these names is not an additional property.
    public List<(byte[] Name, JsonSchema Schema)>? Properties { get; set; }

    public List<byte[]>? KnownNames { get; set; }

    public List<(Regex Pattern, JsonSchema Schema)>? PatternProperties { get; set; }

    public bool AdditionalPropertiesAllowed { get; set; } = true;

    public JsonSchema? AdditionalProperties { get; set; }

    public List<byte[]>? Required { get; set; }

    public long MinProperties { get; set; }

    public long MaxProperties { get; set; } = long.MaxValue;

    public List<JsonSchemaDependency>? Dependencies { get; set; }

    // Arrays.
    public JsonSchema? Items { get; set; }

    public List<JsonSchema>? ItemsTuple { get; set; }

    public bool AdditionalItemsAllowed { get; set; } = true;

    public JsonSchema? AdditionalItems { get; set; }

    public long MinItems { get; set; }

    public long MaxItems { get; set; } = long.MaxValue;

    public bool UniqueItems { get; set; }

    // Strings.
    public long MinLength { get; set; }

    public long MaxLength { get; set; } = long.MaxValue;

    public Regex? Pattern { get; set; }

    // Numbers.
    public JsonNode? Minimum { get; set; }

    public bool ExclusiveMinimum { get; set; }

    public JsonNode? Maximum { get; set; }

    public bool ExclusiveMaximum { get; set; }

    public JsonNode? MultipleOf { get; set; }

    /// <summary>The schema for the member named <paramref name="name"/> under "properties", or null.</summary>
    public JsonSchema? PropertySchema(ReadOnlySpan<byte> name)
    {
        if (Properties != null)
        {
            foreach (var (propertyName, schema) in Properties)
            {
                if (propertyName.AsSpan().SequenceEqual(name))
                {
                    return schema;
                }
            }
        }

        return null;
    }

    public bool IsKnownName(ReadOnlySpan<byte> name)
    {
        if (KnownNames != null)
        {
            foreach (var known in KnownNames)
            {
                if (known.AsSpan().SequenceEqual(name))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
