using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Serialization;

/// <summary>
/// Writes object trees as template or scene documents (see <see cref="DocumentFormat"/>), which
/// <see cref="DocumentReader"/> reads back. References inside the written trees get ids; a reference to an
/// object outside them, or to an asset without a path, is written as null with a warning.
/// </summary>
public sealed class DocumentWriter
{
    private const int MaxNesting = 10;

    // Chinese names and texts stay readable in the documents.
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private readonly HashSet<EngineObject> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Asset, string?>? _assetPath;
    private readonly string _documentName;

    private DocumentWriter(string documentName, Func<Asset, string?>? assetPath)
    {
        _documentName = documentName;
        _assetPath = assetPath;
    }

    /// <summary>The template document of <paramref name="root"/>'s tree.</summary>
    /// <param name="assetPath">The path under which a referenced asset is found again (by the reader's resolver).</param>
    public static string WriteTemplate(SceneObject root, Func<Asset, string?>? assetPath = null)
    {
        var writer = new DocumentWriter(root.Name, assetPath);
        writer.Prepare([root]);
        return writer.Write(w =>
        {
            w.WriteString("format", DocumentFormat.Template);
            w.WriteNumber("version", DocumentFormat.Version);
            w.WritePropertyName("root");
            writer.WriteObject(w, root);
        });
    }

    /// <summary>The scene document of a scene made of <paramref name="roots"/>.</summary>
    public static string WriteScene(string sceneName, IReadOnlyList<SceneObject> roots, Func<Asset, string?>? assetPath = null)
    {
        var writer = new DocumentWriter(sceneName, assetPath);
        writer.Prepare(roots);
        return writer.Write(w =>
        {
            w.WriteString("format", DocumentFormat.Scene);
            w.WriteNumber("version", DocumentFormat.Version);
            w.WriteString("name", sceneName);
            w.WriteStartArray("objects");
            foreach (var root in roots)
            {
                writer.WriteObject(w, root);
            }

            w.WriteEndArray();
        });
    }

