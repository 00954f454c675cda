namespace Marlow.Lua.Runtime;

/// <summary>
/// Finds a module for <c>require</c>: returns the chunk's bytes, or null when this loader does not have
/// it. The loader may rewrite <paramref name="moduleName"/>; the rewritten name is the chunk name
/// (and so appears in error messages). An exception fails the <c>require</c> with its message.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string moduleName);
