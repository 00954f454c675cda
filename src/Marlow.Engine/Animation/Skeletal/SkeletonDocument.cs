using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// The stored form of a skeleton (".skeleton"): a JSON document with its bones, parents first, and its
/// animations as frame sequences of an atlas beside it:
/// <code>
/// { "atlas": "hero.spriteatlas",
///   "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 12, "y": 40, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "animations": { "huxi": { "fps": 12, "frames": [ "huxi_0", "huxi_1" ], "duration": 1.5,
///                             "events": [ { "name": "step", "time": 0.25, "int": 1, "float": 0.5, "string": "left" } ] } } }
/// </code>
/// "bones", "atlas", "duration" and "events" are optional; every frame must name a sprite of the atlas.
/// </summary>
public static class SkeletonDocument
{
    public static SkeletonDataAsset Read(AssetData data)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data.Bytes);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"skeleton '{data.Path}': not valid JSON: {e.Message}", e);
        }

        if (root is not JsonObject doc)
        {
            throw Fail(data, "the document", "must be a JSON object");
        }

        SpriteAtlas? atlas = null;
        if (doc["atlas"] is not null)
        {
            var atlasName = Text(data, doc["atlas"], "atlas");
            atlas = ResolveAtlas(data, atlasName) ?? throw Fail(data, "atlas", $"'{atlasName}' was not found beside the skeleton");
        }

        var bones = ReadBones(data, doc["bones"]);
        if (doc["animations"] is not JsonObject animationList)
        {
            throw Fail(data, "animations", "must be an object of animations by name");
        }

        var animations = new List<AnimationData>();
        foreach (var (name, node) in animationList)
        {
            animations.Add(ReadAnimation(data, name, node, atlas));
        }

        try
        {
            return new SkeletonDataAsset(new SkeletonData(data.Name, bones, animations), atlas);
        }
        catch (ArgumentException e)
        {
            throw new AssetFormatException($"skeleton '{data.Path}': {e.Message}", e);
        }
    }

    private static List<BoneData> ReadBones(AssetData data, JsonNode? node)
    {
        var bones = new List<BoneData>();
        if (node is null)
        {
            return bones;
        }

        if (node is not JsonArray list)
        {
            throw Fail(data, "bones", "must be an array");
        }

        for (var i = 0; i < list.Count; i++)
        {
            var where = $"bones[{i}]";
            if (list[i] is not JsonObject bone)
            {
                throw Fail(data, where, "must be an object");
            }

            var name = Text(data, bone["name"], where + ".name");
            var parent = -1;
            if (bone["parent"] is not null)
            {
                var parentName = Text(data, bone["parent"], where + ".parent");
                parent = bones.FindIndex(b => b.Name == parentName);
                if (parent < 0)
                {
                    throw Fail(data, where + ".parent", $"'{parentName}' is not a bone listed before it");
                }
            }

            bones.Add(new BoneData(name, parent, Number(data, bone, "x", where, 0f), Number(data, bone, "y", where, 0f),
                Number(data, bone, "rotation", where, 0f), Number(data, bone, "scaleX", where, 1f), Number(data, bone, "scaleY", where, 1f)));
        }

        return bones;
    }

    private static AnimationData ReadAnimation(AssetData data, string name, JsonNode? node, SpriteAtlas? atlas)
    {
        var where = $"animations.{name}";
        if (node is not JsonObject animation)
        {
            throw Fail(data, where, "must be an object");
        }

        if (animation["frames"] is not JsonArray frameList)
        {
            throw Fail(data, where + ".frames", "must be an array of sprite names");
        }

        var frames = new List<string>(frameList.Count);
        for (var i = 0; i < frameList.Count; i++)
        {
            var frame = Text(data, frameList[i], $"{where}.frames[{i}]");
            if (atlas != null && atlas.GetSprite(frame) == null)
            {
                throw Fail(data, $"{where}.frames[{i}]", $"'{frame}' is not a sprite of atlas '{atlas.Name}'");
            }

            frames.Add(frame);
        }

        var events = new List<EventData>();
        if (animation["events"] is JsonArray eventList)
        {
            for (var i = 0; i < eventList.Count; i++)
            {
                var at = $"{where}.events[{i}]";
                if (eventList[i] is not JsonObject e)
                {
                    throw Fail(data, at, "must be an object");
                }

                var time = Number(data, e, "time", at, 0f);
                if (time < 0f)
                {
                    throw Fail(data, at + ".time", "cannot be negative");
                }

                events.Add(new EventData(Text(data, e["name"], at + ".name"), time, (int)Number(data, e, "int", at, 0f),
                    Number(data, e, "float", at, 0f), e["string"] is null ? "" : Text(data, e["string"], at + ".string")));
            }
        }
        else if (animation["events"] is not null)
        {
            throw Fail(data, where + ".events", "must be an array");
        }

        float? duration = animation["duration"] is null ? null : Number(data, animation, "duration", where, 0f);
        try
        {
            return new AnimationData(name, frames, Number(data, animation, "fps", where, 30f), events, duration);
        }
        catch (ArgumentException e)
        {
            throw Fail(data, where, e.Message);
        }
    }

    private static SpriteAtlas? ResolveAtlas(AssetData data, string atlasName)
    {
        var slash = data.Path.LastIndexOf('/');
        if (slash >= 0 && !atlasName.Contains('/') && data.Resolver.Resolve(data.Path[..(slash + 1)] + atlasName, typeof(SpriteAtlas)) is SpriteAtlas beside)
        {
            return beside;
        }

        return data.Resolver.Resolve(atlasName, typeof(SpriteAtlas)) as SpriteAtlas;
    }

    private static string Text(AssetData data, JsonNode? node, string field) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : throw Fail(data, field, "must be a non-empty string");

    private static float Number(AssetData data, JsonObject owner, string key, string where, float fallback)
    {
        var node = owner[key];
        if (node is null)
        {
            return fallback;
        }

        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<float>(out var number) && float.IsFinite(number))
        {
            return number;
        }

        throw Fail(data, where + "." + key, "must be a finite number");
    }

    private static AssetFormatException Fail(AssetData data, string field, string problem) =>
        new($"skeleton '{data.Path}': {field} {problem}");
}
