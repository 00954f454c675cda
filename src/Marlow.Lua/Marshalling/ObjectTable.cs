using System.Runtime.InteropServices;

namespace Marlow.Lua.Marshalling;

/// <summary>The block of every host-object userdata: a process-wide tag, then the object's slot.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectHeader
{
    /// <summary>Random per process, so a foreign userdata is not mistaken for a host object.</summary>
    public static readonly ulong Tag = (ulong)Random.Shared.NextInt64() | 1UL;

    public ulong Magic;
    public int Slot;
    public int Reserved;
}

/// <summary>
/// Host objects that Lua holds, by slot. A userdata stores only its slot; its <c>__gc</c> frees the slot.
/// Reference objects also map back to their slot, so pushing the same object finds the same userdata.
/// Used on the Lua thread only.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[64];
    private int[] _free = new int[16];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used, so a zeroed block is never valid
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _next - 1 - _freeCount;

    public object? this[int slot]
    {
        get => (uint)slot < (uint)_items.Length ? _items[slot] : null;
        set => _items[slot] = value;
    }

    public bool TryGetSlot(object value, out int slot) => _slots.TryGetValue(value, out slot);

    /// <summary>Stores <paramref name="value"/>; reference objects become findable by identity.</summary>
    public int Add(object value, bool trackIdentity)
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            if (_next == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            slot = _next++;
        }

        _items[slot] = value;
        if (trackIdentity)
        {
            _slots[value] = slot;
        }

        return slot;
    }

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_next || _items[slot] is not { } value)
        {
            return;
        }

        // The identity entry may already point at a newer userdata for the same object.
        if (_slots.TryGetValue(value, out var current) && current == slot)
        {
            _slots.Remove(value);
        }

        _items[slot] = null;
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = slot;
    }
}
