using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// The memory "pb.unsafe" handed out as raw pointers: the most recent <see cref="Capacity"/> Lua strings
/// given to <c>touserdata</c>, kept alive while listed. A pointer read back must lie inside one of them,
/// so a script can never make the host read memory it was not given.
/// </summary>
internal sealed class UnsafeRegions
{
    public const int Capacity = 64;

    private readonly (IntPtr Start, int Length, int Reference)[] _regions = new (IntPtr, int, int)[Capacity];
    private int _next;

    /// <summary>Lists the Lua string at <paramref name="index"/> and returns its bytes' address.</summary>
    public unsafe IntPtr Anchor(LuaState lua, int index, ReadOnlySpan<byte> bytes)
    {
        var start = (IntPtr)Unsafe.AsPointer(ref MemoryMarshal.GetReference(bytes));
        var (_, _, old) = _regions[_next];
        if (old != 0)
        {
            lua.Unref(LuaRegistry.Index, old);
        }

        lua.PushCopy(index);
        _regions[_next] = (start, bytes.Length, lua.Ref(LuaRegistry.Index));
        _next = (_next + 1) % Capacity;
        return start;
    }

    /// <summary>Whether <paramref name="length"/> bytes at <paramref name="pointer"/> lie inside a listed string.</summary>
    public bool Contains(IntPtr pointer, long length)
    {
        if (length < 0)
        {
            return false;
        }

        foreach (var (start, size, reference) in _regions)
        {
            if (reference != 0 && pointer >= start && (long)pointer - (long)start + length <= size)
            {
                return true;
            }
        }

        return false;
    }
}
