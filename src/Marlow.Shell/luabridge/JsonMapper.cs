using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Host objects to JSON text and back, for scripts: public fields and settable properties by their names, enums as
/// numbers, non-ASCII text written as it is. <see cref="ToObject(string)"/> gives a <see cref="JsonData"/>
/// tree to walk; <see cref="ToObject(string, Type)"/> fills a host type. Text that is not JSON, or does not
/// fit the type, raises <see cref="JsonException"/> with the reason.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // Fields and settable properties: what an object holds, not what it works out (a vector's normalized copy).
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver { Modifiers = { StoredMembersOnly } },
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 64,
    };

    private static readonly JsonSerializerOptions Pretty = new(Options) { WriteIndented = true };

    private static void StoredMembersOnly(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].Set == null)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    public static string ToJson(object? obj) => obj is JsonData data ? data.ToJson() : JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options);

    /// <summary>Indented text, four spaces a level.</summary>
    public static string ToPrettyJson(object? obj) => obj is JsonData data ? data.ToJson(pretty: true) : JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Pretty);

    /// <summary>The tree of a JSON text.</summary>
    public static JsonData ToObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new JsonData(JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }));
    }

    /// <summary>A new <paramref name="type"/> filled from a JSON text.</summary>
    public static object? ToObject(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(json, type, Options);
    }
}
