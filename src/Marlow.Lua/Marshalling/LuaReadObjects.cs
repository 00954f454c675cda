using System.Runtime.CompilerServices;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

/// <summary>Readers for host types that are not primitives: objects, enums, delegates, collections, maps.</summary>
internal static unsafe class LuaReadObjects
{
    private const int MaxDepth = 64;

    /// <summary>Any Lua value in its natural host form (integers as long, tables and functions as references).</summary>
    public static object? Any(LuaEnvironment e, IntPtr l, int i)
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
            case LuaApi.TypeNone:
                return null;
            case LuaApi.TypeBoolean:
                return LuaApi.lua_toboolean(l, i) != 0;
            case LuaApi.TypeNumber:
                return LuaApi.lua_isinteger(l, i) != 0 ? (object)LuaRead.Int64(e, l, i) : LuaRead.Double(e, l, i);
            case LuaApi.TypeString:
                return LuaStrings.ReadString(l, i);
            case LuaApi.TypeLightUserdata:
                return LuaApi.lua_touserdata(l, i);
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value):
                return value;
            default:
                return e.NewRef(l, i);
        }
    }

    /// <summary>A host object of type <typeparamref name="T"/> (a class or interface), or nil as null.</summary>
    public static T? Object<T>(LuaEnvironment e, IntPtr l, int i) where T : class
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeUserdata && e.TryGetObject(l, i, out var value) && value is T typed)
        {
            return typed;
        }

        if (LuaApi.lua_type(l, i) == LuaApi.TypeNil)
        {
            return null;
        }

        return (T)Adapted(e, l, i, typeof(T));
    }

    /// <summary>
    /// A Lua function wrapped by the export list's adapter for <paramref name="expected"/>; any other value,
    /// or a type without an adapter, is an argument error.
    /// </summary>
    public static object Adapted(LuaEnvironment e, IntPtr l, int i, Type expected)
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeFunction && e.Exports.FunctionAdapter(expected) is { } adapt)
        {
            return adapt((LuaFunctionRef)e.NewRef(l, i));
        }

        throw Expected(e, l, i, expected);
    }

    /// <summary>The receiver of an instance member: never nil.</summary>
    public static T Self<T>(LuaEnvironment e, IntPtr l, int i) where T : class
    {
        if (e.TryGetObject(l, i, out var value) && value is T typed)
        {
            return typed;
        }

        throw Expected(e, l, i, typeof(T));
    }

    /// <summary>
    /// The object behind a host userdata, or null (nil or anything else). Compiled bindings cast the result
    /// inline, which is cheaper than a cast inside shared generic code.
    /// </summary>
    public static object? ObjectOrNull(LuaEnvironment e, IntPtr l, int i) => e.TryGetObject(l, i, out var value) ? value : null;

    /// <summary>The error for a value at <paramref name="i"/> that is not a <paramref name="expected"/>.</summary>
    public static Exception NotA(LuaEnvironment e, IntPtr l, int i, Type expected) => Expected(e, l, i, expected);

    /// <summary>The slot of a struct receiver, so a mutating member can store the changed copy back.</summary>
    public static int SelfSlot<T>(LuaEnvironment e, IntPtr l, int i) where T : struct
    {
        if (e.TryGetSlot(l, i, out var slot) && e.Objects[slot] is T)
        {
            return slot;
        }

        throw Expected(e, l, i, typeof(T));
    }

    public static T Unbox<T>(LuaEnvironment e, int slot) where T : struct => (T)e.Objects[slot]!;

    /// <summary>Where the bytes of an inline struct receiver are, so a member reads and stores it in place.</summary>
    public static IntPtr SelfBytes<T>(LuaEnvironment e, IntPtr l, int i) where T : struct
    {
        var bytes = InlineStruct<T>.Find(l, i);
        return bytes != null ? (IntPtr)bytes : throw Expected(e, l, i, typeof(T));
    }

    public static T ReadBytes<T>(IntPtr bytes) where T : struct => InlineStruct<T>.Read((byte*)bytes);

    public static void WriteBytes<T>(IntPtr bytes, T value) where T : struct => InlineStruct<T>.Write((byte*)bytes, value);

    public static void Store<T>(LuaEnvironment e, int slot, T value) where T : struct => e.Objects[slot] = value;

    /// <summary>
    /// The trailing arguments of a <c>params</c> parameter: one table in that position is the whole array
    /// (scripts pass <c>{15}</c>); otherwise each remaining argument is one element.
    /// </summary>
    public static T[] Rest<T>(LuaEnvironment e, IntPtr l, int first, int top)
    {
        if (top == first && LuaApi.lua_type(l, first) == LuaApi.TypeTable)
        {
            return Array<T>(e, l, first)!;
        }

        if (top < first)
        {
            return [];
        }

        var result = new T[top - first + 1];
        for (var k = first; k <= top; k++)
        {
            result[k - first] = Readers<T>.Read(e, l, k);
        }

        return result;
    }

    /// <summary>A copy of a host struct.</summary>
    public static T Struct<T>(LuaEnvironment e, IntPtr l, int i) where T : struct
    {
        if (InlineStruct<T>.Inline)
        {
            var bytes = InlineStruct<T>.Find(l, i);
            return bytes != null ? InlineStruct<T>.Read(bytes) : throw Expected(e, l, i, typeof(T));
        }

        if (e.TryGetObject(l, i, out var value) && value is T typed)
        {
            return typed;
        }

        throw Expected(e, l, i, typeof(T));
    }

    /// <summary>A host type: the class table of an exported type (<c>Host.Rigidbody2D</c>) or a type object passed back.</summary>
    public static Type? TypeOf(LuaEnvironment e, IntPtr l, int i)
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeTable when e.ClassTypeAt(l, i) is { } type:
                return type;
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is Type type:
                return type;
            default:
                throw LuaArgumentException.Expected(l, i, "class table");
        }
    }

    public static T? Nullable<T>(LuaEnvironment e, IntPtr l, int i) where T : struct =>
        LuaApi.lua_type(l, i) <= LuaApi.TypeNil ? null : Readers<T>.Read(e, l, i);

    public static T Enum<T>(LuaEnvironment e, IntPtr l, int i) where T : struct, System.Enum
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeString)
        {
            var name = LuaStrings.ReadString(l, i);
            if (System.Enum.TryParse<T>(name, ignoreCase: false, out var named))
            {
                return named;
            }

            throw new LuaArgumentException(i, $"'{name}' is not a member of {typeof(T).Name}");
        }

        var marshal = MarshalType.Of(System.Enum.GetUnderlyingType(typeof(T)));
        if (marshal.Max > long.MaxValue)
        {
            var unsigned = LuaRead.UInt64(e, l, i);
            return Unsafe.As<ulong, T>(ref unsigned);
        }

        var value = LuaRead.Int64(e, l, i);
        if (value < marshal.Min || value > marshal.Max)
        {
            throw new LuaArgumentException(i, $"number {value} out of range for {typeof(T).Name}");
        }

        return FromInt64<T>(value);
    }

    public static T? Delegate<T>(LuaEnvironment e, IntPtr l, int i) where T : Delegate
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeFunction:
                return (T)e.Delegates.FromStack(l, i, typeof(T));
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is T typed:
                return typed;
            default:
                throw LuaArgumentException.Expected(l, i, "function");
        }
    }

    public static LuaFunctionRef? Function(LuaEnvironment e, IntPtr l, int i) => LuaApi.lua_type(l, i) switch
    {
        LuaApi.TypeFunction => (LuaFunctionRef)e.NewRef(l, i),
        LuaApi.TypeNil => null,
        _ => throw LuaArgumentException.Expected(l, i, "function"),
    };

    public static LuaTableRef? Table(LuaEnvironment e, IntPtr l, int i) => LuaApi.lua_type(l, i) switch
    {
        LuaApi.TypeTable => (LuaTableRef)e.NewRef(l, i),
        LuaApi.TypeNil => null,
        _ => throw LuaArgumentException.Expected(l, i, "table"),
    };

    public static LuaRef? Value(LuaEnvironment e, IntPtr l, int i) =>
        LuaApi.lua_type(l, i) <= LuaApi.TypeNil ? null : e.NewRef(l, i);

    /// <summary>A host array: a Lua sequence copied element by element, or a host array passed back.</summary>
    public static T[]? Array<T>(LuaEnvironment e, IntPtr l, int i)
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeTable:
                var index = LuaApi.lua_absindex(l, i);
                var length = checked((int)LuaApi.lua_rawlen(l, index));
                var result = new T[length];
                for (var k = 0; k < length; k++)
                {
                    result[k] = Element<T>(e, l, index, k + 1);
                }

                return result;
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is T[] array:
                return array;
            default:
                throw LuaArgumentException.Expected(l, i, "table");
        }
    }

    /// <summary>A host list from a Lua sequence, or a host list passed back.</summary>
    public static List<T>? List<T>(LuaEnvironment e, IntPtr l, int i)
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeTable:
                var index = LuaApi.lua_absindex(l, i);
                var result = new List<T>(checked((int)LuaApi.lua_rawlen(l, index)));
                AddElements(e, l, index, result);
                return result;
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is List<T> list:
                return list;
            default:
                throw LuaArgumentException.Expected(l, i, "table");
        }
    }

    /// <summary>For parameters typed as a list interface: a host object that implements it is passed as is.</summary>
    public static TInterface? ListInterface<TInterface, T>(LuaEnvironment e, IntPtr l, int i) where TInterface : class
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeUserdata && e.TryGetObject(l, i, out var value) && value is TInterface typed)
        {
            return typed;
        }

        return List<T>(e, l, i) as TInterface;
    }

    public static Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(LuaEnvironment e, IntPtr l, int i)
        where TKey : notnull
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeTable:
                return ReadDictionary<TKey, TValue>(e, l, LuaApi.lua_absindex(l, i));
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is Dictionary<TKey, TValue> map:
                return map;
            default:
                throw LuaArgumentException.Expected(l, i, "table");
        }
    }

    public static TInterface? DictionaryInterface<TInterface, TKey, TValue>(LuaEnvironment e, IntPtr l, int i)
        where TInterface : class
        where TKey : notnull
    {
        if (LuaApi.lua_type(l, i) == LuaApi.TypeUserdata && e.TryGetObject(l, i, out var value) && value is TInterface typed)
        {
            return typed;
        }

        return Dictionary<TKey, TValue>(e, l, i) as TInterface;
    }

    /// <summary>
    /// A map class of the host (made empty, then filled): a host instance passed back, or a table whose
    /// entries are read as for <see cref="Dictionary{TKey, TValue}"/>.
    /// </summary>
    public static TMap? Map<TMap, TKey, TValue>(LuaEnvironment e, IntPtr l, int i)
        where TMap : class, IDictionary<TKey, TValue>, new()
        where TKey : notnull
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeTable:
                var result = new TMap();
                FillDictionary(e, l, LuaApi.lua_absindex(l, i), result);
                return result;
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is TMap map:
                return map;
            default:
                throw Expected(e, l, i, typeof(TMap));
        }
    }

    /// <summary>A collection class of the host (made empty, then filled): a host instance passed back, or a Lua sequence.</summary>
    public static TCollection? Collection<TCollection, T>(LuaEnvironment e, IntPtr l, int i)
        where TCollection : class, ICollection<T>, new()
    {
        switch (LuaApi.lua_type(l, i))
        {
            case LuaApi.TypeNil:
                return null;
            case LuaApi.TypeTable:
                var result = new TCollection();
                AddElements(e, l, LuaApi.lua_absindex(l, i), result);
                return result;
            case LuaApi.TypeUserdata when e.TryGetObject(l, i, out var value) && value is TCollection collection:
                return collection;
            default:
                throw Expected(e, l, i, typeof(TCollection));
        }
    }

    private static Dictionary<TKey, TValue> ReadDictionary<TKey, TValue>(LuaEnvironment e, IntPtr l, int index)
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        FillDictionary(e, l, index, result);
        return result;
    }

    private static void FillDictionary<TKey, TValue>(LuaEnvironment e, IntPtr l, int index, IDictionary<TKey, TValue> result)
        where TKey : notnull
    {
        if (typeof(TKey) == typeof(string) && typeof(TValue) == typeof(object))
        {
            FillParameterMap(e, l, index, index, "", 0, (IDictionary<string, object>)result, result.GetType());
            return;
        }

        EnsureStack(l, index);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, index) != 0)
        {
            // Convert copies, so a conversion never touches the key lua_next continues from.
            LuaApi.lua_pushvalue(l, -2);
            try
            {
                var key = Readers<TKey>.Read(e, l, -1);
                result[key] = Readers<TValue>.Read(e, l, -2);
            }
            catch (LuaArgumentException inner)
            {
                throw new LuaArgumentException(index, $"entry {LuaStrings.Describe(l, -1)}: {inner.Message}");
            }

            LuaApi.lua_settop(l, -3);
        }
    }

    // A map of text keys to plain values (analytics parameters and similar): strings, integers (long), floats
    // (double), booleans, nested tables as nested maps of the same type, or such a host map. A wrong value is
    // an error naming its key (with the keys of the maps around it: "extra.id"). Entries go in in key order,
    // so a map that keeps its order is the same for the same table on every run.
    private static void FillParameterMap(
        LuaEnvironment e, IntPtr l, int table, int argument, string path, int depth, IDictionary<string, object> result, Type mapType)
    {
        if (depth > MaxDepth)
        {
            throw new LuaArgumentException(argument, "tables nested too deeply");
        }

        EnsureStack(l, argument);
        var entries = new List<KeyValuePair<string, object>>();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, table) != 0)
        {
            if (LuaApi.lua_type(l, -2) != LuaApi.TypeString)
            {
                var keyType = LuaStrings.TypeName(LuaApi.lua_type(l, -2));
                LuaApi.lua_settop(l, -3);
                throw new LuaArgumentException(argument, $"map keys must be strings, got {keyType}" + (path.Length > 0 ? $" in '{path[..^1]}'" : ""));
            }

            var key = LuaStrings.ReadString(l, -2);
            object value;
            switch (LuaApi.lua_type(l, -1))
            {
                case LuaApi.TypeString:
                    value = LuaStrings.ReadString(l, -1);
                    break;
                case LuaApi.TypeNumber when LuaApi.lua_isinteger(l, -1) != 0:
                    value = LuaApi.lua_tointegerx(l, -1, null);
                    break;
                case LuaApi.TypeNumber:
                    value = LuaRead.Double(e, l, -1);
                    break;
                case LuaApi.TypeBoolean:
                    value = LuaApi.lua_toboolean(l, -1) != 0;
                    break;
                case LuaApi.TypeTable:
                    var nested = (IDictionary<string, object>)Activator.CreateInstance(mapType)!;
                    FillParameterMap(e, l, LuaApi.lua_absindex(l, -1), argument, path + key + ".", depth + 1, nested, mapType);
                    value = nested;
                    break;
                case LuaApi.TypeUserdata when e.TryGetObject(l, -1, out var host) && host is not null && mapType.IsInstanceOfType(host):
                    value = host;
                    break;
                case var other:
                    var got = other == LuaApi.TypeUserdata && e.TryGetObject(l, -1, out var wrong) && wrong is not null
                        ? LuaEnvironment.DisplayName(wrong.GetType())
                        : LuaStrings.TypeName(other);
                    LuaApi.lua_settop(l, -3);
                    throw new LuaArgumentException(argument, $"map value '{path}{key}' cannot be a {got}");
            }

            entries.Add(new KeyValuePair<string, object>(key, value));
            LuaApi.lua_settop(l, -2);
        }

        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (key, value) in entries)
        {
            result[key] = value;
        }
    }

    private static void AddElements<T>(LuaEnvironment e, IntPtr l, int table, ICollection<T> target)
    {
        var length = checked((int)LuaApi.lua_rawlen(l, table));
        for (var k = 0; k < length; k++)
        {
            target.Add(Element<T>(e, l, table, k + 1));
        }
    }

    private static T Element<T>(LuaEnvironment e, IntPtr l, int table, int position)
    {
        EnsureStack(l, table);
        LuaApi.lua_rawgeti(l, table, position);
        try
        {
            return Readers<T>.Read(e, l, -1);
        }
        catch (LuaArgumentException inner)
        {
            throw new LuaArgumentException(table, $"element {position}: {inner.Message}");
        }
        finally
        {
            LuaApi.lua_settop(l, -2);
        }
    }

    // Nested tables push a few slots per level; a C function is only promised 20.
    private static void EnsureStack(IntPtr l, int index)
    {
        if (LuaApi.lua_checkstack(l, 8) == 0)
        {
            throw new LuaArgumentException(index, "tables nested too deeply");
        }
    }

    private static T FromInt64<T>(long value) where T : struct
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (short)value;
                return Unsafe.As<short, T>(ref s);
            case 4:
                var n = (int)value;
                return Unsafe.As<int, T>(ref n);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaArgumentException Expected(LuaEnvironment e, IntPtr l, int i, Type expected)
    {
        var got = LuaApi.lua_type(l, i) == LuaApi.TypeUserdata && e.HostTypeAt(l, i) is { } actual
            ? LuaEnvironment.DisplayName(actual)
            : LuaStrings.TypeName(LuaApi.lua_type(l, i));
        return new LuaArgumentException(i, $"{LuaEnvironment.DisplayName(expected)} expected, got {got}");
    }
}
