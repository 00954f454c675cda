namespace Marlow.Lua.Interop;

/// <summary>
/// A Lua error that reached host code: a failed chunk, <c>require</c> or callback. <see cref="Exception.Message"/>
/// is Lua's message; <see cref="LuaTraceback"/> is Lua's stack at the point of the error. When the error
/// began as a host exception thrown inside a call from Lua, that exception is the inner exception.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>Lua's traceback ("stack traceback: ..."), when one was taken.</summary>
    public string? LuaTraceback { get; }

    /// <summary>Lua's traceback followed by the host stack, so a logged error shows both.</summary>
    public override string? StackTrace =>
        LuaTraceback is null ? base.StackTrace : LuaTraceback + (base.StackTrace is { } host ? "\n" + host : string.Empty);
}
