using Marlow.Engine.Assets;

namespace Marlow.Engine.Serialization;

/// <summary>One stored field of a component as documents write it: its key and the form its value takes.</summary>
public sealed record DocumentField(string Key, Type Type, string Value);

/// <summary>
/// What documents may say of each component type, read from the same field catalogue and value shapes the
/// document reader uses, so a reference made from it stays true to what loads.
/// </summary>
public static class DocumentSchema
{
    /// <summary>The stored fields of a component type (base classes' first), with the form of each value.</summary>
    public static IReadOnlyList<DocumentField> FieldsOf(Type componentType) =>
        [.. FieldCatalog.For(componentType).Select(f => new DocumentField(f.Key, f.Info.FieldType, Describe(f.Shape, 0)))];

    /// <summary>The form a value of <paramref name="type"/> takes in a document; null when it cannot be stored.</summary>
    public static string? ValueForm(Type type)
    {
        var shape = ValueShape.Of(type);
        return shape.Kind == ValueKind.Unsupported ? null : Describe(shape, 0);
    }

    private static string A(string noun) => ("AEIOU".Contains(noun[0]) ? "an " : "a ") + noun;

    private static string Describe(ValueShape shape, int depth) => shape.Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Integer => $"whole number ({shape.Type.Name})",
        ValueKind.Single or ValueKind.Double => "number",
        ValueKind.String => "string",
        ValueKind.Char => "one-character string",
        ValueKind.Enum => shape.Type.IsDefined(typeof(FlagsAttribute), false)
            ? $"names of {string.Join(", ", Enum.GetNames(shape.Type))} joined by \", \", or a number"
            : $"one of {string.Join(", ", Enum.GetNames(shape.Type).Select(n => $"\"{n}\""))}, or a number",
        ValueKind.Vector2 => "[x, y]",
        ValueKind.Vector3 => "[x, y, z]",
        ValueKind.Vector4 => "[x, y, z, w]",
        ValueKind.Quaternion => "[x, y, z, w], or Euler degrees [x, y, z]",
        ValueKind.Rect => "[x, y, width, height]",
        ValueKind.Color => "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1",
        ValueKind.Color32 => "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 255",
        ValueKind.ObjectReference => "{\"ref\": id} of an object (or of a component: its object)",
        ValueKind.ComponentReference => $"{{\"ref\": id}} of {A(shape.Type.Name)} (or of an object that has one)",
        ValueKind.AssetReference => shape.Type == typeof(Sprite)
            ? "{\"asset\": \"path\"} of a Sprite, or {\"atlas\": \"name\", \"sprite\": \"name\"}"
            : $"{{\"asset\": \"path\"}} of {A(shape.Type.Name)}",
        ValueKind.Array or ValueKind.List => $"array of: {Describe(shape.Element!, depth + 1)}",
        ValueKind.Nested => depth >= 2
            ? $"object of {shape.Type.Name} fields"
            : $"object of {shape.Type.Name}: {{ {string.Join("; ", shape.Fields.Select(f => $"\"{f.Key}\": {Describe(f.Shape, depth + 1)}"))} }}",
        _ => "not stored",
    };
}