    private string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = Encoder }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Collects the written objects, lets components prepare, and numbers what is referenced.</summary>
    private void Prepare(IReadOnlyList<SceneObject> roots)
    {
        var components = new List<Component>();
        foreach (var root in roots)
        {
            Collect(root, components);
        }

        foreach (var component in components)
        {
            (component as ISerializationCallbacks)?.OnBeforeSerialize();
        }

        foreach (var component in components)
        {
            foreach (var field in FieldCatalog.For(component.GetType()))
            {
                NumberReferences(field.Info.GetValue(component), field.Shape, 0);
            }
        }
    }

    private void Collect(SceneObject obj, List<Component> components)
    {
        _members.Add(obj);
        foreach (var c in obj.ComponentList)
        {
            _members.Add(c);
            components.Add(c);
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, components);
        }
    }

    private void NumberReferences(object? value, ValueShape shape, int depth)
    {
        if (value == null || depth > MaxNesting)
        {
            return;
        }

        switch (shape.Kind)
        {
            case ValueKind.ObjectReference:
            case ValueKind.ComponentReference:
                var target = (EngineObject)value;
                if (_members.Contains(target) && !_ids.ContainsKey(target))
                {
                    _ids[target] = _ids.Count + 1;
                }

                break;
            case ValueKind.Array:
            case ValueKind.List:
                if (shape.Element!.NeedsDeepCopy)
                {
                    foreach (var item in (IEnumerable)value)
                    {
                        NumberReferences(item, shape.Element, depth + 1);
                    }
                }

                break;
            case ValueKind.Nested:
                foreach (var field in shape.Fields)
                {
                    NumberReferences(field.Info.GetValue(value), field.Shape, depth + 1);
                }

                break;
        }
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        if (!obj.ActiveSelf)
        {
            w.WriteBoolean("active", false);
        }

        if (obj.Tag != "Untagged")
        {
            w.WriteString("tag", obj.Tag);
        }

        if (obj.Layer != 0)
        {
            w.WriteNumber("layer", obj.Layer);
        }

        if (_ids.TryGetValue(obj, out var id))
        {
            w.WriteNumber("id", id);
        }

        w.WriteStartArray("components");
        foreach (var component in obj.ComponentList)
        {
            WriteComponent(w, component);
        }

        w.WriteEndArray();
        if (obj.Transform.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in obj.Transform.ChildList)
            {
                WriteObject(w, child.SceneObject);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter w, Component component)
    {
        w.WriteStartObject();
        w.WriteString("type", component.GetType().FullName);
        if (_ids.TryGetValue(component, out var id))
        {
            w.WriteNumber("id", id);
        }

        var fields = FieldCatalog.For(component.GetType());
        if (fields.Count > 0)
        {
            w.WriteStartObject("fields");
            foreach (var field in fields)
            {
                w.WritePropertyName(field.Key);
                WriteValue(w, field.Info.GetValue(component), field.Shape, 0, $"{component.Name}/{component.GetType().Name}.{field.Key}");
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter w, object? value, ValueShape shape, int depth, string location)
    {
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }

        switch (shape.Kind)
        {
            case ValueKind.Bool:
                w.WriteBooleanValue((bool)value);
                break;
            case ValueKind.Integer:
                if (value is ulong u)
                {
                    w.WriteNumberValue(u);
                }
                else
                {
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }

                break;
            case ValueKind.Single:
                WriteFloat(w, (float)value);
                break;
            case ValueKind.Double:
                var d = (double)value;
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                }

                break;
            case ValueKind.String:
                w.WriteStringValue((string)value);
                break;
            case ValueKind.Char:
                w.WriteStringValue(((char)value).ToString());
                break;
            case ValueKind.Enum:
                var name = value.ToString()!;
                if (char.IsDigit(name[0]) || name[0] == '-')
                {
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    w.WriteStringValue(name);
                }

                break;
            case ValueKind.Vector2:
                var v2 = (Vector2)value;
                WriteFloats(w, v2.X, v2.Y);
                break;
            case ValueKind.Vector3:
                var v3 = (Vector3)value;
                WriteFloats(w, v3.X, v3.Y, v3.Z);
                break;
            case ValueKind.Vector4:
                var v4 = (Vector4)value;
                WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W);
                break;
            case ValueKind.Quaternion:
                var q = (Quaternion)value;
                WriteFloats(w, q.X, q.Y, q.Z, q.W);
                break;
            case ValueKind.Rect:
                var r = (Rect)value;
                WriteFloats(w, r.X, r.Y, r.Width, r.Height);
                break;
            case ValueKind.Color:
                var c = (Color)value;
                WriteFloats(w, c.R, c.G, c.B, c.A);
                break;
            case ValueKind.Color32:
                w.WriteStringValue(((Color32)value).ToHex());
                break;
            case ValueKind.ObjectReference:
            case ValueKind.ComponentReference:
                var target = (EngineObject)value;
                if (!target.IsDestroyed && _ids.TryGetValue(target, out var id))
                {
                    w.WriteRawValue($"{{ \"ref\": {id} }}", skipInputValidation: true);
                }
                else
                {
                    Log.Warning($"{_documentName}: {location}: \"{target.Name}\" is outside the written objects; written as null");
                    w.WriteNullValue();
                }

                break;
            case ValueKind.AssetReference:
                var asset = (Asset)value;
                var path = _assetPath?.Invoke(asset);
                if (path != null)
                {
                    w.WriteRawValue($"{{ \"asset\": \"{JsonEncodedText.Encode(path, Encoder)}\" }}", skipInputValidation: true);
                }
                else
                {
                    Log.Warning($"{_documentName}: {location}: no path is known for the {asset.GetType().Name} \"{asset.Name}\"; written as null");
                    w.WriteNullValue();
                }

                break;
            case ValueKind.Array:
            case ValueKind.List:
                w.WriteStartArray();
                var i = 0;
                foreach (var item in (IEnumerable)value)
                {
                    WriteValue(w, item, shape.Element!, depth + 1, $"{location}[{i++}]");
                }

                w.WriteEndArray();
                break;
            case ValueKind.Nested:
                if (depth >= MaxNesting)
                {
                    w.WriteNullValue();
                    break;
                }

                (value as ISerializationCallbacks)?.OnBeforeSerialize();
                w.WriteStartObject();
                foreach (var field in shape.Fields)
                {
                    w.WritePropertyName(field.Key);
                    WriteValue(w, field.Info.GetValue(value), field.Shape, depth + 1, $"{location}.{field.Key}");
                }

                w.WriteEndObject();
                break;
            default:
                w.WriteNullValue();
                break;
        }
    }

    /// <summary>Vectors, colours and rectangles on one line: "[1, 0.5, 0]".</summary>
    private static void WriteFloats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        var text = new StringBuilder("[");
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            var f = values[i];
            text.Append(float.IsFinite(f)
                ? f.ToString("R", CultureInfo.InvariantCulture)
                : float.IsNaN(f) ? "\"NaN\"" : f > 0 ? "\"Infinity\"" : "\"-Infinity\"");
        }

        w.WriteRawValue(text.Append(']').ToString(), skipInputValidation: true);
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
        }
    }
}
