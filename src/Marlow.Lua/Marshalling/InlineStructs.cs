using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// The block of a userdata that holds a struct's bytes itself (vectors, colours, quaternions, rectangles and
/// any other struct without references): a tag, the struct's id, then the value. Such a value needs no box,
/// no slot and no finalizer, so crossing the bridge costs no managed memory.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InlineHeader
{
    /// <summary>Random per process and never equal to the low half of <see cref="ObjectHeader.Tag"/>.</summary>
    public static readonly uint Tag = MakeTag();

    public uint Magic;
    public int TypeId;

    private static uint MakeTag()
    {
        var tag = (uint)Random.Shared.Next() | 1u;
        return tag == (uint)ObjectHeader.Tag ? tag ^ 2u : tag;
    }
}

/// <summary>What the binding needs of one inline struct type when it does not know the type statically.</summary>
internal abstract class InlineStruct
{
    private static readonly ConcurrentDictionary<Type, InlineStruct?> ByType = new();
    private static readonly object Gate = new();
    private static InlineStruct[] s_byId = new InlineStruct[16];
    private static int s_count;

    protected InlineStruct(Type type, int size)
    {
        Type = type;
        Size = size;
        lock (Gate)
        {
            Id = ++s_count;
            if (Id >= s_byId.Length)
            {
                var grown = new InlineStruct[s_byId.Length * 2];
                Array.Copy(s_byId, grown, s_byId.Length);
                Volatile.Write(ref s_byId, grown);
            }

            s_byId[Id] = this;
        }
    }

    public Type Type { get; }

    /// <summary>Unique in the process, from 1.</summary>
    public int Id { get; }

    public int Size { get; }

    /// <summary>The inline description of <paramref name="type"/>, or null when its values are boxed (it holds references).</summary>
    public static InlineStruct? For(Type type) => ByType.GetOrAdd(type, static t => Create(t));

    /// <summary>Whether values of <paramref name="type"/> live in their userdata.</summary>
    public static bool IsInline(Type type) => For(type) is not null;

    /// <summary>The inline struct of that id, or null for an id no struct has.</summary>
    public static InlineStruct? TryById(int id)
    {
        var byId = Volatile.Read(ref s_byId);
        return (uint)id < (uint)byId.Length ? byId[id] : null;
    }

    /// <summary>A boxed copy of the value at <paramref name="value"/>; for the untyped paths (tostring, generic maps).</summary>
    public abstract unsafe object Box(byte* value);

    /// <summary>Pushes a boxed value of this type as an inline userdata.</summary>
    public abstract void PushBoxed(LuaEnvironment environment, IntPtr l, object value);

    /// <summary>Struct kinds the binding reads as numbers or by their own rules are never inline.</summary>
    protected static bool MayBeInline(Type type) =>
        type.IsValueType && !type.IsEnum && !type.IsPrimitive && !type.IsByRefLike && !type.ContainsGenericParameters &&
        Nullable.GetUnderlyingType(type) is null && type != typeof(decimal);

    private static InlineStruct? Create(Type type) =>
        MayBeInline(type)
            ? (InlineStruct?)typeof(InlineStruct<>).MakeGenericType(type).GetField(nameof(InlineStruct<int>.Instance))!.GetValue(null)
            : null;
}

/// <summary>The inline layout of <typeparamref name="T"/>, known statically where the binding knows the type.</summary>
internal sealed unsafe class InlineStruct<T> : InlineStruct
    where T : struct
{
    /// <summary>The description, or null when <typeparamref name="T"/> is boxed; a constant once the code is compiled.</summary>
    public static readonly InlineStruct<T>? Instance =
        MayBeInline(typeof(T)) && !RuntimeHelpers.IsReferenceOrContainsReferences<T>() ? new InlineStruct<T>() : null;

    /// <summary>Whether <typeparamref name="T"/> lives in its userdata.</summary>
    public static readonly bool Inline = Instance is not null;

    /// <summary>The userdata's size: header and value.</summary>
    public static readonly int BlockSize = sizeof(InlineHeader) + Unsafe.SizeOf<T>();

    private InlineStruct()
        : base(typeof(T), Unsafe.SizeOf<T>())
    {
    }

    /// <summary>The value's bytes inside the userdata at <paramref name="index"/>, or null when it holds no <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Find(IntPtr l, int index)
    {
        var block = (InlineHeader*)LuaApi.lua_touserdata(l, index);
        if (block != null && LuaApi.lua_rawlen(l, index) == (ulong)BlockSize && block->Magic == InlineHeader.Tag && block->TypeId == Instance!.Id)
        {
            return (byte*)(block + 1);
        }

        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(byte* value) => Unsafe.ReadUnaligned<T>(value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(byte* value, T content) => Unsafe.WriteUnaligned(value, content);

    public override object Box(byte* value) => Read(value);

    public override void PushBoxed(LuaEnvironment environment, IntPtr l, object value) => environment.PushInline(l, (T)value);
}
