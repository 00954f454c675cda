using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlow.Lua.Interop;
using Marlow.Lua.Native;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Shared;

/// <summary>
/// One C function of a built-in module: a plain C closure over this object whose body runs inside a
/// catch-all. A failure is raised through the boundary's marker (<see cref="LuaBoundary.Raise(IntPtr, Exception)"/>)
/// once the C function has returned, so the error points at the caller, even from a tail call; an error that
/// asks for no position (<see cref="ModuleErrors.PassOn"/>, a library's own texts) travels on as it is. No Lua
/// wrapper runs on success.
/// </summary>
internal sealed unsafe class ModuleFunction
{
    private readonly Func<LuaState, int> _body;
    private readonly string? _unexpectedPrefix;

    // Lua holds the object only as a light userdata; the handle keeps it for the process, as Lua may call it any time.
    private readonly IntPtr _self;

    /// <param name="body">Reads its arguments from the stack and returns how many results it pushed.</param>
    /// <param name="unexpectedPrefix">
    /// Put before the text of an exception that is not a Lua error (a fault of the module), so scripts see
    /// which library failed ("lpeg: "); without it the text is the boundary's.
    /// </param>
    public ModuleFunction(Func<LuaState, int> body, string? unexpectedPrefix = null)
    {
        _body = body;
        _unexpectedPrefix = unexpectedPrefix;
        _self = GCHandle.ToIntPtr(GCHandle.Alloc(this));
    }

    /// <summary>Pushes the Lua function.</summary>
    public void Push(LuaState lua)
    {
        LuaBoundary.Install(lua);
        LuaApi.lua_pushlightuserdata(lua.Handle, _self);
        LuaApi.lua_pushcclosure(lua.Handle, &Entry, 1);
    }

    [UnmanagedCallersOnly]
    private static int Entry(IntPtr state)
    {
        ModuleFunction? function = null;
        try
        {
            function = (ModuleFunction)GCHandle.FromIntPtr(LuaApi.lua_touserdata(state, LuaApi.UpvalueIndex(1))).Target!;
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            {
                throw new LuaRuntimeException("C stack overflow");
            }

            return function._body(LuaState.FromIntPtr(state));
        }
        catch (Exception e)
        {
            return LuaBoundary.Raise(state, e is not LuaRuntimeException && function?._unexpectedPrefix is { } prefix
                ? new LuaRuntimeException($"{prefix}{e.GetType().Name}: {e.Message}", e)
                : e);
        }
    }
}
