/*
 * Builds an AnimationClip from JSON text, and reports what its checks refuse as an
 * AssetFormatException naming the clip's path and the field at fault. Decode parses the bytes and
 * passes the root object to Read, which fills a new clip step by step: wrap mode, frame rate,
 * number curves, sprite tracks, length. ReadCurve and ReadSpriteKeys each turn one "keys" array
 * into keyframes, with sprites fetched through the asset data's resolver on the way. Nothing is
 * kept between calls, and a failure at any step abandons the whole clip.
 */
using System.Text.Json;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Reads clips (".anim") so templates and animator controllers can give animations their clips:
/// <code>
/// { "length": 1, "wrapMode": "Loop", "frameRate": 30,
///   "curves": [ { "path": "panel", "property": "localPosition.x", "keys": [ [0, 0], [1, 10] ], "postWrapMode": "PingPong" },
///               { "path": "", "property": "color.a", "keys": [ { "time": 0, "value": 1, "in": 0, "out": 0 }, [1, 0] ] } ],
///   "sprites": [ { "path": "body", "keys": [ { "time": 0, "sprite": "Sprites/walk_0.png" },
///                                           { "time": 0.1, "atlas": "Atlas/hero", "sprite": "walk_1" } ] } ] }
/// </code>
/// A key given as [time, value] takes the slopes of the straight lines to its neighbours; "length",
/// "wrapMode" (Once, Loop, PingPong, ClampForever), "frameRate", a curve's "preWrapMode" and "postWrapMode"
/// and "sprites" are optional. A sprite key names a sprite of the same container, or a sprite of an atlas there.
/// </summary>
public sealed class AnimationClipDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AnimationClip);

    public IReadOnlyList<string> Extensions { get; } = [".anim"];

    public Asset Decode(AssetData data)
    {
        try
        {
            // Elements are unusable once their document is disposed, so Read has to finish with
            // them before this method returns; the clip must never hold on to a JsonElement.
            using var doc = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(data, "the document", "must be a JSON object");
            }

            return Read(data, root);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"clip '{data.Path}': not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>A clip from its document's root object (an animator controller may hold one inline).</summary>
    internal static AnimationClip Read(AssetData data, JsonElement root, string? clipName = null)
    {
        {
            // Decode has checked this already, but an inline clip comes straight here, and
            // TryGetProperty throws InvalidOperationException on anything but an object.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(data, "the clip", "must be a JSON object");
            }

            var clip = new AnimationClip(clipName ?? data.Name);
            if (root.TryGetProperty("wrapMode", out var wrap))
            {
                clip.WrapMode = ReadWrap(data, wrap, "wrapMode");
            }

            if (root.TryGetProperty("frameRate", out var rate))
            {
                // GetSingle turns a number too large for a float, such as 1e39, into infinity,
                // hence the finite test. The range matches the FrameRate setter's, so a bad rate
                // fails here with the clip's path instead of there without it.
                clip.FrameRate = rate.ValueKind == JsonValueKind.Number && rate.GetSingle() is var r && r > 0f && float.IsFinite(r) ? r : throw Fail(data, "frameRate", "must be a positive number");
            }

            // A clip of sprites alone needs no number curves.
            var hasCurves = root.TryGetProperty("curves", out var curves);
            // Without "curves" the element is undefined, which is not an array either: a document
            // with neither "curves" nor "sprites" fails here, while "curves" that is present must
            // be an array even beside "sprites".
            if ((hasCurves || !root.TryGetProperty("sprites", out _)) && curves.ValueKind != JsonValueKind.Array)
            {
                throw Fail(data, "curves", "must be an array");
            }

            var i = 0;
            // An undefined element cannot be enumerated, so a clip of sprites alone gets an empty
            // list.
            IEnumerable<JsonElement> curveList = hasCurves ? curves.EnumerateArray() : [];
            foreach (var curve in curveList)
            {
                var where = $"curves[{i++}]";
                // A missing or non-string path counts as "", the animated object itself.
                var path = curve.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                var property = curve.TryGetProperty("property", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString()! : throw Fail(data, where + ".property", "must be a string");
                // SetCurve throws ArgumentException for a property that clips cannot animate; the
                // catch adds which entry it was, such as curves[1] for the second.
                try
                {
                    var read = ReadCurve(data, curve, where);
                    if (curve.TryGetProperty("preWrapMode", out var pre))
                    {
                        read.PreWrapMode = ReadWrap(data, pre, where + ".preWrapMode");
                    }

                    if (curve.TryGetProperty("postWrapMode", out var post))
                    {
                        read.PostWrapMode = ReadWrap(data, post, where + ".postWrapMode");
                    }

                    // A later entry with the same path and property replaces the earlier one.
                    clip.SetCurve(path, property, read);
                }
                catch (ArgumentException e)
                {
                    throw Fail(data, where, e.Message);
                }
            }

            if (root.TryGetProperty("sprites", out var sprites))
            {
                if (sprites.ValueKind != JsonValueKind.Array)
                {
                    throw Fail(data, "sprites", "must be an array");
                }

                var n = 0;
                foreach (var track in sprites.EnumerateArray())
                {
                    var where = $"sprites[{n++}]";
                    var path = track.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                    // Tracks do not merge: a second one for the same path replaces the first with
                    // all its keys.
                    clip.SetSpriteCurve(path, ReadSpriteKeys(data, track, where));
                }
            }

            if (root.TryGetProperty("length", out var length))
            {
                // A given length overrides the curves' own, even a shorter one: with keys up to 2
                // and "length" 1, a looping clip comes round after one second. Left out, the last
                // key's time counts.
                clip.Length = length.ValueKind == JsonValueKind.Number && length.GetSingle() is var l && l >= 0f && float.IsFinite(l) ? l : throw Fail(data, "length", "must be zero or more seconds");
            }

            return clip;
        }
    }

    /// <summary>
    /// Names match by exact case, so "loop" is refused. Enum.TryParse also takes digits, and
    /// IsDefined turns away numbers that belong to no member.
    /// </summary>
    private static WrapMode ReadWrap(AssetData data, JsonElement wrap, string field) =>
        wrap.ValueKind == JsonValueKind.String && Enum.TryParse<WrapMode>(wrap.GetString(), out var mode) && mode != WrapMode.Default && Enum.IsDefined(mode)
            ? mode
            : throw Fail(data, field, "must be Once, Loop, PingPong or ClampForever");

    private static SpriteKeyframe[] ReadSpriteKeys(AssetData data, JsonElement track, string where)
    {
        // At least one key is required because SpriteBinding.At and the clip's length index into
        // the keys unchecked. Their order is free here, as SetSpriteCurve sorts them.
        if (!track.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw Fail(data, where + ".keys", "must be a non-empty array");
        }

        var result = new List<SpriteKeyframe>();
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Object || Number(key, "time") is not { } time
                || !key.TryGetProperty("sprite", out var name) || name.ValueKind != JsonValueKind.String)
            {
                throw Fail(data, where + ".keys", "holds a key that is not { \"time\", \"sprite\" [, \"atlas\"] }");
            }

            Sprite? sprite;
            // An "atlas" that is not a string is passed over, and the name is then looked up as a
            // sprite of its own.
            if (key.TryGetProperty("atlas", out var atlasName) && atlasName.ValueKind == JsonValueKind.String)
            {
                var atlas = data.Resolver.Resolve(atlasName.GetString()!, typeof(SpriteAtlas)) as SpriteAtlas
                    ?? throw Fail(data, where, $"atlas '{atlasName.GetString()}' was not found");
                sprite = atlas.GetSprite(name.GetString()!) ?? throw Fail(data, where, $"atlas '{atlasName.GetString()}' has no sprite '{name.GetString()}'");
            }
            else
            {
                sprite = data.Resolver.Resolve(name.GetString()!, typeof(Sprite)) as Sprite ?? throw Fail(data, where, $"sprite '{name.GetString()}' was not found");
            }

            result.Add(new SpriteKeyframe(time, sprite));
        }

        return [.. result];
    }

    private static AnimationCurve ReadCurve(AssetData data, JsonElement curve, string where)
    {
        if (!curve.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw Fail(data, where + ".keys", "must be a non-empty array");
        }

        // A null slope marks a [time, value] key, whose slopes can only be worked out once all
        // keys are read and sorted.
        var read = new List<(float Time, float Value, float? In, float? Out)>();
        foreach (var key in keys.EnumerateArray())
        {
            if (key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2 && key[0].ValueKind == JsonValueKind.Number && key[1].ValueKind == JsonValueKind.Number)
            {
                read.Add((key[0].GetSingle(), key[1].GetSingle(), null, null));
            }
            else if (key.ValueKind == JsonValueKind.Object && Number(key, "time") is { } t && Number(key, "value") is { } v)
            {
                // In the object form a missing slope means flat (0), not the slope towards the
                // neighbour.
                read.Add((t, v, Number(key, "in") ?? 0f, Number(key, "out") ?? 0f));
            }
            else
            {
                throw Fail(data, where + ".keys", "holds a key that is neither [time, value] nor { \"time\", \"value\", \"in\", \"out\" }");
            }
        }

        // Must come before the loop below, which takes adjacent entries as neighbours in time.
        read.Sort((a, b) => a.Time.CompareTo(b.Time));
        var result = new Keyframe[read.Count];
        for (var k = 0; k < read.Count; k++)
        {
            var (time, value, inSlope, outSlope) = read[k];
            // For keys [0, 0], [1, 10] both the first key's out slope and the second's in slope
            // become 10, which makes the Hermite segment a straight line. The outer sides of the
            // end keys get 0; Evaluate never uses them, since it holds the end values there.
            var before = k > 0 ? Slope(read[k - 1].Time, read[k - 1].Value, time, value) : 0f;
            var after = k + 1 < read.Count ? Slope(time, value, read[k + 1].Time, read[k + 1].Value) : 0f;
            result[k] = new Keyframe(time, value, inSlope ?? before, outSlope ?? after);
        }

        return new AnimationCurve(result);
    }

    /// <summary>
    /// Two keys at the same time give 0 instead of a division by zero.
    /// </summary>
    private static float Slope(float t0, float v0, float t1, float v1) => t1 > t0 ? (v1 - v0) / (t1 - t0) : 0f;

    /// <summary>
    /// Null for a missing field or one that is not a number. The owner must be an object, so
    /// callers test its kind first.
    /// </summary>
    private static float? Number(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can write it in throw
    /// expressions after ?? and ?:.
    /// </summary>
    private static AssetFormatException Fail(AssetData data, string field, string problem) => new($"clip '{data.Path}': {field} {problem}");
}
