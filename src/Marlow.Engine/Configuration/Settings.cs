using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Engine.Configuration;

/// <summary>
/// Layered settings: the defaults file shipped in the repository, then an optional user file, then
/// command-line overrides ("--set section.key=value"). Keys are dotted paths into the JSON object.
/// </summary>
public sealed class Settings
{
    public const string DefaultsFileName = "marlow.defaults.json";
    public const string UserFileName = "marlow.settings.json";

    private readonly JsonObject _root;
    private readonly SettingsSchema? _schema;

    private Settings(JsonObject root, SettingsSchema? schema = null, IReadOnlyList<string>? files = null)
    {
        _root = root;
        _schema = schema;
        Files = files ?? [];
    }

    /// <summary>The settings files read, in the order they were laid over each other (empty for built settings).</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>The settings in force for the process; tests may replace it.</summary>
    public static Settings Current { get; set; } = Empty();

    public static Settings Empty() => new(new JsonObject());

    /// <summary>Builds settings from JSON texts applied in order, later ones winning key by key.</summary>
    public static Settings FromJson(params string[] layers)
    {
        var root = new JsonObject();
        foreach (var layer in layers)
        {
            Merge(root, ParseObject(layer, "settings text"));
        }

        return new Settings(root);
    }

    /// <summary>
    /// Loads the defaults file (next to the executable unless given), the user file when it exists,
    /// and applies the overrides. A missing defaults file is an error; a broken user file is reported by name.
    /// The user file and the overrides may only name keys of the defaults, with values of the defaults' kinds.
    /// </summary>
    public static Settings Load(string? defaultsPath = null, string? userPath = null, IEnumerable<string>? overrides = null)
    {
        defaultsPath ??= Path.Combine(AppContext.BaseDirectory, DefaultsFileName);
        if (!File.Exists(defaultsPath))
        {
            throw new SettingsException($"settings defaults file not found: {defaultsPath}");
        }

        var root = ParseObject(ReadFile(defaultsPath), defaultsPath);
        var schema = SettingsSchema.FromDefaults(root);
        var files = new List<string> { Path.GetFullPath(defaultsPath) };
        if (userPath != null && File.Exists(userPath))
        {
            var layer = ParseObject(ReadFile(userPath), userPath);
            var problems = schema.Check(layer, userPath);
            if (problems.Count > 0)
            {
                throw new SettingsException(problems);
            }

            Merge(root, layer);
            files.Add(Path.GetFullPath(userPath));
        }

        var settings = new Settings(root, schema, files);
        foreach (var assignment in overrides ?? [])
        {
            settings.Apply(assignment);
        }

        return settings;
    }

    /// <summary>Applies one "key=value" override; the value is read as JSON when it parses, else as text.</summary>
    public void Apply(string assignment)
    {
        var eq = assignment.IndexOf('=');
        if (eq <= 0)
        {
            throw new SettingsException($"setting override must look like key=value: '{assignment}'");
        }

        var key = assignment[..eq].Trim();
        var text = assignment[(eq + 1)..];
        if (_schema != null)
        {
            Set(key, _schema.ParseOverride(key, text, $"--set {assignment}"));
            return;
        }

        JsonNode? value;
        try
        {
            value = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            value = JsonValue.Create(text);
        }

        Set(key, value);
    }

    public void Set(string key, JsonNode? value)
    {
        var parts = key.Split('.');
        var node = _root;
        foreach (var part in parts[..^1])
        {
            if (node[part] is not JsonObject child)
            {
                child = new JsonObject();
                node[part] = child;
            }

            node = child;
        }

        node[parts[^1]] = value;
    }

    public bool Has(string key) => Find(key) != null;

    public string GetString(string key, string fallback = "")
    {
        var node = Find(key);
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString() ?? fallback;
    }

    public int GetInt(string key, int fallback = 0) =>
        Find(key) is JsonValue v && (v.TryGetValue<int>(out var i) || (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i))) ? i : fallback;

    public double GetDouble(string key, double fallback = 0) =>
        Find(key) is JsonValue v && (v.TryGetValue<double>(out var d) || (v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d))) ? d : fallback;

    public bool GetBool(string key, bool fallback = false) =>
        Find(key) is JsonValue v && (v.TryGetValue<bool>(out var b) || (v.TryGetValue<string>(out var s) && bool.TryParse(s, out b))) ? b : fallback;

    /// <summary>The sub-object under a key as JSON text, or null.</summary>
    public string? GetSection(string key) => Find(key) is JsonObject o ? o.ToJsonString() : null;

    public string ToJson() => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    private JsonNode? Find(string key)
    {
        JsonNode? node = _root;
        foreach (var part in key.Split('.'))
        {
            node = node is JsonObject o ? o[part] : null;
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    private static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"cannot read the settings file {path}: {e.Message}");
        }
    }

    private static JsonObject ParseObject(string text, string source)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new SettingsException($"{source}: the settings document must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{source}: not valid JSON: {e.Message}");
        }
    }

    private static void Merge(JsonObject target, JsonObject source)
    {
        foreach (var (key, value) in source.ToList())
        {
            if (value is JsonObject child && target[key] is JsonObject existing)
            {
                Merge(existing, child);
            }
            else
            {
                target[key] = value?.DeepClone();
            }
        }
    }
}

/// <summary>Settings that cannot be used; <see cref="Problems"/> holds one line per problem.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : this([message])
    {
    }

    public SettingsException(IReadOnlyList<string> problems)
        : base(string.Join("\n", problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
