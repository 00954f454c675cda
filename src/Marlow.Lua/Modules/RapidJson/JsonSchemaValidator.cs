using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Validates a <see cref="JsonNode"/> against a <see cref="JsonSchema"/> and names the first failure the
/// way a streaming validator meets it, reading the document front to back: the keyword and the JSON
/// pointer of the value where it failed. For a value, "type" comes first, then the number or string
/// keywords (minimum, maximum, multipleOf / minLength, maxLength, pattern), then, once its content has been
/// read, the object or array keywords (required, minProperties, maxProperties, dependencies / minItems,
/// maxItems), then enum, allOf, anyOf, oneOf and not. A member refused by "additionalProperties" and an
/// element refused by "additionalItems" fail where they appear, a repeated element at the repeat; a member
/// matched by "patternProperties" is checked against those schemas (and its "properties" or
/// "additionalProperties" schema) as one "patternProperties" test.
/// </summary>
internal sealed class JsonSchemaValidator
{
    // Nested checks a schema may cause (a reference cycle such as allOf: [{"$ref": "#"}] never ends).
    private const int MaxNesting = 4096;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly List<object> _path = [];
    private int _nesting;

    /// <summary>The failing keyword and document pointer (URI fragment form), or null when the value is valid.</summary>
    public static (string Keyword, string Pointer)? Validate(JsonNode document, JsonSchema schema)
    {
        var validator = new JsonSchemaValidator();
        var keyword = validator.Check(document, schema, report: true);
        return keyword == null ? null : (keyword, validator.PathText());
    }

    private bool IsValid(JsonNode node, JsonSchema schema) => Check(node, schema, report: false) == null;

    // The first failing keyword, with _path left at the failing value when reporting.
    private string? Check(JsonNode node, JsonSchema schema, bool report)
    {
        if (++_nesting > MaxNesting)
        {
            throw new JsonSchemaNestingException();
        }

        RuntimeHelpers.EnsureSufficientExecutionStack();
        var failure = CheckContent(node, schema, report) ?? CheckCombinations(node, schema);
        _nesting--;
        return failure;
    }

    private string? CheckContent(JsonNode node, JsonSchema schema, bool report) => node.Kind switch
    {
        JsonKind.Null => Allows(schema, JsonSchemaTypes.Null),
        JsonKind.False or JsonKind.True => Allows(schema, JsonSchemaTypes.Boolean),
        JsonKind.Integer or JsonKind.Unsigned => Allows(schema, JsonSchemaTypes.Integer) ?? CheckNumber(node, schema),
        JsonKind.Double => Allows(schema, JsonSchemaTypes.Number) ?? CheckNumber(node, schema),
        JsonKind.String => Allows(schema, JsonSchemaTypes.String) ?? CheckString(node, schema),
        JsonKind.Array => Allows(schema, JsonSchemaTypes.Array) ?? CheckArray(node, schema, report),
        _ => Allows(schema, JsonSchemaTypes.Object) ?? CheckObject(node, schema, report),
    };

    private static string? Allows(JsonSchema schema, JsonSchemaTypes type) => (schema.Types & type) != 0 ? null : "type";

    private string? CheckCombinations(JsonNode node, JsonSchema schema)
    {
        if (schema.Enum != null && !schema.Enum.Exists(item => JsonNode.JsonEquals(item, node)))
        {
            return "enum";
        }

        if (schema.AllOf != null && !schema.AllOf.TrueForAll(s => IsValid(node, s)))
        {
            return "allOf";
        }

        if (schema.AnyOf != null && !schema.AnyOf.Exists(s => IsValid(node, s)))
        {
            return "anyOf";
        }

        if (schema.OneOf != null)
        {
            var valid = 0;
            foreach (var alternative in schema.OneOf)
            {
                valid += IsValid(node, alternative) ? 1 : 0;
            }

            if (valid != 1)
            {
                return "oneOf";
            }
        }

        return schema.Not != null && IsValid(node, schema.Not) ? "not" : null;
    }

    private static string? CheckNumber(JsonNode node, JsonSchema schema)
    {
        if (schema.Minimum is { } minimum)
        {
            var order = Compare(node, minimum);
            if (order < 0 || (order == 0 && schema.ExclusiveMinimum))
            {
                return "minimum";
            }
        }

        if (schema.Maximum is { } maximum)
        {
            var order = Compare(node, maximum);
            if (order > 0 || (order == 0 && schema.ExclusiveMaximum))
            {
                return "maximum";
            }
        }

        return schema.MultipleOf is { } multipleOf && !IsMultiple(node, multipleOf) ? "multipleOf" : null;
    }

    // Integers compare exactly with integer bounds; anything else as doubles.
    private static int Compare(JsonNode value, JsonNode bound)
    {
        if (value.Kind != JsonKind.Double && bound.Kind != JsonKind.Double)
        {
            return WholeValue(value).CompareTo(WholeValue(bound));
        }

        return value.AsDouble.CompareTo(bound.AsDouble);
    }

    private static bool IsMultiple(JsonNode value, JsonNode divisor)
    {
        if (value.Kind != JsonKind.Double && divisor.Kind != JsonKind.Double)
        {
            return Int128.Abs(WholeValue(value)) % WholeValue(divisor) == 0;
        }

        var a = Math.Abs(value.AsDouble);
        var b = Math.Abs(divisor.AsDouble);
        return a - (Math.Floor(a / b) * b) <= 0.0;
    }

    private static Int128 WholeValue(JsonNode node) => node.Kind == JsonKind.Unsigned ? node.Unsigned : node.Integer;

