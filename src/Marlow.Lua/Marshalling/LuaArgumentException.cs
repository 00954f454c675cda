using Marlow.Lua.Binding;
using Marlow.Lua.Native;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// A Lua value that does not fit the host parameter it was passed to. Carries the stack index so the
/// dispatcher can word it the way Lua's own argument errors read.
/// </summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string detail) : base(detail)
    {
        Index = index;
    }

    public int Index { get; }

    public string Describe(HostFunction function)
    {
        var position = Index - function.ArgumentOffset;
        return position <= 0
            ? $"bad self for '{function.Name}' ({Message})"
            : $"bad argument #{position} to '{function.Name}' ({Message})";
    }

    public static LuaArgumentException Expected(IntPtr l, int index, string expected) =>
        new(index, $"{expected} expected, got {LuaStrings.TypeName(LuaApi.lua_type(l, index))}");
}
