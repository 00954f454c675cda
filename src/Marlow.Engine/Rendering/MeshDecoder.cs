/*
 * Turns the JSON bytes of a mesh document into a Mesh that has passed its own drawability check.
 * Decode fetches each list through Items, converts the entries one by one with Vertex, Uv, Weight
 * or the material decoder's ReadColor, and leaves rules that span several lists, such as matching
 * counts and index ranges, to Mesh.Check at the end. Bone names are read before the weights,
 * because a weight is stored as a position in that list. Faults carry the document's path and the
 * field, down to the entry's index.
 */
using System.Text.Json;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Reads meshes (".mesh"), so templates can give skinned mesh renderers their shapes:
/// <code>
/// { "vertices": [ [0, 0], [100, 0], [100, 40], [0, 40] ], "uv": [ [0, 0], [1, 0], [1, 1], [0, 1] ],
///   "triangles": [ 0, 1, 2, 2, 3, 0 ], "colors": [ "#FFFFFF", ... ],
///   "bones": [ "root", "arm" ], "weights": [ { "root": 1 }, { "arm": 1 }, { "arm": 0.7, "root": 0.3 }, { "root": 1 } ] }
/// </code>
/// Vertices are [x, y] or [x, y, z]; "uv", "colors", "bones" and "weights" are optional; a weight names up
/// to four of the mesh's bones. The mesh must be drawable (see <see cref="Mesh.Check"/>).
/// </summary>
internal sealed class MeshDecoder : Assets.Decoders.IThreadSafeAssetDecoder
{
    public Type AssetType => typeof(Mesh);

    public IReadOnlyList<string> Extensions { get; } = [".mesh"];

    /// <summary>
    /// Works on locals and the data passed in, and the decoder has no state that changes between
    /// calls; keep it so, since the class is declared as a thread-safe decoder.
    /// </summary>
    public Asset Decode(AssetData data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(data, "the document", "must be a JSON object");
            }

            // The spreads run the lazy Select calls at once, so a bad entry throws here, while the
            // document is still open. A triangle entry such as 1.5 is refused at this point, but a
            // negative or too large index passes and is caught by Check.
            var mesh = new Mesh(data.Name)
            {
                Vertices = [.. Items(data, root, "vertices", required: true).Select((v, i) => Vertex(data, v, $"vertices[{i}]"))],
                Uv = [.. Items(data, root, "uv", required: false).Select((v, i) => Uv(data, v, $"uv[{i}]"))],
                Colors = [.. Items(data, root, "colors", required: false).Select((v, i) => MaterialDecoder.ReadColor(data, v, $"colors[{i}]", "mesh"))],
                Triangles = [.. Items(data, root, "triangles", required: true).Select((v, i) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw Fail(data, $"triangles[{i}]", "must be a vertex index"))],
            };
            var bones = Items(data, root, "bones", required: false).Select((v, i) => v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw Fail(data, $"bones[{i}]", "must be a bone name")).ToArray();
            mesh.BoneNames = bones;
            // Needs the finished bones array, since Weight looks names up in it.
            mesh.BoneWeights = [.. Items(data, root, "weights", required: false).Select((v, i) => Weight(data, v, bones, $"weights[{i}]"))];
            // Runs last because it compares the lists with each other: with four vertices, a
            // triangle index of 4 is reported as "a triangle names vertex 4 of 4".
            return mesh.Check() is { } problem ? throw Fail(data, "the mesh", "cannot be drawn: " + problem) : mesh;
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"mesh '{data.Path}': not valid JSON: {e.Message}", e);
        }
    }

    private static IEnumerable<JsonElement> Items(AssetData data, JsonElement root, string key, bool required)
    {
        if (!root.TryGetProperty(key, out var list))
        {
            // An absent optional list becomes an empty one, which the mesh takes as "none".
            // Required asks only for the key, so an empty array is accepted here.
            return required ? throw Fail(data, key, "is missing") : [];
        }

        return list.ValueKind == JsonValueKind.Array ? list.EnumerateArray().ToArray() : throw Fail(data, key, "must be an array");
    }

    private static Vector3 Vertex(AssetData data, JsonElement e, string field)
    {
        var n = Numbers(e);
        // Numbers gives null for a non-array or a non-number entry, and the length pattern rejects
        // null along with wrong lengths. [100, 40] becomes (100, 40, 0).
        return n is { Length: 2 or 3 } ? new Vector3(n[0], n[1], n.Length == 3 ? n[2] : 0f) : throw Fail(data, field, "must be [x, y] or [x, y, z]");
    }

    private static Vector2 Uv(AssetData data, JsonElement e, string field)
    {
        var n = Numbers(e);
        return n is { Length: 2 } ? new Vector2(n[0], n[1]) : throw Fail(data, field, "must be [u, v]");
    }

    /// <summary>
    /// Fills the four slots in the order the document names the bones. With bones ["root", "arm"],
    /// { "arm": 0.7, "root": 0.3 } puts bone 1 at 0.7 in slot 0 and bone 0 at 0.3 in slot 1; the
    /// unused slots keep index 0 and weight 0.
    /// </summary>
    private static BoneWeight Weight(AssetData data, JsonElement e, string[] bones, string field)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(data, field, "must be { \"bone\": weight, ... }");
        }

        var weight = default(BoneWeight);
        var slot = 0;
        foreach (var entry in e.EnumerateObject())
        {
            var index = Array.IndexOf(bones, entry.Name);
            if (index < 0)
            {
                throw Fail(data, field, $"names bone '{entry.Name}', which \"bones\" does not list");
            }

            // A value that is not a number becomes NaN, which fails the range test below. That
            // test is negated for this reason: "w < 0 || w > 1" would let NaN through.
            var w = entry.Value.ValueKind == JsonValueKind.Number ? entry.Value.GetSingle() : float.NaN;
            if (!(w is >= 0f and <= 1f))
            {
                throw Fail(data, field + "." + entry.Name, "must be a weight from 0 to 1");
            }

            // An entry of weight 0 takes up a slot too, and a fifth entry reaches the default
            // case.
            switch (slot++)
            {
                case 0: (weight.BoneIndex0, weight.Weight0) = (index, w); break;
                case 1: (weight.BoneIndex1, weight.Weight1) = (index, w); break;
                case 2: (weight.BoneIndex2, weight.Weight2) = (index, w); break;
                case 3: (weight.BoneIndex3, weight.Weight3) = (index, w); break;
                default: throw Fail(data, field, "names more than four bones");
            }
        }

        return weight;
    }

    /// <summary>
    /// Null means "not an array of numbers"; an empty array gives an empty result, which the
    /// callers' length patterns turn away.
    /// </summary>
    private static float[]? Numbers(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array && e.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number) ? [.. e.EnumerateArray().Select(v => v.GetSingle())] : null;

    private static AssetFormatException Fail(AssetData data, string field, string problem) => new($"mesh '{data.Path}': {field} {problem}");
}
