using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marlow.Tools.Packing;

/// <summary>One module of "modules.json": the bundles it loads, in order, its Lua package and scene.</summary>
public sealed record ModuleSpec(int Id, string LuaPackage, string LoadScene, IReadOnlyList<string> Files);

/// <summary>
/// "modules.json" of a content folder: the resource version and the optional version texts that go into
/// "version.json", the modules, and which modules ship inside the packaged archive.
/// </summary>
public sealed class ModuleList
{
    public const string FileName = "modules.json";

    private ModuleList(string resVersion, JsonNode? netVersion, JsonNode? clearCache, IReadOnlyList<ModuleSpec> modules, IReadOnlyList<int>? packaged)
    {
        ResVersion = resVersion;
        NetVersion = netVersion;
        ClearCache = clearCache;
        Modules = modules;
        Packaged = packaged;
    }

    /// <summary>Three dot-separated parts: application, first and second hotfix part.</summary>
    public string ResVersion { get; }

    public JsonNode? NetVersion { get; }

    public JsonNode? ClearCache { get; }

    public IReadOnlyList<ModuleSpec> Modules { get; }

    /// <summary>Modules whose files go into "data.zip"; null for all.</summary>
    public IReadOnlyList<int>? Packaged { get; }

    /// <summary>Reads the document; every problem is added to <paramref name="problems"/> and null is returned when there were any.</summary>
    public static ModuleList? Parse(string text, string source, List<string> problems)
    {
        var before = problems.Count;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: not valid JSON: {e.Message}");
            return null;
        }

        if (root is not JsonObject doc)
        {
            problems.Add($"{source}: must be a JSON object");
            return null;
        }

        var resVersion = Text(doc, "resVersion", source, problems) ?? "";
        if (resVersion.Split('.') is not { Length: 3 } parts || parts.Any(p => p.Length == 0))
        {
            problems.Add($"{source}: \"resVersion\" must have three dot-separated parts (for example \"1.0.0\")");
        }

        var modules = new List<ModuleSpec>();
        if (doc["modules"] is not JsonArray list || list.Count == 0)
        {
            problems.Add($"{source}: \"modules\" must be a non-empty array");
        }
        else
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (ReadModule(list[i], $"{source}: modules[{i}]", problems) is { } module)
                {
                    if (modules.Any(m => m.Id == module.Id))
                    {
                        problems.Add($"{source}: module id {module.Id} is listed more than once");
                    }

                    modules.Add(module);
                }
            }

            if (problems.Count == before && modules.All(m => m.Id != 1))
            {
                problems.Add($"{source}: module 1, the base module the client loads at start, is missing");
            }
        }

        List<int>? packaged = null;
        if (doc["packaged"] is { } packagedNode)
        {
            packaged = [];
            if (packagedNode is not JsonArray ids)
            {
                problems.Add($"{source}: \"packaged\" must be an array of module ids");
            }
            else
            {
                foreach (var node in ids)
                {
                    if (Integer(node) is { } id && modules.Any(m => m.Id == id))
                    {
                        packaged.Add(id);
                    }
                    else
                    {
                        problems.Add($"{source}: \"packaged\" names {node?.ToJsonString() ?? "null"}, which is no module id of the list");
                    }
                }
            }
        }

        foreach (var key in doc.Select(p => p.Key).Where(k => k is not ("resVersion" or "netVersion" or "clearCache" or "modules" or "packaged")))
        {
            problems.Add($"{source}: unknown member \"{key}\"");
        }

        return problems.Count == before
            ? new ModuleList(resVersion, doc["netVersion"]?.DeepClone(), doc["clearCache"]?.DeepClone(), modules, packaged)
            : null;
    }

    private static ModuleSpec? ReadModule(JsonNode? node, string where, List<string> problems)
    {
        if (node is not JsonObject module)
        {
            problems.Add($"{where}: must be an object");
            return null;
        }

        var before = problems.Count;
        var id = Integer(module["id"]);
        if (id == null)
        {
            problems.Add($"{where}: \"id\" must be an integer");
        }

        var luaPackage = module["luapackage"] is null ? "" : Text(module, "luapackage", where, problems) ?? "";
        var loadScene = module["loadscene"] is null ? "" : Text(module, "loadscene", where, problems) ?? "";
        var files = new List<string>();
        if (module["files"] is not JsonArray list)
        {
            problems.Add($"{where}: \"files\" must be an array of bundle names");
        }
        else
        {
            foreach (var file in list)
            {
                if (file is JsonValue v && v.TryGetValue<string>(out var name) && name.Trim().Length > 0)
                {
                    files.Add(name.Trim());
                }
                else
                {
                    problems.Add($"{where}: \"files\" holds {file?.ToJsonString() ?? "null"}, which is not a bundle name");
                }
            }
        }

        foreach (var key in module.Select(p => p.Key).Where(k => k is not ("id" or "luapackage" or "loadscene" or "files")))
        {
            problems.Add($"{where}: unknown member \"{key}\"");
        }

        return problems.Count == before ? new ModuleSpec(id!.Value, luaPackage, loadScene, files) : null;
    }

    private static string? Text(JsonObject doc, string key, string where, List<string> problems)
    {
        if (doc[key] is JsonValue v && v.TryGetValue<string>(out var text))
        {
            return text;
        }

        problems.Add($"{where}: \"{key}\" must be a string");
        return null;
    }

    private static int? Integer(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : null;
}
