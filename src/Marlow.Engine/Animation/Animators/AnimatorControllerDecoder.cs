/*
 * Turns the JSON text of a controller asset into an AnimatorController, giving up with an
 * AssetFormatException at the first fault it meets. Decode reads the parameters first and the
 * layers after them, because conditions are checked against the parameters already declared.
 * Within a layer, ReadLayer adds the states before any transition for the same reason. The small
 * readers at the end fetch one value each and share a "where" string, such as layers[0].states[1],
 * which grows with the nesting so that Fail can name the exact spot. No state is kept between
 * calls; the asset data and the controller being built are passed along.
 */
using System.Text.Json;
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Animators;

/// <summary>
/// Reads animator controllers (".controller"):
/// <code>
/// { "parameters": [ { "name": "speed", "type": "Float", "default": 0 }, { "name": "jump", "type": "Trigger" } ],
///   "layers": [ { "name": "Base", "defaultState": "idle",
///                 "states": [ { "name": "idle", "clip": "Anim/idle.anim",
///                               "transitions": [ { "to": "run", "duration": 0.2,
///                                                  "conditions": [ { "parameter": "speed", "mode": "Greater", "threshold": 0.1 } ] } ] },
///                             { "name": "run", "clip": { "wrapMode": "Loop", "curves": [ ... ] }, "speed": 1.5, "tag": "moving" } ],
///                 "anyState": [ { "to": "jump", "conditions": [ { "parameter": "jump", "mode": "If" } ] } ] },
///               { "name": "Face", "weight": 0.5, "states": [ ... ] } ] }
/// </code>
/// A clip is a path (beside the controller first, then from the container's root) or a clip document
/// written in place. Transitions take "hasExitTime", "exitTime", "duration", "fixedDuration", "offset" and
/// "canTransitionToSelf"; states "speed", "speedParameter" and "tag"; parameters "default"; all optional.
/// Conditions name declared parameters; destinations name states of the same layer.
/// </summary>
public sealed class AnimatorControllerDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AnimatorController);

    public IReadOnlyList<string> Extensions { get; } = [".controller"];

    /// <summary>
    /// Returns a controller only once the whole document has been read. A failure halfway throws,
    /// so a partly filled controller never reaches the caller.
    /// </summary>
    public Asset Decode(AssetData data)
    {
        try
        {
            // The elements handed to the other methods are views into this document and die with
            // it, so all reading has to finish before the method returns.
            using var doc = JsonDocument.Parse(data.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(data, "the document", "must be a JSON object");
            }

            var controller = new AnimatorController(data.Name);
            // Must come before the layers: ReadTransition looks up each condition's parameter in
            // the controller and refuses one that isn't there yet. A document without "parameters"
            // gives an empty sequence and is accepted.
            foreach (var (parameter, where) in Items(data, root, "parameters", ""))
            {
                ReadParameter(data, controller, parameter, where);
            }

            // Items is lazy, so ToList walks the array at once; a layer entry that isn't an object
            // is refused before the first layer is built. A missing "layers" key gives a count of
            // zero and fails below.
            var layers = Items(data, root, "layers", "").ToList();
            if (layers.Count == 0)
            {
                throw Fail(data, "layers", "must hold at least one layer");
            }

            foreach (var (layer, where) in layers)
            {
                ReadLayer(data, controller, layer, where);
            }

            return controller;
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"animator controller '{data.Path}': not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Adds one parameter and then sets its default, if given. Name and type are required.
    /// </summary>
    private static void ReadParameter(AssetData data, AnimatorController controller, JsonElement element, string where)
    {
        var name = Text(data, element, "name", where);
        var type = Enum<AnimatorControllerParameterType>(data, element, "type", where) ?? throw Fail(data, where + ".type", "must be Float, Int, Bool or Trigger");
        AnimatorControllerParameter parameter;
        try
        {
            // AddParameter refuses a name already taken. The catch turns that into a format error
            // that says which entry is the duplicate, such as parameters[1].
            parameter = controller.AddParameter(name, type);
        }
        catch (ArgumentException e)
        {
            throw Fail(data, where, e.Message);
        }

        if (!element.TryGetProperty("default", out var value))
        {
            return;
        }

        // The default must match the declared type, and whatever matches no case is refused. An
        // Int with 1.5 fails TryGetInt32 and lands in the last case, as do an explicit null and
        // any default on a Trigger.
        switch (type)
        {
            case AnimatorControllerParameterType.Float when value.ValueKind == JsonValueKind.Number:
                parameter.DefaultFloat = value.GetSingle();
                break;
            case AnimatorControllerParameterType.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                parameter.DefaultInt = i;
                break;
            case AnimatorControllerParameterType.Bool when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                parameter.DefaultBool = value.GetBoolean();
                break;
            default:
                throw Fail(data, where + ".default", $"does not suit a {type} parameter");
        }
    }

    /// <summary>
    /// Builds one layer in two passes over the same list of states: the first creates them, the
    /// second links them. The list is kept so that the second pass can reuse each element and its
    /// place in the document.
    /// </summary>
    private static void ReadLayer(AssetData data, AnimatorController controller, JsonElement element, string where)
    {
        var layer = controller.AddLayer(Text(data, element, "name", where));
        // A weight outside 0 to 1 is pulled into range rather than refused: 1.5 becomes 1 and -0.2
        // becomes 0. A missing weight counts as 1.
        layer.DefaultWeight = Math.Clamp(Number(data, element, "weight", where) ?? 1f, 0f, 1f);
        var states = Items(data, element, "states", where).ToList();
        if (states.Count == 0)
        {
            throw Fail(data, where + ".states", "must hold at least one state");
        }

        foreach (var (state, at) in states)
        {
            try
            {
                // An ArgumentException raised while the state is made or filled in is reported
                // below as a format error at this state's place in the document.
                var made = layer.AddState(Text(data, state, "name", at), ReadClip(data, state, at));
                made.Speed = Number(data, state, "speed", at) ?? 1f;
                made.SpeedParameter = OptionalText(data, state, "speedParameter", at);
                made.Tag = OptionalText(data, state, "tag", at) ?? "";
            }
            catch (ArgumentException e)
            {
                throw Fail(data, at, e.Message);
            }
        }

        // Transitions last, so they may lead to any state of the layer.
        foreach (var (state, at) in states)
        {
            // Cannot be null, since the first pass added a state under this very name or threw.
            var from = layer.FindState(Text(data, state, "name", at))!;
            foreach (var (transition, t) in Items(data, state, "transitions", at))
            {
                // Destination is evaluated before AddTransition runs, so an unknown target is
                // refused before a transition to it exists.
                ReadTransition(data, controller, from.AddTransition(Destination(data, layer, transition, t)), transition, t);
            }
        }

        foreach (var (transition, t) in Items(data, element, "anyState", where))
        {
            ReadTransition(data, controller, layer.AddAnyStateTransition(Destination(data, layer, transition, t)), transition, t);
        }

        // Without "defaultState" the layer's own DefaultState is left untouched. A name given here
        // is looked up among the states added above.
        if (OptionalText(data, element, "defaultState", where) is { } start)
        {
            layer.DefaultState = layer.FindState(start) != null ? start : throw Fail(data, where + ".defaultState", $"names no state of the layer ('{start}')");
        }
    }

    /// <summary>
    /// Returns the name in "to" after checking that this layer has such a state; a state of another
    /// layer does not count.
    /// </summary>
    private static string Destination(AssetData data, AnimatorControllerLayer layer, JsonElement transition, string where)
    {
        var to = Text(data, transition, "to", where);
        return layer.FindState(to) != null ? to : throw Fail(data, where + ".to", $"names no state of layer '{layer.Name}' ('{to}')");
    }

    /// <summary>
    /// Fills in a transition that is already attached to its state or layer. Exit time and duration
    /// fall back to the values the transition was created with, the other settings to the constants
    /// written here.
    /// </summary>
    private static void ReadTransition(AssetData data, AnimatorController controller, AnimatorStateTransition transition, JsonElement element, string where)
    {
        transition.HasExitTime = Flag(data, element, "hasExitTime", where) ?? false;
        transition.ExitTime = Number(data, element, "exitTime", where) ?? transition.ExitTime;
        transition.HasFixedDuration = Flag(data, element, "fixedDuration", where) ?? true;
        transition.Offset = Number(data, element, "offset", where) ?? 0f;
        transition.CanTransitionToSelf = Flag(data, element, "canTransitionToSelf", where) ?? true;
        var duration = Number(data, element, "duration", where) ?? transition.Duration;
        // Zero is allowed; only a negative duration is refused. Exit time and offset have no such
        // range check, they need only be finite.
        transition.Duration = duration >= 0f ? duration : throw Fail(data, where + ".duration", "must be zero or more");
        foreach (var (condition, at) in Items(data, element, "conditions", where))
        {
            var parameter = Text(data, condition, "parameter", at);
            var declared = controller.Parameters.FirstOrDefault(p => p.Name == parameter) ?? throw Fail(data, at + ".parameter", $"names no parameter ('{parameter}')");
            var mode = Enum<AnimatorConditionMode>(data, condition, "mode", at) ?? throw Fail(data, at + ".mode", "must be If, IfNot, Greater, Less, Equals or NotEqual");
            // Pairs the mode with the parameter's type, since a threshold means nothing to a bool.
            // Float takes Greater and Less but not Equals or NotEqual, Int takes all four, Bool
            // takes If and IfNot, and the remaining type, Trigger, takes If alone.
            var fits = declared.Type switch
            {
                AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                AnimatorControllerParameterType.Int => mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
                AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                _ => mode == AnimatorConditionMode.If,
            };
            if (!fits)
            {
                throw Fail(data, at + ".mode", $"{mode} does not test a {declared.Type} parameter ('{parameter}')");
            }

            // A missing threshold counts as 0, so Greater without one tests for a value above
            // zero.
            transition.AddCondition(mode, Number(data, condition, "threshold", at) ?? 0f, parameter);
        }
    }

    /// <summary>
    /// Returns null for a state without a clip, whether the key is absent or null. Otherwise the
    /// clip is read in place or resolved by path, and failing to find it is an error.
    /// </summary>
    private static AnimationClip? ReadClip(AssetData data, JsonElement state, string where)
    {
        if (!state.TryGetProperty("clip", out var clip) || clip.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (clip.ValueKind == JsonValueKind.Object)
        {
            // A clip written in place has no path of its own, so the state's name is passed along
            // for it.
            return AnimationClipDecoder.Read(data, clip, Text(data, state, "name", where));
        }

        if (clip.ValueKind != JsonValueKind.String || clip.GetString() is not { Length: > 0 } path)
        {
            throw Fail(data, where + ".clip", "must be a path or a clip document");
        }

        var slash = data.Path.LastIndexOf('/');
        // Only a bare file name is tried beside the controller. For a controller at
        // Chars/hero.controller, "idle.anim" is looked up as Chars/idle.anim and then as
        // idle.anim, while "Anim/idle.anim" goes straight to the lookup below.
        if (slash >= 0 && !path.Contains('/') && data.Resolver.Resolve(data.Path[..(slash + 1)] + path, typeof(AnimationClip)) is AnimationClip beside)
        {
            return beside;
        }

        return data.Resolver.Resolve(path, typeof(AnimationClip)) as AnimationClip ?? throw Fail(data, where + ".clip", $"'{path}' was not found");
    }

    /// <summary>
    /// Yields each object of an array with its place, such as parameters[0]; a missing key yields
    /// nothing, but null or another kind is refused. As an iterator it checks nothing until
    /// enumerated, and meets a bad entry only after handing out those before it.
    /// </summary>
    private static IEnumerable<(JsonElement Element, string Where)> Items(AssetData data, JsonElement owner, string key, string where)
    {
        var at = where.Length == 0 ? key : where + "." + key;
        if (!owner.TryGetProperty(key, out var list))
        {
            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Fail(data, at, "must be an array");
        }

        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var itemAt = $"{at}[{i++}]";
            yield return item.ValueKind == JsonValueKind.Object ? (item, itemAt) : throw Fail(data, itemAt, "must be an object");
        }
    }

    private static string Text(AssetData data, JsonElement owner, string key, string where) =>
        OptionalText(data, owner, key, where) ?? throw Fail(data, where + "." + key, "must be a non-empty string");

    /// <summary>
    /// An absent key and an explicit null both give null, but an empty string or another kind is an
    /// error, so callers never see an empty text.
    /// </summary>
    private static string? OptionalText(AssetData data, JsonElement owner, string key, string where)
    {
        if (!owner.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : throw Fail(data, where + "." + key, "must be a non-empty string");
    }

    private static float? Number(AssetData data, JsonElement owner, string key, string where)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            return null;
        }

        // A number too large for a float, such as 1e50, reads as infinity and is refused here.
        // Unlike OptionalText, an explicit null is an error too.
        return value.ValueKind == JsonValueKind.Number && value.GetSingle() is var n && float.IsFinite(n) ? n : throw Fail(data, where + "." + key, "must be a finite number");
    }

    private static bool? Flag(AssetData data, JsonElement owner, string key, string where)
    {
        if (!owner.TryGetProperty(key, out var value))
        {
            return null;
        }

        return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Fail(data, where + "." + key, "must be true or false");
    }

    /// <summary>
    /// Gives null for a missing or unknown name and leaves the error to the caller, who can list
    /// the accepted ones. Matching is case-sensitive. TryParse also accepts digits, so the int
    /// check turns away "3", which would otherwise pass as Greater.
    /// </summary>
    private static T? Enum<T>(AssetData data, JsonElement owner, string key, string where)
        where T : struct, Enum =>
        OptionalText(data, owner, key, where) is { } text && System.Enum.TryParse<T>(text, out var value) && System.Enum.IsDefined(value) && !int.TryParse(text, out _) ? value : null;

    private static AssetFormatException Fail(AssetData data, string field, string problem) => new($"animator controller '{data.Path}': {field} {problem}");
}
