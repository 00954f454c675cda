using System.Collections.Concurrent;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Serialization;

internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Single,
    Double,
    String,
    Char,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Color32,
    Rect,
    ObjectReference,
    ComponentReference,
    AssetReference,
    Array,
    List,
    Nested,
}

/// <summary>How values of one type are stored in documents and copied: found once per type.</summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();

    private IReadOnlyList<SerializedField>? _fields;
    private bool? _needsDeepCopy;

    private ValueShape(Type type, ValueKind kind, ValueShape? element)
    {
        Type = type;
        Kind = kind;
        Element = element;
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The element shape of an array or list.</summary>
    public ValueShape? Element { get; }

    /// <summary>The fields of a nested data type (a class or struct marked [Serializable]).</summary>
    public IReadOnlyList<SerializedField> Fields => _fields ??= FieldCatalog.For(Type);

    /// <summary>Whether a copy must look inside the value (references to remap, or a class to clone).</summary>
    public bool NeedsDeepCopy => _needsDeepCopy ??= Kind switch
    {
        ValueKind.ObjectReference or ValueKind.ComponentReference or ValueKind.Array or ValueKind.List => true,
        ValueKind.Nested => !Type.IsValueType || Fields.Any(f => f.Shape.NeedsDeepCopy),
        _ => false,
    };

    public bool AcceptsNull => !Type.IsValueType;

    public static ValueShape Of(Type type)
    {
        if (Cache.TryGetValue(type, out var shape))
        {
            return shape;
        }

        shape = Create(type);
        return Cache.GetOrAdd(type, shape);
    }

    private static ValueShape Create(Type type)
    {
        if (type.IsEnum)
        {
            return new ValueShape(type, ValueKind.Enum, null);
        }

        var kind = Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => ValueKind.Bool,
            TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 => ValueKind.Integer,
            TypeCode.Single => ValueKind.Single,
            TypeCode.Double => ValueKind.Double,
            TypeCode.String => ValueKind.String,
            TypeCode.Char => ValueKind.Char,
            _ => ValueKind.Unsupported,
        };
        if (kind != ValueKind.Unsupported)
        {
            return new ValueShape(type, kind, null);
        }

        kind = type == typeof(Vector2) ? ValueKind.Vector2
            : type == typeof(Vector3) ? ValueKind.Vector3
            : type == typeof(Vector4) ? ValueKind.Vector4
            : type == typeof(Quaternion) ? ValueKind.Quaternion
            : type == typeof(Color) ? ValueKind.Color
            : type == typeof(Color32) ? ValueKind.Color32
            : type == typeof(Rect) ? ValueKind.Rect
            : type == typeof(SceneObject) ? ValueKind.ObjectReference
            : typeof(Component).IsAssignableFrom(type) ? ValueKind.ComponentReference
            : typeof(Asset).IsAssignableFrom(type) ? ValueKind.AssetReference
            : ValueKind.Unsupported;
        if (kind != ValueKind.Unsupported)
        {
            return new ValueShape(type, kind, null);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return Collection(type, ValueKind.Array, type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Collection(type, ValueKind.List, type.GetGenericArguments()[0]);
        }

        if (IsNestedData(type))
        {
            return new ValueShape(type, ValueKind.Nested, null);
        }

        return new ValueShape(type, ValueKind.Unsupported, null);
    }

    private static ValueShape Collection(Type type, ValueKind kind, Type elementType)
    {
        var element = Of(elementType);

        // Lists of lists are not stored: documents stay one level of brackets per field.
        var supported = element.Kind is not (ValueKind.Unsupported or ValueKind.Array or ValueKind.List);
        return new ValueShape(type, supported ? kind : ValueKind.Unsupported, supported ? element : null);
    }

    private static bool IsNestedData(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false)
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineObject).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
