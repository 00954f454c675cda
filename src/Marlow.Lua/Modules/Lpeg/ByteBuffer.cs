using Marlow.Lua.Native;
namespace Marlow.Lua.Modules.Lpeg;

/// <summary>A growable byte buffer for string and substitution captures.</summary>
internal sealed unsafe class ByteBuffer
{
    private byte[] _bytes = new byte[64];

    public int Length { get; private set; }

    private void Reserve(int extra)
    {
        if (Length + extra > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(Length + extra, _bytes.Length * 2));
        }
    }

    public void Clear() => Length = 0;

    public void Add(byte b)
    {
        Reserve(1);
        _bytes[Length++] = b;
    }

    public void Add(byte* text, int count)
    {
        if (count <= 0)
        {
            return;
        }

        Reserve(count);
        new ReadOnlySpan<byte>(text, count).CopyTo(_bytes.AsSpan(Length));
        Length += count;
    }

    public void Push(KeraLua.Lua state)
    {
        fixed (byte* bytes = _bytes)
        {
            LuaApi.lua_pushlstring(state.Handle, bytes, (nuint)Length);
        }
    }
}
