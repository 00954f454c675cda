using System.Text.Json;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Reads clips (".anim") so templates can give legacy animations their clips:
/// <code>
/// { "length": 1, "wrapMode": "Loop",
///   "curves": [ { "path": "panel", "property": "localPosition.x", "keys": [ [0, 0], [1, 10] ] },
///               { "path": "", "property": "localScale.y", "keys": [ { "time": 0, "value": 1, "in": 0, "out": 0 }, [1, 2] ] } ] }
/// </code>
/// A key given as [time, value] takes the slopes of the straight lines to its neighbours; "length" and
/// "wrapMode" (Once, Loop, PingPong, ClampForever) are optional.
/// </summary>
public sealed class AnimationClipDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AnimationClip);

    public IReadOnlyList<string> Extensions { get; } = [".anim"];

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

            var clip = new AnimationClip(data.Name);
            if (root.TryGetProperty("wrapMode", out var wrap))
            {
                clip.WrapMode = wrap.ValueKind == JsonValueKind.String && Enum.TryParse<WrapMode>(wrap.GetString(), out var mode) && mode != WrapMode.Default
                    ? mode
                    : throw Fail(data, "wrapMode", "must be Once, Loop, PingPong or ClampForever");
            }

            if (!root.TryGetProperty("curves", out var curves) || curves.ValueKind != JsonValueKind.Array)
            {
                throw Fail(data, "curves", "must be an array");
            }

            var i = 0;
            foreach (var curve in curves.EnumerateArray())
            {
                var where = $"curves[{i++}]";
                var path = curve.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                var property = curve.TryGetProperty("property", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : throw Fail(data, where + ".property", "must be a string");
                try
                {
                    clip.SetCurve(path, property, ReadCurve(data, curve, where));
                }
                catch (ArgumentException e)
                {
                    throw Fail(data, where, e.Message);
                }
            }

            if (root.TryGetProperty("length", out var length))
            {
                clip.Length = length.ValueKind == JsonValueKind.Number && length.GetSingle() is var l && l >= 0f && float.IsFinite(l) ? l : throw Fail(data, "length", "must be zero or more seconds");
            }

            return clip;
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"clip '{data.Path}': not valid JSON: {e.Message}", e);
        }
    }

    private static AnimationCurve ReadCurve(AssetData data, JsonElement curve, string where)
    {
        if (!curve.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw Fail(data, where + ".keys", "must be a non-empty array");
        }

        var read = new List<(float Time, float Value, float? In, float? Out)>();
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2 && key[0].ValueKind == JsonValueKind.Number && key[1].ValueKind == JsonValueKind.Number)
            {
                read.Add((key[0].GetSingle(), key[1].GetSingle(), null, null));
            }
            else if (key.ValueKind == JsonValueKind.Object && Number(key, "time") is { } t && Number(key, "value") is { } v)
            {
                read.Add((t, v, Number(key, "in") ?? 0f, Number(key, "out") ?? 0f));
            }
            else
            {
                throw Fail(data, where + ".keys", "holds a key that is neither [time, value] nor { \"time\", \"value\", \"in\", \"out\" }");
            }
        }

        read.Sort((a, b) => a.Time.CompareTo(b.Time));
        var result = new Keyframe[read.Count];
        for (var k = 0; k < read.Count; k++)
        {
            var (time, value, inSlope, outSlope) = read[k];
            var before = k > 0 ? Slope(read[k - 1].Time, read[k - 1].Value, time, value) : 0f;
            var after = k + 1 < read.Count ? Slope(time, value, read[k + 1].Time, read[k + 1].Value) : 0f;
            result[k] = new Keyframe(time, value, inSlope ?? before, outSlope ?? after);
        }

        return new AnimationCurve(result);
    }

    private static float Slope(float t0, float v0, float t1, float v1) => t1 > t0 ? (v1 - v0) / (t1 - t0) : 0f;

    private static float? Number(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;

    private static AssetFormatException Fail(AssetData data, string field, string problem) => new($"clip '{data.Path}': {field} {problem}");
}
