using System.Collections;
using System.Globalization;
using System.Text.Json;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Serialization;

/// <summary>
/// Reads template and scene documents (see <see cref="DocumentFormat"/>) into dormant object trees.
/// A document that is wrong fails with a <see cref="DataFormatException"/> naming the file and the field;
/// unknown keys and missing assets are only warned about, so older documents keep loading.
/// <see cref="Check"/> reads a document the same way without keeping anything and lists every problem,
/// unknown keys and missing assets included, each with its line and column.
/// </summary>
public sealed class DocumentReader
{
    private const int MaxNesting = 10;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly string[] ObjectKeys = ["name", "active", "tag", "layer", "id", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "id", "fields"];
    private static readonly string[] TemplateKeys = ["format", "version", "root"];
    private static readonly string[] SceneKeys = ["format", "version", "name", "objects"];

    private readonly string _file;
    private readonly IAssetResolver? _resolver;

    // Set when checking: problems are collected here instead of ending the read or being logged.
    private readonly List<DocumentProblem>? _problems;
    private readonly JsonPositions? _positions;
    private readonly IDocumentCheckContext? _check;
    private readonly Dictionary<long, EngineObject> _ids = [];
    private readonly List<(Component Component, JsonElement Fields, string Location)> _pendingFields = [];
    private readonly List<SceneObject> _built = [];
    private readonly List<(Component Component, SerializedField Field, int Index, string Atlas, string Sprite, string Location)> _atlasSprites = [];

    // The component field (and list element) the value being read goes to; none inside nested data.
    private (Component? Component, SerializedField? Field, int Index) _slot;

    private DocumentReader(string file, IAssetResolver? resolver)
    {
        _file = file;
        _resolver = resolver;
    }

    private DocumentReader(string file, byte[] bytes, IDocumentCheckContext? check)
    {
        _file = file;
        _problems = [];
        _positions = JsonPositions.Of(bytes);
        _check = check;
    }

    private bool Checking => _problems != null;

    /// <summary>
    /// Reads a document of the given format (<see cref="DocumentFormat.Template"/> or
    /// <see cref="DocumentFormat.Scene"/>) as it would be loaded, against the component types that exist,
    /// and lists every problem: JSON syntax, the format, object and component structure, type names, field
    /// names and values, references, unknown keys, and what <paramref name="check"/> says of assets, atlas
    /// sprites and fields. Nothing read is kept and nothing is logged; safe on any thread.
    /// </summary>
    public static IReadOnlyList<DocumentProblem> Check(byte[] bytes, string file, string format, IDocumentCheckContext? check = null)
    {
        var reader = new DocumentReader(file, bytes, check);
        try
        {
            var root = Parse(bytes, file, format);
            if (format == DocumentFormat.Template)
            {
                if (!root.TryGetProperty("root", out var element))
                {
                    throw new DataFormatException(file, "(document)", "the template has no \"root\" object");
                }

                reader.WarnUnknownKeys(root, TemplateKeys, "");
                reader.BuildObject(element, "root", 0);
            }
            else
            {
                if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                {
                    throw new DataFormatException(file, "objects", "the scene has no \"objects\" array");
                }

                reader.WarnUnknownKeys(root, SceneKeys, "");
                var i = 0;
                foreach (var element in objects.EnumerateArray())
                {
                    try
                    {
                        reader.BuildObject(element, $"objects[{i}]", 0);
                    }
                    catch (DataFormatException e)
                    {
                        reader.Report(e);
                    }

                    i++;
                }
            }

            reader.ApplyPendingFields();
        }
        catch (DataFormatException e)
        {
            reader.Report(e);
        }
        finally
        {
            reader.DiscardBuilt();
        }

        return [.. reader._problems!.OrderBy(p => p.Line).ThenBy(p => p.Column)];
    }

    /// <summary>Reads a template document into a dormant tree (the template's own objects).</summary>
    public static SceneObject ReadTemplate(byte[] bytes, string file, IAssetResolver? resolver)
    {
        var root = Parse(bytes, file, DocumentFormat.Template);
        if (!root.TryGetProperty("root", out var element))
        {
            throw new DataFormatException(file, "(document)", "the template has no \"root\" object");
        }

        var reader = new DocumentReader(file, resolver);
        try
        {
            var obj = reader.BuildObject(element, "root", 0);
            reader.ApplyPendingFields();
            reader.RequestAtlasSprites();
            return obj;
        }
        catch (DataFormatException)
        {
            reader.DiscardBuilt();
            throw;
        }
    }

