using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Shell.Analytics.Journal;

/// <summary>
/// The journal's typed form of a value: a one-member object whose name is the type, so a reader can tell a
/// 64-bit integer from a double or a float: {"string":"x"}, {"int64":7}, {"int32":7}, {"double":1.5},
/// {"float":1.5}, {"bool":true}, {"null":null}, {"map":{key: typed…}}, {"list":[typed…]}; anything else is
/// written as its text, {"text":"…"}. Non-finite numbers are written as their text inside the number's type.
/// </summary>
public static class JournalValue
{
    public static void Write(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartObject();
        switch (value)
        {
            case null:
                writer.WriteNull("null");
                break;
            case string s:
                writer.WriteString("string", s);
                break;
            case bool b:
                writer.WriteBoolean("bool", b);
                break;
            case int i:
                writer.WriteNumber("int32", i);
                break;
            case long l:
                writer.WriteNumber("int64", l);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumber("float", f);
                break;
            case float f:
                writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumber("double", d);
                break;
            case double d:
                writer.WriteString("double", d.ToString(CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                WriteMap(writer, map.Select(e => (e.Key, e.Value)));
                break;
            case IEnumerable<KeyValuePair<string, string>> texts:
                WriteMap(writer, texts.Select(e => (e.Key, (object?)e.Value)));
                break;
            case IEnumerable list:
                writer.WriteStartArray("list");
                foreach (var item in list)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                writer.WriteString("text", Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }

        writer.WriteEndObject();
    }

    /// <summary>The value a typed node stands for: string, bool, int, long, float, double, null,
    /// <see cref="ParameterMap"/> or a list of values.</summary>
    public static object? Read(JsonNode? node)
    {
        if (node is not JsonObject typed || typed.Count != 1)
        {
            throw new JsonException($"not a typed journal value: {node?.ToJsonString() ?? "null"}");
        }

        var (type, value) = typed.First();
        return type switch
        {
            "null" => null,
            "string" or "text" => value!.GetValue<string>(),
            "bool" => value!.GetValue<bool>(),
            "int32" => value!.GetValue<int>(),
            "int64" => value!.GetValue<long>(),
            "float" => value!.GetValueKind() == JsonValueKind.String
                ? float.Parse(value.GetValue<string>(), CultureInfo.InvariantCulture)
                : value.GetValue<float>(),
            "double" => value!.GetValueKind() == JsonValueKind.String
                ? double.Parse(value.GetValue<string>(), CultureInfo.InvariantCulture)
                : value.GetValue<double>(),
            "map" => new ParameterMap(value!.AsObject().Select(e => KeyValuePair.Create(e.Key, Read(e.Value)))),
            "list" => value!.AsArray().Select(Read).ToList(),
            _ => throw new JsonException($"unknown journal value type '{type}'"),
        };
    }

    private static void WriteMap(Utf8JsonWriter writer, IEnumerable<(string Key, object? Value)> entries)
    {
        writer.WriteStartObject("map");
        foreach (var (key, item) in entries)
        {
            writer.WritePropertyName(key);
            Write(writer, item);
        }

        writer.WriteEndObject();
    }
}