    private static string? CheckString(JsonNode node, JsonSchema schema)
    {
        if ((schema.MinLength > 0 || schema.MaxLength < long.MaxValue) && CodePoints(node.Text) is { } length)
        {
            if (length < schema.MinLength)
            {
                return "minLength";
            }

            if (length > schema.MaxLength)
            {
                return "maxLength";
            }
        }

        return schema.Pattern != null && !schema.Pattern.IsMatch(Encoding.UTF8.GetString(node.Text)) ? "pattern" : null;
    }

    // Length in code points; null for text that is not valid UTF-8, whose length is not checked.
    private static long? CodePoints(byte[] text)
    {
        try
        {
            return StrictUtf8.GetCharCount(text) - CountSurrogatePairs(text);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    // Four-byte sequences become two UTF-16 units but are one code point.
    private static int CountSurrogatePairs(byte[] text)
    {
        var pairs = 0;
        foreach (var b in text)
        {
            pairs += b >= 0xF0 ? 1 : 0;
        }

        return pairs;
    }

    private string? CheckArray(JsonNode node, JsonSchema schema, bool report)
    {
        var items = node.Items;
        var seen = schema.UniqueItems ? new Dictionary<int, List<JsonNode>>() : null;
        for (var i = 0; i < items.Count; i++)
        {
            Enter(i, report);
            var itemSchema = ItemSchema(schema, i);
            var failure = itemSchema == null ? "additionalItems" : Check(items[i], itemSchema, report);
            if (failure == null && seen != null && !AddUnique(seen, items[i]))
            {
                failure = "uniqueItems";
            }

            if (failure != null)
            {
                return failure;
            }

            Leave(report);
        }

        if (items.Count < schema.MinItems)
        {
            return "minItems";
        }

        return items.Count > schema.MaxItems ? "maxItems" : null;
    }

    // Adds an element to those seen so far; false when an equal one was already there.
    private static bool AddUnique(Dictionary<int, List<JsonNode>> seen, JsonNode item)
    {
        var hash = JsonNode.JsonHash(item);
        if (!seen.TryGetValue(hash, out var same))
        {
            seen[hash] = [item];
            return true;
        }

        if (same.Exists(earlier => JsonNode.JsonEquals(earlier, item)))
        {
            return false;
        }

        same.Add(item);
        return true;
    }

    // The schema for element i; null when "additionalItems" refuses it.
    private static JsonSchema? ItemSchema(JsonSchema schema, int i)
    {
        if (schema.Items != null)
        {
            return schema.Items;
        }

        if (schema.ItemsTuple == null || i < schema.ItemsTuple.Count)
        {
            return schema.ItemsTuple?[i] ?? JsonSchema.Typeless;
        }

        return schema.AdditionalItems ?? (schema.AdditionalItemsAllowed ? JsonSchema.Typeless : null);
    }

    private string? CheckObject(JsonNode node, JsonSchema schema, bool report)
    {
        foreach (var member in node.Members)
        {
            Enter(member.Name, report);
            var failure = CheckMember(member, schema, report);
            if (failure != null)
            {
                return failure;
            }

            Leave(report);
        }

        if (schema.Required != null && !schema.Required.TrueForAll(name => node.Find(name) != null))
        {
            return "required";
        }

        if (node.Members.Count < schema.MinProperties)
        {
            return "minProperties";
        }

        if (node.Members.Count > schema.MaxProperties)
        {
            return "maxProperties";
        }

        if (schema.Dependencies != null)
        {
            foreach (var dependency in schema.Dependencies)
            {
                if (node.Find(dependency.Source) == null)
                {
                    continue;
                }

                var met = dependency.Names != null
                    ? dependency.Names.TrueForAll(name => node.Find(name) != null)
                    : IsValid(node, dependency.Schema!);
                if (!met)
                {
                    return "dependencies";
                }
            }
        }

        return null;
    }

    private string? CheckMember(JsonMember member, JsonSchema schema, bool report)
    {
        var known = schema.IsKnownName(member.Name);
        var other = known ? schema.PropertySchema(member.Name) ?? JsonSchema.Typeless : schema.AdditionalProperties;
        if (schema.PatternProperties is { } patterns && Matching(patterns, member.Name) is { Count: > 0 } matched)
        {
            var patternsValid = matched.TrueForAll(s => IsValid(member.Value, s));
            bool valid;
            if (known)
            {
                valid = patternsValid && IsValid(member.Value, other!);
            }
            else if (other != null)
            {
                // A schema for additional members also admits a member its patterns refuse.
                valid = patternsValid || IsValid(member.Value, other);
            }
            else
            {
                valid = patternsValid;
            }

            return valid ? null : "patternProperties";
        }

        if (other != null)
        {
            return Check(member.Value, other, report);
        }

        return schema.AdditionalPropertiesAllowed ? null : "additionalProperties";
    }

    private static List<JsonSchema> Matching(List<(Regex Pattern, JsonSchema Schema)> patterns, byte[] name)
    {
        var matched = new List<JsonSchema>();
        var text = Encoding.UTF8.GetString(name);
        foreach (var (pattern, schema) in patterns)
        {
            if (pattern.IsMatch(text))
            {
                matched.Add(schema);
            }
        }

        return matched;
    }

    private void Enter(object token, bool report)
    {
        if (report)
        {
            _path.Add(token);
        }
    }

    private void Leave(bool report)
    {
        if (report)
        {
            _path.RemoveAt(_path.Count - 1);
        }
    }

    private string PathText()
    {
        var text = new StringBuilder("#");
        foreach (var token in _path)
        {
            if (token is int index)
            {
                text.Append('/').Append(index);
            }
            else
            {
                JsonPointer.AppendFragmentToken(text, (byte[])token);
            }
        }

        return text.ToString();
    }
}

/// <summary>A schema that makes validation recurse without end (or beyond what the stack allows).</summary>
internal sealed class JsonSchemaNestingException() : Exception("schema validation nested too deep");
