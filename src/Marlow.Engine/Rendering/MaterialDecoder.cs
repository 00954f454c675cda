/*
 * Turns the JSON bytes of a material document into a Material. Decode parses the bytes, picks the
 * starting material (a plain one, or one built from the named shader) and then lays floats,
 * colours, texture offset and scale over it. ReadColor and ReadVector turn single elements into
 * values; the mesh decoder calls ReadColor too. A value of the wrong kind ends the decoding with
 * an AssetFormatException that names the document and the field.
 */
using System.Text.Json;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Reads materials (".mat") so templates can share them:
/// <code>
/// { "shader": "Sprites/Default", "floats": { "_FillPhase": 0.5 }, "colors": { "_FillColor": "#FF2020", "_Color": [1, 1, 1, 0.5] },
///   "mainTextureOffset": [0, 0], "mainTextureScale": [1, 1] }
/// </code>
/// Every key is optional; the shader's own starting values come before the values given.
/// </summary>
internal sealed class MaterialDecoder : IAssetDecoder
{
    public Type AssetType => typeof(Material);

    public IReadOnlyList<string> Extensions { get; } = [".mat"];

    public Asset Decode(AssetData data)
    {
        try
        {
            // The elements read below belong to this document and are unusable once it is
            // disposed, so only values copied out of them may go into the material.
            using var doc = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(data, "the document", "must be a JSON object");
            }

            var material = new Material(data.Name);
            if (root.TryGetProperty("shader", out var shaderName))
            {
                // A value that is not a string, null included, counts as no shader and fails
                // below; only leaving the key out gives the plain defaults.
                var shader = shaderName.ValueKind == JsonValueKind.String ? Shader.Find(shaderName.GetString()!) : null;
                // Replaces the whole object, so values set before this point would be lost. The
                // constructor takes the name from its argument, hence the initializer puts the
                // asset's own name back.
                material = new Material(shader ?? throw Fail(data, "shader", $"names no shader ({shaderName})")) { Name = data.Name };
            }

            if (root.TryGetProperty("floats", out var floats))
            {
                // A name written twice is set twice, so the later value stays.
                foreach (var p in Object(data, floats, "floats").EnumerateObject())
                {
                    material.SetFloat(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw Fail(data, "floats." + p.Name, "must be a number"));
                }
            }

            if (root.TryGetProperty("colors", out var colors))
            {
                foreach (var p in Object(data, colors, "colors").EnumerateObject())
                {
                    material.SetColor(p.Name, ReadColor(data, p.Value, "colors." + p.Name));
                }
            }

            if (root.TryGetProperty("mainTextureOffset", out var offset))
            {
                material.MainTextureOffset = ReadVector(data, offset, "mainTextureOffset");
            }

            if (root.TryGetProperty("mainTextureScale", out var scale))
            {
                material.MainTextureScale = ReadVector(data, scale, "mainTextureScale");
            }

            return material;
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"material '{data.Path}': not valid JSON: {e.Message}", e);
        }
    }

    private static JsonElement Object(AssetData data, JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Object ? e : throw Fail(data, field, "must be an object");

    /// <summary>A colour as documents write it; a fault is reported for the document's <paramref name="kind"/>.</summary>
    internal static Color ReadColor(AssetData data, JsonElement e, string field, string kind = "material")
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var hex))
        {
            return hex;
        }

        // The kind is tested first because GetArrayLength throws InvalidOperationException on
        // anything but an array, which Decode does not catch.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4 && e.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
        {
            var n = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // Three numbers mean full alpha: [1, 0.5, 0] gives (1, 0.5, 0, 1).
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        // Built here rather than by Fail, whose message is fixed to "material", while the mesh
        // decoder passes "mesh".
        throw new AssetFormatException($"{kind} '{data.Path}': {field} must be \"#RRGGBB[AA]\" or [r, g, b, a]");
    }

    private static Vector2 ReadVector(AssetData data, JsonElement e, string field)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number))
        {
            var n = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return new Vector2(n[0], n[1]);
        }

        throw Fail(data, field, "must be [x, y]");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// conditional expressions.
    /// </summary>
    private static AssetFormatException Fail(AssetData data, string field, string problem) => new($"material '{data.Path}': {field} {problem}");
}
