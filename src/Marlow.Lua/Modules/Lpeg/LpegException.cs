using Marlow.Lua.Interop;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>An error LPeg itself reports; the message is raised in Lua at the caller's position.</summary>
internal sealed class LpegException(string message) : LuaRuntimeException(message);

/// <summary>
/// A Lua error raised by a script function that a capture called; it travels on unchanged (same value, no
/// position prefix added). The value is parked in the registry until the boundary pushes it.
/// </summary>
internal sealed class LuaErrorPassThrough(int registryRef) : Exception("Lua error raised inside a capture function")
{
    public int RegistryRef { get; } = registryRef;
}
