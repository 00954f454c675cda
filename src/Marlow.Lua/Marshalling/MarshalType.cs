/*
 * Sorts each host type into a ValueKind, which says how its values cross to and from Lua, and
 * keeps the result per type. Of is the way in: it returns the cached MarshalType or builds one,
 * whose constructor runs Classify and, for integer kinds, IntegerRange. Classify returns at the
 * first test that matches, so exact types come before general shapes and the order of its tests is
 * part of the result. Element and Key hold plain types that are not classified in turn; a caller
 * that needs their kind calls Of again.
 */
using System.Collections.Concurrent;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

/// <summary>How values of a host type cross to and from Lua.</summary>
internal enum ValueKind
{
    Boolean,
    Integer,
    Float,
    Decimal,
    String,
    Bytes,
    Enum,
    Nullable,
    Object,
    LuaFunction,
    LuaTable,
    LuaValue,
    Delegate,
    Array,
    /// <summary>
    /// Covers List&lt;T&gt;, the list-like generic interfaces, and classes with a public
    /// parameterless constructor that implement ICollection&lt;T&gt;.
    /// </summary>
    List,
    Dictionary,
    Pointer,
    /// <summary>
    /// The fallback for reference types, including interfaces, abstract classes and arrays with
    /// more than one dimension.
    /// </summary>
    HostClass,
    HostStruct,
    HostType,
}

/// <summary>The classification of one host type, computed once.</summary>
internal sealed class MarshalType
{
    /// <summary>
    /// Threads that race on a new type may each build an instance, but GetOrAdd gives them all the
    /// stored one. That does no harm, as the result depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MarshalType> Cache = new();

    private MarshalType(Type type)
    {
        Type = type;
        Kind = Classify(type, out var element, out var key);
        Element = element;
        Key = key;
        // Min and Max stay 0 for other kinds, so check Kind before using them. An enum has no
        // range of its own here; LuaReadObjects.Enum asks for the range of its underlying type.
        if (Kind == ValueKind.Integer)
        {
            (Min, Max) = IntegerRange(type);
        }
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>Element type of arrays and lists, value type of dictionaries, inner type of nullables.</summary>
    public Type? Element { get; }

    /// <summary>Key type of dictionaries.</summary>
    public Type? Key { get; }

    public double Min { get; }

    /// <summary>
    /// As a double, the limit of long rounds up to 2^63 and that of ulong to 2^64; the smaller
    /// types are exact. LuaReadObjects.Enum relies on this: Max &gt; long.MaxValue compares as
    /// doubles and holds for ulong alone.
    /// </summary>
    public double Max { get; }

    /// <summary>Whether nil is an acceptable value.</summary>
    public bool AcceptsNil => Kind is not (ValueKind.Boolean or ValueKind.Integer or ValueKind.Float or ValueKind.Decimal
        or ValueKind.Enum or ValueKind.HostStruct or ValueKind.Pointer);

    public static MarshalType Of(Type type) => Cache.GetOrAdd(type, static t => new MarshalType(t));

    private static ValueKind Classify(Type type, out Type? element, out Type? key)
    {
        element = null;
        key = null;
        if (type == typeof(bool))
        {
            return ValueKind.Boolean;
        }

        if (type == typeof(double) || type == typeof(float))
        {
            return ValueKind.Float;
        }

        if (type == typeof(decimal))
        {
            return ValueKind.Decimal;
        }

        if (type == typeof(long) || type == typeof(int) || type == typeof(short) || type == typeof(sbyte) ||
            type == typeof(ulong) || type == typeof(uint) || type == typeof(ushort) || type == typeof(byte) ||
            type == typeof(char))
        {
            return ValueKind.Integer;
        }

        if (type == typeof(string))
        {
            return ValueKind.String;
        }

        // Must come before the general array test, which would otherwise make this an Array with
        // byte elements.
        if (type == typeof(byte[]))
        {
            return ValueKind.Bytes;
        }

        if (type == typeof(IntPtr))
        {
            return ValueKind.Pointer;
        }

        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            element = inner;
            return ValueKind.Nullable;
        }

        if (type == typeof(object))
        {
            return ValueKind.Object;
        }

        if (type == typeof(Type))
        {
            return ValueKind.HostType;
        }

        if (type == typeof(LuaFunctionRef))
        {
            return ValueKind.LuaFunction;
        }

        if (type == typeof(LuaTableRef))
        {
            return ValueKind.LuaTable;
        }

        if (type == typeof(LuaRef))
        {
            return ValueKind.LuaValue;
        }

        // Delegate and MulticastDelegate themselves have no signature that a Lua function could be
        // fitted to, so they go on to HostClass.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            return ValueKind.Delegate;
        }

