using Marlow.Lua.Interop;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>An error LPeg itself reports; the message is raised in Lua at the caller's position.</summary>
internal sealed class LpegException(string message) : LuaRuntimeException(message);
