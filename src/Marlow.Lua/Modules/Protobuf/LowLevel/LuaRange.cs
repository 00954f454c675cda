namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>Lua's string.sub rules for a range i..j (1-based, inclusive, negative from the end).</summary>
internal static class LuaRange
{
    /// <summary>Turns i..j over <paramref name="length"/> bytes into a 0-based start and a count.</summary>
    public static (int Start, int Count) Resolve(long i, long j, int length)
    {
        if (i < 0)
        {
            i = Math.Max(length + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }

        if (j < 0)
        {
            j = length + j + 1;
        }
        else if (j > length)
        {
            j = length;
        }

        return i > j ? (0, 0) : ((int)(i - 1), (int)(j - i + 1));
    }
}