    /// <summary>Checks and parses a scene document; safe on any thread.</summary>
    public static ParsedScene ParseScene(byte[] bytes, string file, IAssetResolver? resolver)
    {
        var root = Parse(bytes, file, DocumentFormat.Scene);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new DataFormatException(file, "objects", "the scene has no \"objects\" array");
        }

        return new ParsedScene(file, objects, resolver);
    }

    /// <summary>Builds the root objects of a parsed scene as dormant trees; main thread.</summary>
    public static List<SceneObject> BuildScene(ParsedScene scene)
    {
        scene.ImagesDecoding?.Wait();
        var reader = new DocumentReader(scene.File, scene.Resolver);
        var roots = new List<SceneObject>();
        try
        {
            var i = 0;
            foreach (var element in scene.Objects.EnumerateArray())
            {
                roots.Add(reader.BuildObject(element, $"objects[{i++}]", 0));
            }

            reader.ApplyPendingFields();
            reader.RequestAtlasSprites();
            return roots;
        }
        catch (DataFormatException)
        {
            reader.DiscardBuilt();
            throw;
        }
    }

    private static JsonElement Parse(byte[] bytes, string file, string format)
    {
        ReadOnlyMemory<byte> memory = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            memory = memory[3..];
        }

        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(memory, Options);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "(document)";
            throw new DataFormatException(file, where, "not valid JSON: " + FirstSentence(e.Message), e);
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new DataFormatException(file, "(document)", $"expected a JSON object, found {Describe(root)}");
        }

        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
        {
            throw new DataFormatException(file, "format", $"expected \"{format}\", found {(root.TryGetProperty("format", out f) ? Describe(f) : "nothing")}");
        }

        if (root.TryGetProperty("version", out var v) && (!v.TryGetInt32(out var version) || version > DocumentFormat.Version))
        {
            throw new DataFormatException(file, "version", $"version {v} is newer than this engine reads ({DocumentFormat.Version})");
        }

        return root;
    }

    private SceneObject BuildObject(JsonElement element, string location, int depth)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(location, $"expected an object, found {Describe(element)}");
        }

        if (depth > 256)
        {
            throw Error(location, "objects nest too deeply");
        }

        WarnUnknownKeys(element, ObjectKeys, location);
        if (!element.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw Error(location + ".name", "every object needs a \"name\" string");
        }

        var obj = new SceneObject(nameElement.GetString()!, dormant: true);
        _built.Add(obj);
        location = $"{location}(\"{obj.Name}\")";
        try
        {
            if (element.TryGetProperty("active", out var active))
            {
                obj.SetActiveSelfSilently(ReadBool(active, location + ".active"));
            }
        }
        catch (DataFormatException e) when (Checking)
        {
            Report(e);
        }

        try
        {
            if (element.TryGetProperty("tag", out var tag))
            {
                obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Error(location + ".tag", $"expected a string, found {Describe(tag)}");
            }
        }
        catch (DataFormatException e) when (Checking)
        {
            Report(e);
        }

        try
        {
            if (element.TryGetProperty("layer", out var layer))
            {
                var value = ReadInteger(layer, location + ".layer");
                obj.Layer = value is >= 0 and <= 31 ? (int)value : throw Error(location + ".layer", $"a layer is between 0 and 31, found {value}");
            }
        }
        catch (DataFormatException e) when (Checking)
        {
            Report(e);
        }

        try
        {
            RegisterId(element, obj, location);
        }
        catch (DataFormatException e) when (Checking)
        {
            Report(e);
        }

        if (element.TryGetProperty("components", out var components))
        {
            ExpectArray(components, location + ".components");
            var i = 0;
            var sawTransform = false;
            foreach (var entry in components.EnumerateArray())
            {
                try
                {
                    BuildComponent(obj, entry, $"{location}.components[{i}]", ref sawTransform);
                }
                catch (DataFormatException e) when (Checking)
                {
                    Report(e);
                }

                i++;
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            ExpectArray(children, location + ".children");
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                try
                {
                    obj.Transform.LinkChild(BuildObject(child, $"{location}.children[{i}]", depth + 1).Transform);
                }
                catch (DataFormatException e) when (Checking)
                {
                    Report(e);
                }

                i++;
            }
        }

        return obj;
    }

    private void BuildComponent(SceneObject obj, JsonElement entry, string location, ref bool sawTransform)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw Error(location, $"expected a component object, found {Describe(entry)}");
        }

        WarnUnknownKeys(entry, ComponentKeys, location);
        if (!entry.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Error(location + ".type", "every component needs a \"type\" string");
        }

        var typeName = typeElement.GetString()!;
        Type type;
        try
        {
            type = ComponentTypes.Resolve(typeName);
        }
        catch (KeyNotFoundException e)
        {
            throw Error(location + ".type", e.Message);
        }

        location = $"{location}({typeName})";
        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (sawTransform)
            {
                throw Error(location, "an object has one transform; this is a second one");
            }

            sawTransform = true;
            if (type != typeof(Transform))
            {
                obj.ReplaceTransform((Transform)CreateComponent(type, location));
            }

            component = obj.Transform;
        }
        else
        {
            component = CreateComponent(type, location);
            obj.Attach(component);
        }

        try
        {
            RegisterId(entry, component, location);
        }
        catch (DataFormatException e) when (Checking)
        {
            Report(e);
        }

        if (entry.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw Error(location + ".fields", $"expected an object of field values, found {Describe(fields)}");
            }

            _pendingFields.Add((component, fields, location + ".fields"));
        }
    }

    /// <summary>Second pass: field values, once every id of the document is known.</summary>
    private void ApplyPendingFields()
    {
        foreach (var (component, fields, location) in _pendingFields)
        {
            ReadFields(component, fields, location, 0);
        }

        foreach (var (component, _, location) in _pendingFields)
        {
            if (component is ISerializationCallbacks callbacks)
            {
                try
                {
                    callbacks.OnAfterDeserialize();
                }
                catch (Exception e) when (Checking)
                {
                    Report(location, $"{component.GetType().Name} rejected its fields: {e.Message}");
                }
                catch (Exception e)
                {
                    throw Error(location, $"{component.GetType().Name} rejected its fields: {e.Message}", e);
                }
            }
        }
    }

    private void ReadFields(object target, JsonElement fields, string location, int depth)
    {
        var type = target.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            var field = FieldCatalog.Find(type, property.Name);
            var fieldLocation = $"{location}.{property.Name}";
            if (field == null)
            {
                if (Checking)
                {
                    var nearest = NearestName.Close(property.Name, FieldCatalog.For(type).Select(f => f.Key));
                    Report(fieldLocation, $"{type.Name} has no stored field \"{property.Name}\"" + (nearest == null ? "" : $" (did you mean {nearest}?)"));
                }
                else
                {
                    Log.Warning($"{_file}: {fieldLocation}: {type.Name} has no stored field of that name; ignored");
                }

                continue;
            }

            _slot = depth == 0 && target is Component component ? (component, field, -1) : default;
            try
            {
                var value = ReadValue(property.Value, field.Shape, fieldLocation, depth);
                field.Info.SetValue(target, value);
                if (Checking && depth == 0 && _check?.CheckField(type, field.Key, value) is { } problem)
                {
                    Report(fieldLocation, problem);
                }
            }
            catch (DataFormatException e) when (Checking)
            {
                Report(e);
            }
            finally
            {
                _slot = default;
            }
        }
    }

    /// <summary>Once the whole document is built, the sprites it names by atlas are asked for.</summary>
    private void RequestAtlasSprites()
    {
        foreach (var (component, field, index, atlas, sprite, location) in _atlasSprites)
        {
            AtlasSpriteBindings.Add(component, field, index, atlas, sprite, $"{_file}: {location}");
        }

        foreach (var component in _atlasSprites.Select(a => a.Component).Distinct())
        {
            AtlasSpriteBindings.Request(component);
        }
    }

    private object? ReadValue(JsonElement v, ValueShape shape, string location, int depth)
    {
        if (v.ValueKind == JsonValueKind.Null)
        {
            return shape.AcceptsNull ? null : throw Error(location, $"expected {Expected(shape)}, found null");
        }

        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return ReadBool(v, location);
            case ValueKind.Integer:
                return ReadIntegerOf(v, shape.Type, location);
            case ValueKind.Single:
                return (float)ReadNumber(v, location);
            case ValueKind.Double:
                return ReadNumber(v, location);
            case ValueKind.String:
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(location, $"expected a string, found {Describe(v)}");
            case ValueKind.Char:
                return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 } s
                    ? s[0]
                    : throw Error(location, $"expected a one-character string, found {Describe(v)}");
            case ValueKind.Enum:
                return ReadEnum(v, shape.Type, location);
            case ValueKind.Vector2:
            {
                var n = ReadNumbers(v, location, 2, 2, "[x, y]");
                return new Vector2(n[0], n[1]);
            }

            case ValueKind.Vector3:
            {
                var n = ReadNumbers(v, location, 3, 3, "[x, y, z]");
                return new Vector3(n[0], n[1], n[2]);
            }

            case ValueKind.Vector4:
            {
                var n = ReadNumbers(v, location, 4, 4, "[x, y, z, w]");
                return new Vector4(n[0], n[1], n[2], n[3]);
            }

            case ValueKind.Quaternion:
            {
                var n = ReadNumbers(v, location, 3, 4, "[x, y, z, w] or Euler degrees [x, y, z]");
                return n.Length == 3 ? Quaternion.Euler(n[0], n[1], n[2]) : new Quaternion(n[0], n[1], n[2], n[3]).Normalized;
            }

            case ValueKind.Rect:
            {
                var n = ReadNumbers(v, location, 4, 4, "[x, y, width, height]");
                return new Rect(n[0], n[1], n[2], n[3]);
            }

            case ValueKind.Color:
                return ReadColor(v, location);
            case ValueKind.Color32:
                return v.ValueKind == JsonValueKind.String ? (Color32)ReadColor(v, location) : ReadColor32(v, location);
            case ValueKind.ObjectReference:
            case ValueKind.ComponentReference:
                return ReadReference(v, shape, location);
            case ValueKind.AssetReference:
                return ReadAsset(v, shape.Type, location);
            case ValueKind.Array:
            case ValueKind.List:
                return ReadCollection(v, shape, location, depth);
            case ValueKind.Nested:
            {
                if (v.ValueKind != JsonValueKind.Object)
                {
                    throw Error(location, $"expected an object of {shape.Type.Name} fields, found {Describe(v)}");
                }

                if (depth >= MaxNesting)
                {
                    throw Error(location, $"data nests deeper than {MaxNesting} levels");
                }

                var instance = Activator.CreateInstance(shape.Type, nonPublic: true)!;
                ReadFields(instance, v, location, depth + 1);
                (instance as ISerializationCallbacks)?.OnAfterDeserialize();
                return instance;
            }

            default:
                throw Error(location, $"{shape.Type.Name} values cannot be stored");
        }
    }

    private object ReadCollection(JsonElement v, ValueShape shape, string location, int depth)
    {
        ExpectArray(v, location);
        var count = v.GetArrayLength();
        var element = shape.Element!;
        IList result = shape.Kind == ValueKind.Array
            ? Array.CreateInstance(element.Type, count)
            : (IList)Activator.CreateInstance(shape.Type, count)!;
        var i = 0;
        var owner = _slot;
        foreach (var item in v.EnumerateArray())
        {
            // Elements of a component's own list can wait for an atlas; those of lists inside them cannot.
            _slot = owner.Component != null && owner.Index < 0 ? owner with { Index = i } : default;
            var value = ReadValue(item, element, $"{location}[{i}]", depth + 1);
            if (shape.Kind == ValueKind.Array)
            {
                result[i] = value;
            }
            else
            {
                result.Add(value);
            }

            i++;
        }

        return result;
    }

    private EngineObject ReadReference(JsonElement v, ValueShape shape, string location)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var idElement) || !idElement.TryGetInt64(out var id))
        {
            throw Error(location, $"expected a reference {{\"ref\": id}}, found {Describe(v)}");
        }

        if (!_ids.TryGetValue(id, out var target))
        {
            throw Error(location, $"no object or component of this document has the id {id}");
        }

        if (shape.Type.IsInstanceOfType(target))
        {
            return target;
        }

        // A reference to an object where a component is expected means that object's component.
        if (target is SceneObject obj && shape.Kind == ValueKind.ComponentReference && obj.GetComponent(shape.Type) is { } component)
        {
            return component;
        }

        if (target is Component c && shape.Type == typeof(SceneObject))
        {
            return c.SceneObject;
        }

        throw Error(location, $"id {id} is a {target.GetType().Name} \"{target.Name}\", not a {shape.Type.Name}");
    }

    private Asset? ReadAsset(JsonElement v, Type type, string location)
    {
        if (type == typeof(Sprite) && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("atlas", out _))
        {
            return ReadAtlasSprite(v, location);
        }

        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            throw Error(location, $"expected an asset reference {{\"asset\": \"path\"}}, found {Describe(v)}");
        }

        var path = pathElement.GetString()!;
        if (Checking)
        {
            if (_check?.CheckAsset(path, type) is { } missing)
            {
                Report(location, missing);
            }

            return null;
        }

        Asset? asset = null;
        try
        {
            asset = _resolver?.Resolve(path, type);
        }
        catch (Exception e)
        {
            Log.Warning($"{_file}: {location}: the {type.Name} \"{path}\" failed to load: {e.Message}");
            return null;
        }

        if (asset == null)
        {
            Log.Warning($"{_file}: {location}: the {type.Name} \"{path}\" was not found; the field stays empty");
        }

        return asset;
    }

    /// <summary>A sprite named by atlas: the field stays empty until the atlas is handed over (see <see cref="AtlasSpriteBindings"/>).</summary>
    private Sprite? ReadAtlasSprite(JsonElement v, string location)
    {
        if (!v.TryGetProperty("atlas", out var atlas) || atlas.ValueKind != JsonValueKind.String || atlas.GetString()!.Length == 0
            || !v.TryGetProperty("sprite", out var sprite) || sprite.ValueKind != JsonValueKind.String || sprite.GetString()!.Length == 0)
        {
            throw Error(location, $"expected a sprite of an atlas {{\"atlas\": \"name\", \"sprite\": \"name\"}}, found {Describe(v)}");
        }

        if (Checking)
        {
            if (_check?.CheckAtlasSprite(atlas.GetString()!, sprite.GetString()!) is { } missing)
            {
                Report(location, missing);
            }

            return null;
        }

        if (_slot is not ({ } component, { } field, var index))
        {
            Log.Warning($"{_file}: {location}: a sprite named by atlas is read in a component's own fields and lists only; the field stays empty");
            return null;
        }

        _atlasSprites.Add((component, field, index, atlas.GetString()!, sprite.GetString()!, location));
        return null;
    }

    private Color ReadColor(JsonElement v, string location)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString(), out var c)
                ? c
                : throw Error(location, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(v)}");
        }

        var n = ReadNumbers(v, location, 3, 4, "\"#RRGGBB[AA]\" or [r, g, b, a]");
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    private Color32 ReadColor32(JsonElement v, string location)
    {
        var n = ReadNumbers(v, location, 3, 4, "\"#RRGGBB[AA]\" or [r, g, b, a] with bytes");
        byte B(int i) => n[i] is >= 0 and <= 255 && n[i] == MathF.Floor(n[i])
            ? (byte)n[i]
            : throw Error($"{location}[{i}]", $"expected a whole number from 0 to 255, found {n[i].ToString(CultureInfo.InvariantCulture)}");
        return new Color32(B(0), B(1), B(2), n.Length == 4 ? B(3) : (byte)255);
    }

    private float[] ReadNumbers(JsonElement v, string location, int min, int max, string expected)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw Error(location, $"expected {expected}, found {Describe(v)}");
        }

        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = (float)ReadNumber(item, $"{location}[{i}]");
            i++;
        }

        return result;
    }

    private double ReadNumber(JsonElement v, string location)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            return v.GetDouble();
        }

        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }

        throw Error(location, $"expected a number, found {Describe(v)}");
    }

    private bool ReadBool(JsonElement v, string location) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(location, $"expected true or false, found {Describe(v)}"),
    };

    private long ReadInteger(JsonElement v, string location) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : throw Error(location, $"expected a whole number, found {Describe(v)}");

    private object ReadIntegerOf(JsonElement v, Type type, string location)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            try
            {
                if (type == typeof(ulong))
                {
                    return v.TryGetUInt64(out var u) ? u : throw new OverflowException();
                }

                if (v.TryGetInt64(out var n))
                {
                    return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
                }
            }
            catch (OverflowException)
            {
                throw Error(location, $"{v.GetRawText()} does not fit in a {type.Name}");
            }
        }

        throw Error(location, $"expected a whole number ({type.Name}), found {Describe(v)}");
    }

    private object ReadEnum(JsonElement v, Type type, string location)
    {
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var parsed)
            && (Enum.IsDefined(type, parsed!) || type.IsDefined(typeof(FlagsAttribute), false)) && !char.IsDigit(v.GetString()![0]))
        {
            return parsed!;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            return Enum.ToObject(type, n);
        }

        throw Error(location, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(v)}");
    }

    private void RegisterId(JsonElement element, EngineObject target, string location)
    {
        if (!element.TryGetProperty("id", out var idElement))
        {
            return;
        }

        var id = ReadInteger(idElement, location + ".id");
        if (!_ids.TryAdd(id, target))
        {
            throw Error(location + ".id", $"the id {id} is used twice in this document");
        }
    }

    private Component CreateComponent(Type type, string location)
    {
        try
        {
            return SceneObject.CreateComponent(type);
        }
        catch (InvalidOperationException e)
        {
            throw Error(location, e.Message, e);
        }
    }

    private void ExpectArray(JsonElement v, string location)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Error(location, $"expected an array, found {Describe(v)}");
        }
    }

    private void WarnUnknownKeys(JsonElement element, string[] known, string location)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) >= 0)
            {
                continue;
            }

            if (Checking)
            {
                var nearest = NearestName.Close(property.Name, known);
                Report(location.Length == 0 ? property.Name : $"{location}.{property.Name}",
                    $"unknown key \"{property.Name}\"" + (nearest == null ? $" (known: {string.Join(", ", known)})" : $" (did you mean {nearest}?)"));
            }
            else
            {
                Log.Warning($"{_file}: {location}: unknown key \"{property.Name}\" ignored");
            }
        }
    }

    private void Report(DataFormatException e)
    {
        if (e.InnerException is JsonException { LineNumber: { } line } json)
        {
            // A syntax error: the parser knows the place, counting bytes of the line.
            var (l, column) = _positions!.AtByteInLine(line, json.BytePositionInLine ?? 0);
            _problems!.Add(new DocumentProblem(_file, l, column, "(document)", e.Problem));
            return;
        }

        Report(e.Location, e.Problem);
    }

    private void Report(string location, string problem)
    {
        var (line, column) = _positions!.Find(PathOf(location));
        _problems!.Add(new DocumentProblem(_file, line, column, location, problem));
    }

    /// <summary>
    /// The JSON path of a reader location: the names the reader adds in brackets after an object or
    /// component ("objects[0](\"Canvas\")", "components[1](Image)") are dropped.
    /// </summary>
    internal static string PathOf(string location)
    {
        if (location is "(document)" || location.StartsWith("line ", StringComparison.Ordinal))
        {
            return "";
        }

        var path = new System.Text.StringBuilder(location.Length);
        for (var i = 0; i < location.Length; i++)
        {
            var c = location[i];
            var afterElement = path.Length > 0 && path[^1] == ']';
            var afterRoot = path.Length == 4 && path.ToString() == "root";
            if (c != '(' || !(afterElement || afterRoot))
            {
                path.Append(c);
                continue;
            }

            if (i + 1 < location.Length && location[i + 1] == '"')
            {
                // An object's name, which may itself hold brackets: it ends at a quote and bracket followed by the path's next step.
                var end = i + 2;
                while (end + 1 < location.Length && !(location[end] == '"' && location[end + 1] == ')' &&
                                                      (end + 2 == location.Length || location[end + 2] is '.' or '[')))
                {
                    end++;
                }

                i = end + 1;
            }
            else
            {
                var close = location.IndexOf(')', i);
                i = close < 0 ? location.Length : close;
            }
        }

        return path.ToString();
    }

    /// <summary>A failed read leaves nothing behind: the objects built so far are dropped.</summary>
    private void DiscardBuilt()
    {
        foreach (var obj in _built)
        {
            obj.IsDestroyed = true;
        }
    }

    private DataFormatException Error(string location, string problem, Exception? inner = null) => new(_file, location, problem, inner);

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => v.GetRawText(),
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    private static string Expected(ValueShape shape) => shape.Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer or ValueKind.Single or ValueKind.Double => "a number",
        _ => "a " + shape.Type.Name,
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }
}