        // int[][] is an Array whose element is int[], while int[,] fails the rank test and ends as
        // HostClass.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType();
            return ValueKind.Array;
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            // Must come before the list test, which accepts the same three interfaces.
            // IEnumerable<KeyValuePair<string, int>> gives key string and element int here;
            // List<KeyValuePair<string, int>> is not matched and stays a List.
            if ((definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(ICollection<>)) &&
                arguments[0].IsGenericType && arguments[0].GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            {
                // A sequence of pairs is a map in Lua.
                key = arguments[0].GetGenericArguments()[0];
                element = arguments[0].GetGenericArguments()[1];
                return ValueKind.Dictionary;
            }

            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>) ||
                definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) ||
                definition == typeof(IReadOnlyCollection<>))
            {
                element = arguments[0];
                return ValueKind.List;
            }

            if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) ||
                definition == typeof(IReadOnlyDictionary<,>))
            {
                key = arguments[0];
                element = arguments[1];
                return ValueKind.Dictionary;
            }
        }

        // A map or collection class that can be made empty and filled takes a table as well.
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            // Maps are tried before collections because IDictionary<K, V> extends
            // ICollection<KeyValuePair<K, V>>. In the other order SortedDictionary<string, int>
            // would become a list of pairs.
            if (GenericInterface(type, typeof(IDictionary<,>)) is { } map)
            {
                key = map.GetGenericArguments()[0];
                element = map.GetGenericArguments()[1];
                return ValueKind.Dictionary;
            }

            // HashSet<int>, for example, becomes a List with element int.
            if (GenericInterface(type, typeof(ICollection<>)) is { } collection)
            {
                element = collection.GetGenericArguments()[0];
                return ValueKind.List;
            }
        }

        return type.IsValueType ? ValueKind.HostStruct : ValueKind.HostClass;
    }

    /// <summary>Whether values of this kind are made from a Lua table by filling a new instance of the type itself.</summary>
    public bool IsFilledClass
    {
        get
        {
            // Interfaces such as IList<T> have kind List as well but cannot be instantiated, so
            // the IsClass test rules them out.
            if (Kind is not (ValueKind.List or ValueKind.Dictionary) || !Type.IsClass)
            {
                return false;
            }

            var definition = Type.IsGenericType ? Type.GetGenericTypeDefinition() : null;
            // The comparison is with the exact definitions, so a class derived from List<int>
            // still counts as filled. If it is not generic, definition is null, which differs from
            // both.
            return definition != typeof(List<>) && definition != typeof(Dictionary<,>);
        }
    }

    /// <summary>
    /// If a class implements the interface for several type arguments, the first one that
    /// reflection lists decides the element type.
    /// </summary>
    private static Type? GenericInterface(Type type, Type definition) =>
        type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);

    /// <summary>
    /// The last arm is for ulong: the constructor calls this for Integer kinds only, and each of
    /// the others has its own arm.
    /// </summary>
    private static (double, double) IntegerRange(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (0, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (0, ushort.MaxValue),
        TypeCode.Char => (0, char.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (0, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        _ => (0, ulong.MaxValue),
    };
}
