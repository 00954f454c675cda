using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Configuration;

/// <summary>
/// The keys and value kinds of the defaults file, against which user files and "--set" overrides are
/// checked: every key must be one the defaults name (a null default takes any value), and every value must
/// be of the default's kind. Problems name the key, the expected kind and, for an unknown key, the nearest
/// known one.
/// </summary>
internal sealed class SettingsSchema
{
    private readonly Dictionary<string, SettingKind> _kinds = new(StringComparer.Ordinal);

    private SettingsSchema()
    {
    }

    public static SettingsSchema FromDefaults(JsonObject defaults)
    {
        var schema = new SettingsSchema();
        schema.Learn(defaults, "");
        return schema;
    }

    /// <summary>The problems of a settings layer read from <paramref name="source"/> (empty when it fits).</summary>
    public IReadOnlyList<string> Check(JsonObject layer, string source)
    {
        var problems = new List<string>();
        CheckObject(layer, "", source, problems);
        return problems;
    }

    /// <summary>
    /// The value an override text stands for under a key: text for a text setting (quotes optional), else the
    /// JSON it parses as. Throws <see cref="SettingsException"/> for an unknown key or a value of the wrong kind.
    /// </summary>
    public JsonNode? ParseOverride(string key, string text, string source)
    {
        if (!_kinds.TryGetValue(key, out var kind))
        {
            throw new SettingsException($"{source}: {UnknownKey(key)}");
        }

        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            parsed = null;
            if (kind is SettingKind.Text or SettingKind.Any)
            {
                return JsonValue.Create(text);
            }

            throw new SettingsException($"{source}: {key} must be {Describe(kind)}, not the text \"{text}\"");
        }

        if (kind == SettingKind.Text && KindOf(parsed) != SettingKind.Text)
        {
            // "engine.version=1.0" means the text 1.0, not the number.
            return JsonValue.Create(text);
        }

        if (!Fits(kind, parsed))
        {
            throw new SettingsException($"{source}: {key} must be {Describe(kind)}, not {DescribeValue(parsed)}");
        }

        return parsed;
    }

    private void Learn(JsonObject node, string prefix)
    {
        foreach (var (name, value) in node)
        {
            var key = prefix + name;
            var kind = KindOf(value);
            _kinds[key] = kind;
            if (value is JsonObject child)
            {
                Learn(child, key + ".");
            }
        }
    }

    private void CheckObject(JsonObject layer, string prefix, string source, List<string> problems)
    {
        foreach (var (name, value) in layer)
        {
            var key = prefix + name;
            if (!_kinds.TryGetValue(key, out var kind))
            {
                problems.Add($"{source}: {UnknownKey(key)}");
                continue;
            }

            if (!Fits(kind, value))
            {
                problems.Add($"{source}: {key} must be {Describe(kind)}, not {DescribeValue(value)}");
                continue;
            }

            if (kind == SettingKind.Section && value is JsonObject child)
            {
                CheckObject(child, key + ".", source, problems);
            }
        }
    }

    private string UnknownKey(string key)
    {
        var nearest = NearestName.Among(key, _kinds.Keys);
        return nearest == null ? $"unknown setting {key}" : $"unknown setting {key} (did you mean {nearest}?)";
    }

    private static bool Fits(SettingKind kind, JsonNode? value) => kind switch
    {
        SettingKind.Any => true,
        SettingKind.Number => KindOf(value) is SettingKind.Number or SettingKind.WholeNumber,
        SettingKind.WholeNumber => KindOf(value) == SettingKind.WholeNumber,
        _ => KindOf(value) == kind,
    };

    private static SettingKind KindOf(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return SettingKind.Any;
            case JsonObject:
                return SettingKind.Section;
            case JsonArray:
                return SettingKind.List;
        }

        return node.GetValueKind() switch
        {
            JsonValueKind.String => SettingKind.Text,
            JsonValueKind.True or JsonValueKind.False => SettingKind.Boolean,
            JsonValueKind.Number => IsWhole(node.ToJsonString()) ? SettingKind.WholeNumber : SettingKind.Number,
            _ => SettingKind.Any,
        };
    }

    /// <summary>Written without a fraction or exponent ("60", not "60.0"): the setting takes whole numbers only.</summary>
    private static bool IsWhole(string raw)
    {
        return raw.IndexOfAny(['.', 'e', 'E']) < 0 && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }

    private static string Describe(SettingKind kind) => kind switch
    {
        SettingKind.Section => "a section of settings (a JSON object)",
        SettingKind.List => "a list (a JSON array)",
        SettingKind.Text => "text (a JSON string)",
        SettingKind.Boolean => "true or false",
        SettingKind.WholeNumber => "a whole number",
        SettingKind.Number => "a number",
        _ => "any value",
    };

    private static string DescribeValue(JsonNode? value) => KindOf(value) switch
    {
        SettingKind.Section => "a section",
        SettingKind.List => "a list",
        SettingKind.Text => $"the text {value!.ToJsonString()}",
        SettingKind.Boolean => $"the value {value!.ToJsonString()}",
        SettingKind.WholeNumber or SettingKind.Number => $"the number {value!.ToJsonString()}",
        _ => "null",
    };

    private enum SettingKind
    {
        Any,
        Section,
        List,
        Text,
        Boolean,
        WholeNumber,
        Number,
    }
}
