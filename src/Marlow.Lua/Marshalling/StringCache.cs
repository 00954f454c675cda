using System.Text;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// Host strings for short Lua strings that scripts pass again and again (names, keys, modes): the same
/// bytes give the same host string without decoding or allocating it again. Each slot keeps the bytes it
/// was made from and is checked against them, so a Lua string collected and replaced at the same address
/// never gives a stale text. One per environment, used on its thread only.
/// </summary>
internal sealed unsafe class StringCache
{
    /// <summary>Longer strings are decoded every time: they are rarely repeated and cost more to compare.</summary>
    public const int MaxBytes = 64;

    private const int Slots = 256;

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
}
