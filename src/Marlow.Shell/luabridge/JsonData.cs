using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// One value of a JSON tree read by <see cref="JsonMapper"/>: an object (members by name), an array (items by
/// index from 0), a string, number, boolean or null. Reading a member that is not there gives null; setting
/// one adds it.
/// </summary>
public sealed class JsonData
{
    private JsonNode? _node;

    public JsonData() => _node = new JsonObject();

    internal JsonData(JsonNode? node) => _node = node;

    public bool IsObject => _node is JsonObject;

    public bool IsArray => _node is JsonArray;

    public bool IsString => Kind == JsonValueKind.String;

    public bool IsBoolean => Kind is JsonValueKind.True or JsonValueKind.False;

    public bool IsNumber => Kind == JsonValueKind.Number;

    public bool IsNull => _node == null;

    /// <summary>Members of an object, items of an array, 0 otherwise.</summary>
    public int Count => _node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>The member names of an object, in document order.</summary>
    public string[] Keys => _node is JsonObject o ? o.Select(p => p.Key).ToArray() : [];

    private JsonValueKind Kind => _node?.GetValueKind() ?? JsonValueKind.Null;

    /// <summary>
    /// A member of an object by name, or an item of an array by index from 0 (as the C# indexer counts; a
    /// script's number key is an index, its string key a name).
    /// </summary>
    public JsonData? this[object key]
    {
        get => key switch
        {
            string name => _node is JsonObject o && o.TryGetPropertyValue(name, out var value) ? new JsonData(value) : null,
            _ when Index(key) is { } i => _node is JsonArray a && i >= 0 && i < a.Count ? new JsonData(a[i]) : null,
            _ => null,
        };
        set
        {
            if (key is string name)
            {
                if (_node is not JsonObject o)
                {
                    throw new InvalidOperationException($"\"{name}\" set on a JSON {Describe()}, not an object");
                }

                o[name] = value?._node?.DeepClone();
                return;
            }

            var index = Index(key);
            if (_node is not JsonArray a || index is not { } i || i < 0 || i >= a.Count)
            {
                throw new InvalidOperationException($"item {key} set on a JSON {Describe()} of {Count} items");
            }

            a[i] = value?._node?.DeepClone();
        }
    }

    /// <summary>Whether an object has the member.</summary>
    public bool ContainsKey(string name) => _node is JsonObject o && o.ContainsKey(name);

    /// <summary>Appends to an array (a fresh value becomes one).</summary>
    public void Add(object? value)
    {
        if (_node is JsonObject { Count: 0 })
        {
            _node = new JsonArray();
        }

        if (_node is not JsonArray a)
        {
            throw new InvalidOperationException($"Add on a JSON {Describe()}, not an array");
        }

        a.Add(value is JsonData data ? data._node?.DeepClone() : JsonValue.Create(value));
    }

    public string GetString() => IsString ? _node!.GetValue<string>() : ToString();

    public double GetDouble() => IsNumber ? _node!.GetValue<double>() : throw Mismatch("number");

    public long GetLong() => IsNumber ? _node!.GetValue<long>() : throw Mismatch("number");

    public int GetInt() => IsNumber ? _node!.GetValue<int>() : throw Mismatch("number");

    public bool GetBoolean() => IsBoolean ? _node!.GetValue<bool>() : throw Mismatch("boolean");

    public string ToJson(bool pretty = false) =>
        _node?.ToJsonString(new JsonSerializerOptions { WriteIndented = pretty, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";

    /// <summary>A string's text, a number or boolean as written in JSON, an object or array as its JSON text.</summary>
    public override string ToString() => Kind switch
    {
        JsonValueKind.String => _node!.GetValue<string>(),
        _ => ToJson(),
    };

    private static int? Index(object key) => key switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => null,
    };

    private string Describe() => Kind.ToString().ToLowerInvariant();

    private InvalidOperationException Mismatch(string wanted) => new($"the JSON value is a {Describe()}, not a {wanted}");
}
