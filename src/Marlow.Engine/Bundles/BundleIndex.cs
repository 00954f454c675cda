using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Bundles;

/// <summary>One asset listed in a bundle's index.</summary>
/// <param name="Name">Full project path in lower case with extension; also the archive entry holding the bytes.</param>
/// <param name="Kind">The asset type's name as the packer saw it (e.g. "Texture2D"), for tools and diagnostics.</param>
/// <param name="DisplayName">The file name without extension in its original letter case: the loaded asset's name.</param>
public sealed record BundleAssetInfo(string Name, string Kind, string DisplayName);

/// <summary>
/// The index entry of a bundle archive, "bundle-index.json":
/// <code>
/// { "format": 1, "name": "lobby_ui.asset3d", "isSceneBundle": false, "dependencies": ["lobby_common.asset3d"],
///   "assets": [ { "name": "assets/resproject/lobby/resources/prefab/main.prefab", "kind": "GameObject", "displayName": "Main" } ] }
/// </code>
/// </summary>
public sealed record BundleIndex(string Name, bool IsSceneBundle, IReadOnlyList<string> Dependencies, IReadOnlyList<BundleAssetInfo> Assets)
{
    public const string EntryName = "bundle-index.json";
    public const int FormatVersion = 1;

    public string ToJson()
    {
        var assets = new JsonArray();
        foreach (var a in Assets)
        {
            assets.Add(new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind, ["displayName"] = a.DisplayName });
        }

        var root = new JsonObject
        {
            ["format"] = FormatVersion,
            ["name"] = Name,
            ["isSceneBundle"] = IsSceneBundle,
            ["dependencies"] = new JsonArray(Dependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
            ["assets"] = assets,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads an index; <paramref name="source"/> names the bundle file in error messages.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json, string source)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw Fail(source, $"the index is not valid JSON ({e.Message})");
        }

        if (node is not JsonObject root)
        {
            throw Fail(source, "the index is not a JSON object");
        }

        var format = root["format"] is JsonValue f && f.TryGetValue<int>(out var n) ? n : -1;
        if (format != FormatVersion)
        {
            throw Fail(source, $"index format {(format < 0 ? "is missing" : format.ToString(System.Globalization.CultureInfo.InvariantCulture))} (this player reads format {FormatVersion})");
        }

        var name = Text(root["name"], "name", source);
        if (name.Length == 0)
        {
            throw Fail(source, "the index names no bundle");
        }

        var scene = root["isSceneBundle"] switch
        {
            null => false,
            JsonValue v when v.TryGetValue<bool>(out var b) => b,
            _ => throw Fail(source, "index field isSceneBundle must be true or false"),
        };

        var dependencies = root["dependencies"] switch
        {
            null => [],
            JsonArray list => list.Select((d, i) => Text(d, $"dependencies[{i}]", source)).ToArray(),
            _ => throw Fail(source, "index field dependencies must be an array"),
        };

        if (root["assets"] is not JsonArray items)
        {
            throw Fail(source, "index field assets must be an array");
        }

        var assets = new List<BundleAssetInfo>(items.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not JsonObject item)
            {
                throw Fail(source, $"index field assets[{i}] must be an object");
            }

            var assetName = Text(item["name"], $"assets[{i}].name", source);
            if (assetName.Length == 0 || assetName == EntryName || !names.Add(assetName))
            {
                throw Fail(source, $"index field assets[{i}].name '{assetName}' is empty, reserved or listed twice");
            }

            var kind = item["kind"] is null ? "Asset" : Text(item["kind"], $"assets[{i}].kind", source);
            var display = item["displayName"] is null
                ? ContainerLoading.BareName(assetName)
                : Text(item["displayName"], $"assets[{i}].displayName", source);
            assets.Add(new BundleAssetInfo(assetName, kind, display));
        }

        return new BundleIndex(name, scene, dependencies, assets);
    }

    private static string Text(JsonNode? node, string field, string source) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Fail(source, $"index field {field} must be a string");

    private static ResourceBundleException Fail(string source, string problem) =>
        new($"resource bundle '{source}' cannot be opened: {problem}");
}
