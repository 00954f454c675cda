using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Assets;

/// <summary>One sprite entry of an atlas document; <see cref="Texture"/> overrides the atlas texture.</summary>
public sealed record SpriteAtlasEntry(
    string Name,
    Rect Rect,
    Vector2 Pivot,
    Vector4 Border = default,
    string? Texture = null);

/// <summary>
/// The stored form of a sprite atlas (".spriteatlas"): a JSON document naming the packed texture and the
/// rectangle of every sprite in it, in pixels from the texture's bottom-left corner:
/// <code>
/// { "texture": "common.png", "pixelsPerUnit": 100,
///   "sprites": [ { "name": "btn_ok", "rect": [0, 0, 64, 32], "pivot": [0.5, 0.5], "border": [4, 4, 4, 4] } ] }
/// </code>
/// "texture" is looked up beside the atlas first, then as given; "pivot" defaults to the centre and
/// "border" to none; a sprite may name its own "texture" (atlases of several pages).
/// </summary>
public static class SpriteAtlasDocument
{
    public static string Write(string texture, IEnumerable<SpriteAtlasEntry> sprites, float pixelsPerUnit = 100f)
    {
        var list = new JsonArray();
        foreach (var s in sprites)
        {
            var entry = new JsonObject
            {
                ["name"] = s.Name,
                ["rect"] = new JsonArray(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height),
                ["pivot"] = new JsonArray(s.Pivot.X, s.Pivot.Y),
            };
            if (!s.Border.Equals(default(Vector4)))
            {
                entry["border"] = new JsonArray(s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
            }

            if (s.Texture != null)
            {
                entry["texture"] = s.Texture;
            }

            list.Add(entry);
        }

        var root = new JsonObject { ["texture"] = texture, ["pixelsPerUnit"] = pixelsPerUnit, ["sprites"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Builds the atlas, resolving its textures through the container; errors name the file and the field.</summary>
    public static SpriteAtlas Read(AssetData data)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data.Bytes);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"sprite atlas '{data.Path}': not valid JSON: {e.Message}", e);
        }

        if (root is not JsonObject doc)
        {
            throw Fail(data, "the document", "must be a JSON object");
        }

        var ppu = doc["pixelsPerUnit"] is null ? 100f : Number(data, doc["pixelsPerUnit"], "pixelsPerUnit");
        var defaultTexture = doc["texture"] is null ? null : Text(data, doc["texture"], "texture");
        if (doc["sprites"] is not JsonArray list)
        {
            throw Fail(data, "sprites", "must be an array");
        }

        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var sprites = new List<Sprite>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"sprites[{i}]";
            if (list[i] is not JsonObject item)
            {
                throw Fail(data, where, "must be an object");
            }

            var name = Text(data, item["name"], where + ".name");
            var rect = Numbers(data, item["rect"], where + ".rect", 4) ?? throw Fail(data, where + ".rect", "is missing");
            var pivot = Numbers(data, item["pivot"], where + ".pivot", 2) ?? [0.5f, 0.5f];
            var border = Numbers(data, item["border"], where + ".border", 4) ?? [0, 0, 0, 0];
            var textureName = item["texture"] is null ? defaultTexture : Text(data, item["texture"], where + ".texture");
            if (textureName == null)
            {
                throw Fail(data, where + ".texture", "is missing and the atlas names no texture");
            }

            if (!textures.TryGetValue(textureName, out var texture))
            {
                texture = ResolveTexture(data, textureName) ?? throw Fail(data, where + ".texture", $"'{textureName}' was not found beside the atlas");
                textures[textureName] = texture;
            }

            try
            {
                sprites.Add(Sprite.Create(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu,
                    1, SpriteMeshType.FullRect, new Vector4(border[0], border[1], border[2], border[3]), name));
            }
            catch (ArgumentException e)
            {
                throw Fail(data, where, e.Message);
            }
        }

        return new SpriteAtlas(data.Name, sprites);
    }

    private static Texture2D? ResolveTexture(AssetData data, string textureName)
    {
        var slash = data.Path.LastIndexOf('/');
        if (slash >= 0 && !textureName.Contains('/'))
        {
            if (data.Resolver.Resolve(data.Path[..(slash + 1)] + textureName, typeof(Texture2D)) is Texture2D beside)
            {
                return beside;
            }
        }

        return data.Resolver.Resolve(textureName, typeof(Texture2D)) as Texture2D;
    }

    private static string Text(AssetData data, JsonNode? node, string field) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Fail(data, field, "must be a string");

    private static float Number(AssetData data, JsonNode? node, string field)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            return v.GetValue<float>();
        }

        throw Fail(data, field, "must be a number");
    }

    private static float[]? Numbers(AssetData data, JsonNode? node, string field, int count)
    {
        if (node is null)
        {
            return null;
        }

        if (node is not JsonArray array || array.Count != count)
        {
            throw Fail(data, field, $"must be an array of {count.ToString(CultureInfo.InvariantCulture)} numbers");
        }

        return array.Select((n, i) => Number(data, n, $"{field}[{i}]")).ToArray();
    }

    private static AssetFormatException Fail(AssetData data, string field, string problem) =>
        new($"sprite atlas '{data.Path}': {field} {problem}");
}
