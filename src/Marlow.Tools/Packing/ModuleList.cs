using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Serialization;

namespace Marlow.Tools.Packing;

/// <summary>One module of "modules.json": the bundles it loads, in order, its Lua package and scene.</summary>
/// <param name="Index">Its place in the "modules" array.</param>
public sealed record ModuleSpec(int Id, string LuaPackage, string LoadScene, IReadOnlyList<string> Files, int Index = 0);

/// <summary>
/// "modules.json" of a content folder: the resource version and the optional version texts that go into
/// "version.json", the modules, and which modules ship inside the packaged archive.
/// </summary>
public sealed class ModuleList
{
    public const string FileName = "modules.json";

    private readonly string _source;
    private readonly JsonPositions _positions;

    private ModuleList(string source, JsonPositions positions, string resVersion, JsonNode? netVersion, JsonNode? clearCache, IReadOnlyList<ModuleSpec> modules, IReadOnlyList<int>? packaged)
    {
        _source = source;
        _positions = positions;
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

    /// <summary>"modules.json:line:column" of a member of the document ("modules[1].files[0]").</summary>
    public string Where(string path) => At(_source, _positions, path);

    private static string At(string source, JsonPositions positions, string path)
    {
        var (line, column) = positions.Find(path);
        return $"{source}:{line}:{column}";
    }

    /// <summary>Reads the document; every problem is added to <paramref name="problems"/> and null is returned when there were any.</summary>
    public static ModuleList? Parse(string text, string source, List<string> problems)
    {
        var before = problems.Count;
        var positions = JsonPositions.Of(Encoding.UTF8.GetBytes(text));
        string At(string path) => ModuleList.At(source, positions, path);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var (line, column) = positions.AtByteInLine(e.LineNumber ?? 0, e.BytePositionInLine ?? 0);
            problems.Add($"{source}:{line}:{column}: not valid JSON: {e.Message}");
            return null;
        }

        if (root is not JsonObject doc)
        {
            problems.Add($"{At("")}: must be a JSON object");
            return null;
        }

        var resVersion = Text(doc, "resVersion", "", At, problems) ?? "";
        if (resVersion.Split('.') is not { Length: 3 } parts || parts.Any(p => p.Length == 0))
        {
            problems.Add($"{At("resVersion")}: \"resVersion\" must have three dot-separated parts (for example \"1.0.0\")");
        }

        var modules = new List<ModuleSpec>();
        if (doc["modules"] is not JsonArray list || list.Count == 0)
        {
            problems.Add($"{At("modules")}: \"modules\" must be a non-empty array");
        }
        else
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (ReadModule(list[i], $"modules[{i}]", i, At, problems) is { } module)
                {
                    if (modules.Any(m => m.Id == module.Id))
                    {
                        problems.Add($"{At($"modules[{i}].id")}: module id {module.Id} is listed more than once");
                    }

                    modules.Add(module);
                }
            }

            if (problems.Count == before && modules.All(m => m.Id != 1))
            {
                problems.Add($"{At("modules")}: module 1, the base module the client loads at start, is missing");
            }
        }

        List<int>? packaged = null;
        if (doc["packaged"] is { } packagedNode)
        {
            packaged = [];
            if (packagedNode is not JsonArray ids)
            {
                problems.Add($"{At("packaged")}: \"packaged\" must be an array of module ids");
            }
            else
            {
                for (var i = 0; i < ids.Count; i++)
                {
                    var node = ids[i];
                    if (Integer(node) is { } id && modules.Any(m => m.Id == id))
                    {
                        packaged.Add(id);
                    }
                    else
                    {
                        problems.Add($"{At($"packaged[{i}]")}: \"packaged\" names {node?.ToJsonString() ?? "null"}, which is no module id of the list");
                    }
                }
            }
        }

        foreach (var key in doc.Select(p => p.Key).Where(k => k is not ("resVersion" or "netVersion" or "clearCache" or "modules" or "packaged")))
        {
            problems.Add($"{At(key)}: unknown member \"{key}\"");
        }

        return problems.Count == before
            ? new ModuleList(source, positions, resVersion, doc["netVersion"]?.DeepClone(), doc["clearCache"]?.DeepClone(), modules, packaged)
            : null;
    }

    private static ModuleSpec? ReadModule(JsonNode? node, string path, int index, Func<string, string> at, List<string> problems)
    {
        if (node is not JsonObject module)
        {
            problems.Add($"{at(path)}: {path}: must be an object");
            return null;
        }

        var before = problems.Count;
        var id = Integer(module["id"]);
        if (id == null)
        {
            problems.Add($"{at(path + ".id")}: {path}: \"id\" must be an integer");
        }

        var luaPackage = module["luapackage"] is null ? "" : Text(module, "luapackage", path, at, problems) ?? "";
        var loadScene = module["loadscene"] is null ? "" : Text(module, "loadscene", path, at, problems) ?? "";
        var files = new List<string>();
        if (module["files"] is not JsonArray list)
        {
            problems.Add($"{at(path + ".files")}: {path}: \"files\" must be an array of bundle names");
        }
        else
        {
            for (var i = 0; i < list.Count; i++)
            {
                var file = list[i];
                if (file is JsonValue v && v.TryGetValue<string>(out var name) && name.Trim().Length > 0)
                {
                    files.Add(name.Trim());
                }
                else
                {
                    problems.Add($"{at($"{path}.files[{i}]")}: {path}: \"files\" holds {file?.ToJsonString() ?? "null"}, which is not a bundle name");
                }
            }
        }

        foreach (var key in module.Select(p => p.Key).Where(k => k is not ("id" or "luapackage" or "loadscene" or "files")))
        {
            problems.Add($"{at($"{path}.{key}")}: {path}: unknown member \"{key}\"");
        }

        return problems.Count == before ? new ModuleSpec(id!.Value, luaPackage, loadScene, files, index) : null;
    }

    private static string? Text(JsonObject doc, string key, string path, Func<string, string> at, List<string> problems)
    {
        if (doc[key] is JsonValue v && v.TryGetValue<string>(out var text))
        {
            return text;
        }

        var member = path.Length == 0 ? key : $"{path}.{key}";
        problems.Add($"{at(member)}: {(path.Length == 0 ? "" : path + ": ")}\"{key}\" must be a string");
        return null;
    }

    private static int? Integer(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : null;
}
