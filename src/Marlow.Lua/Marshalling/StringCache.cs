using System.Runtime.CompilerServices;
using System.Text;
using Marlow.Lua.Native;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// Strings that cross the bridge again and again, in both directions. Reading: the same short Lua string
/// (names, keys, modes) gives the same host string without decoding or allocating it again; each slot keeps
/// the bytes it was made from and is checked against them, so a Lua string collected and replaced at the
/// same address never gives a stale text. Pushing: a host string pushed a second time (a stored name, a
/// constant) is kept in the registry and pushed from there without encoding it again. One per environment,
/// used on its thread only.
/// </summary>
internal sealed unsafe class StringCache
{
    /// <summary>Longer strings are decoded every time: they are rarely repeated and cost more to compare.</summary>
    public const int MaxBytes = 64;

    private const int Slots = 256;

    /// <summary>Longer host strings are encoded every time.</summary>
    private const int MaxPushChars = 64;

    private readonly string?[] _seen = new string?[Slots];
    private readonly string?[] _kept = new string?[Slots];
    private readonly int[] _keptRefs = new int[Slots];

    private readonly IntPtr[] _addresses = new IntPtr[Slots];
    private readonly int[] _lengths = new int[Slots];
    private readonly string?[] _texts = new string?[Slots];
    private readonly byte[] _bytes = new byte[Slots * MaxBytes];

    public string Get(byte* bytes, int length)
    {
        if (length == 0)
        {
            return string.Empty;
        }

        if (length > MaxBytes)
        {
            return Encoding.UTF8.GetString(bytes, length);
        }

        // Short Lua strings are interned, so equal texts share an address: the address picks the slot.
        var slot = (int)(((ulong)bytes >> 3) ^ ((ulong)bytes >> 11)) & (Slots - 1);
        var source = new ReadOnlySpan<byte>(bytes, length);
        var kept = _bytes.AsSpan(slot * MaxBytes, length);
        if (_addresses[slot] == (IntPtr)bytes && _lengths[slot] == length && source.SequenceEqual(kept))
        {
            return _texts[slot]!;
        }

        var text = Encoding.UTF8.GetString(bytes, length);
        source.CopyTo(kept);
        _addresses[slot] = (IntPtr)bytes;
        _lengths[slot] = length;
        _texts[slot] = text;
        return text;
    }

    /// <summary>Pushes <paramref name="value"/> as a Lua string.</summary>
    public void Push(IntPtr l, string value)
    {
        if (value.Length > MaxPushChars)
        {
            LuaStrings.Push(l, value);
            return;
        }

        var slot = RuntimeHelpers.GetHashCode(value) & (Slots - 1);
        if (ReferenceEquals(_kept[slot], value))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _keptRefs[slot]);
            return;
        }

        LuaStrings.Push(l, value);
        if (!ReferenceEquals(_seen[slot], value))
        {
            // Seen once: kept only when it comes again, so texts made for one push cost no registry entry.
            _seen[slot] = value;
            return;
        }

        if (_keptRefs[slot] != 0)
        {
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, _keptRefs[slot]);
        }

        LuaApi.lua_pushvalue(l, -1);
        _keptRefs[slot] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _kept[slot] = value;
        _seen[slot] = null;
    }
}
