using System.Collections.Concurrent;
using System.Reflection;

namespace Marlow.Engine.Serialization;

/// <summary>One field that documents store and copies carry.</summary>
internal sealed record SerializedField(FieldInfo Info, string Key, ValueShape Shape);

/// <summary>
/// The stored fields of a type: public instance fields and fields marked <see cref="SerializedAttribute"/>,
/// of every class up the hierarchy (base classes first), whose type can be stored. Read-only, static,
/// <see cref="NotSerializedAttribute"/> and <see cref="NonSerializedAttribute"/> fields are left out.
/// </summary>
internal static class FieldCatalog
{
    private static readonly ConcurrentDictionary<Type, SerializedField[]> Cache = new();

    public static IReadOnlyList<SerializedField> For(Type type) => Cache.GetOrAdd(type, Inspect);

    public static SerializedField? Find(Type type, string key)
    {
        foreach (var field in For(type))
        {
            if (field.Key == key)
            {
                return field;
            }
        }

        return null;
    }

    private static SerializedField[] Inspect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<SerializedField>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(NotSerializedAttribute)))
                {
                    continue;
                }

                var marker = field.GetCustomAttribute<SerializedAttribute>();
                if (!field.IsPublic && marker == null)
                {
                    continue;
                }

                var shape = ValueShape.Of(field.FieldType);
                if (shape.Kind == ValueKind.Unsupported)
                {
                    continue;
                }

                var key = marker?.Name ?? field.Name;

                // A derived field hides a base field of the same key.
                result.RemoveAll(f => f.Key == key);
                result.Add(new SerializedField(field, key, shape));
            }
        }

        return [.. result];
    }
}
