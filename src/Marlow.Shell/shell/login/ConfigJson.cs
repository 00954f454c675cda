using System.Globalization;
using System.Text.Json;

namespace Marlow.Shell;

/// <summary>
/// Strict reading of the login configuration's JSON: every required key must be present with its JSON type
/// (strings as JSON strings, integers as JSON numbers without a fraction or exponent). Each failure is a
/// <see cref="LoginConfigException"/> naming the key by its path, so the message says exactly what to fix.
/// </summary>
internal static class ConfigJson
{
    /// <summary>Nesting deeper than this is refused while parsing (the document itself needs two levels).</summary>
    public const int MaxDepth = 32;

    /// <summary>The last millisecond a local date-time can hold (9999-12-31 23:59:59.999 UTC).</summary>
    public const long MaxUnixMilliseconds = 253_402_300_799_999L;

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses <paramref name="text"/>, which must be a JSON object.</summary>
    public static JsonDocument ParseObject(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new LoginConfigException("", $"{what} is empty, not a JSON object");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new LoginConfigException("", $"{what} is not JSON: {e.Message}", e);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = Describe(document.RootElement.ValueKind);
            document.Dispose();
            throw new LoginConfigException("", $"{what} must be a JSON object, not {kind}");
        }

        return document;
    }

    public static JsonElement Object(JsonElement parent, string key, string path)
    {
        var value = Required(parent, key, path);
        return value.ValueKind == JsonValueKind.Object ? value : throw WrongType(Join(path, key), "a JSON object", value);
    }

    public static JsonElement Array(JsonElement parent, string key, string path)
    {
        var value = Required(parent, key, path);
        return value.ValueKind == JsonValueKind.Array ? value : throw WrongType(Join(path, key), "a JSON array", value);
    }

    public static string String(JsonElement parent, string key, string path)
    {
        var value = Required(parent, key, path);
        return ReadString(value, Join(path, key));
    }

    /// <summary>The string of an optional key: null when the key is absent; a present key must hold a string.</summary>
    public static string? OptionalString(JsonElement parent, string key, string path) =>
        parent.TryGetProperty(key, out var value) ? ReadString(value, Join(path, key)) : null;

    public static int Integer(JsonElement parent, string key, string path)
    {
        var value = Required(parent, key, path);
        var name = Join(path, key);
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw WrongType(name, "an integer (a JSON number)", value);
        }

        if (value.TryGetInt32(out var number))
        {
            return number;
        }

        throw new LoginConfigException(name, $"\"{name}\" must be a whole number between {int.MinValue} and {int.MaxValue}, not {Shorten(value.GetRawText())}");
    }

    /// <summary>A string of decimal digits holding milliseconds since 1970 that a local date-time can show.</summary>
    public static long Milliseconds(JsonElement parent, string key, string path)
    {
        var name = Join(path, key);
        var text = String(parent, key, path);
        if (text.Length == 0 || !text.All(char.IsAsciiDigit))
        {
            throw new LoginConfigException(name, $"\"{name}\" must be a string of decimal digits (milliseconds since 1970), not \"{Shorten(text)}\"");
        }

        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var milliseconds) || milliseconds > MaxUnixMilliseconds)
        {
            throw new LoginConfigException(name, $"\"{name}\" is beyond the year 9999 ({Shorten(text)} ms)");
        }

        return milliseconds;
    }

    private static JsonElement Required(JsonElement parent, string key, string path)
    {
        if (parent.TryGetProperty(key, out var value))
        {
            return value;
        }

        var name = Join(path, key);
        throw new LoginConfigException(name, $"the required key \"{name}\" is missing");
    }

    private static string ReadString(JsonElement value, string name)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            throw WrongType(name, "a string", value);
        }

        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            throw new LoginConfigException(name, $"\"{name}\" is not readable text: {e.Message}", e);
        }
    }

    private static LoginConfigException WrongType(string name, string expected, JsonElement value) =>
        new(name, $"\"{name}\" must be {expected}, not {Describe(value.ValueKind)}");

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // Server values can be long; the log line keeps a readable head.
    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
