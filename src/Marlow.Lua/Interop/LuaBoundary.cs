using System.Runtime.InteropServices;
using KeraLua;
using Marlow.Lua.Native;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Interop;

/// <summary>
/// The one safe way for Lua to call into C#.
/// <para>
/// A .NET exception escaping a function that Lua called aborts the process, and a Lua error raised
/// (longjmp) from inside a C# frame skips managed frames, which the runtime does not survive. So every
/// C# function Lua can call runs its body inside a catch-all; a failure is returned to Lua as two values,
/// a private sentinel and the error value, and a small Lua wrapper turns that pair into <c>error(value, 2)</c>
/// on the Lua side of the boundary, where unwinding is legal.
/// </para>
/// <para>
/// Functions that must not pay for a Lua wrapper on every call (the host bindings) report failure with
/// <see cref="Raise(IntPtr, Exception)"/> instead: it leaves a to-be-closed marker on the C function's own
/// stack frame and returns. When Lua closes that frame, after the C# frame is gone, the marker's
/// <c>__close</c> (a Lua function) calls <c>error</c>. The success path costs nothing.
/// </para>
/// <para>
/// Rules for bodies: never call a Lua API function that can raise (<c>luaL_check*</c>, <c>lua_error</c>,
/// <c>luaL_error</c>, <c>lua_call</c>, metamethod-triggering <c>lua_gettable</c>/<c>lua_settable</c> on values
/// you do not control); use the raw accessors, <c>PCall</c>, and throw <see cref="LuaRuntimeException"/>
/// to report a Lua error.
/// </para>
/// </summary>
public static class LuaBoundary
{
    private const string WrapperKey = "marlow.boundary.wrap";
    private const string RaiseMetaKey = "marlow.boundary.raise";

    // A unique light userdata that no script can forge.
    private static readonly IntPtr Sentinel = Marshal.AllocHGlobal(1);

    // Lua keeps only native pointers to the delegates it calls; they must stay reachable for the process.
    private static readonly List<LuaFunction> Pinned = [];

    private const string WrapperSource = """
        local sentinel = ...
        local error = error
        local function check(first, ...)
          if first == sentinel then error((...), 2) end
          return first, ...
        end
        return function(raw)
          return function(...) return check(raw(...)) end
        end
        """;

    // Level 3 of error(): 1 is __close itself, 2 the C function whose frame is closing, 3 its caller.
    // A marker carrying level 0 raises the message as it is, with no position added.
    private const string RaiseSource = """
        local error = error
        return { __close = function(marker) error(marker[1], marker[2] or 3) end, __name = "host error" }
        """;

    /// <summary>The sentinel value, for fast paths that build their own wrappers.</summary>
    public static IntPtr ErrorSentinel => Sentinel;

    /// <summary>Prepares a state for boundary functions; called once per state, later calls do nothing.</summary>
    public static void Install(LuaState state)
    {
        state.GetField((int)LuaRegistry.Index, WrapperKey);
        var installed = state.Type(-1) == LuaType.Function;
        state.Pop(1);
        if (installed)
        {
            return;
        }

        if (state.LoadString(RaiseSource, "=boundary") != LuaStatus.OK || state.PCall(0, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("boundary raise marker failed: " + state.ToString(-1));
        }

        state.SetField((int)LuaRegistry.Index, RaiseMetaKey);

        if (state.LoadString(WrapperSource, "=boundary") != LuaStatus.OK)
        {
            throw new InvalidOperationException("boundary wrapper failed to compile: " + state.ToString(-1));
        }

        state.PushLightUserData(Sentinel);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("boundary wrapper failed to run: " + state.ToString(-1));
        }

        state.SetField((int)LuaRegistry.Index, WrapperKey);
    }

    /// <summary>
    /// Pushes a Lua function that runs <paramref name="body"/> safely. The body reads its arguments from
    /// the stack and returns how many results it pushed.
    /// </summary>
    public static void PushFunction(LuaState state, Func<LuaState, int> body)
    {
        LuaFunction raw = handle =>
        {
            try
            {
                return body(LuaState.FromIntPtr(handle));
            }
            catch (Exception e)
            {
                return Raise(handle, e);
            }
        };
        lock (Pinned)
        {
            Pinned.Add(raw);
        }

        Install(state);
        state.PushCFunction(raw);
    }

    /// <summary>
    /// Reports <paramref name="error"/> as a Lua error raised once the calling C function returns; the
    /// function must return this method's result at once. Drops whatever the function pushed.
    /// </summary>
    public static unsafe int Raise(IntPtr state, Exception error)
    {
        LuaApi.lua_settop(state, 0);
        LuaApi.lua_createtable(state, 1, 0);
        if (error is LuaRuntimeException { ErrorValueRef: { } push })
        {
            push(LuaState.FromIntPtr(state));
        }
        else
        {
            LuaStrings.Push(state, MessageOf(error));
        }

        if (error is LuaRuntimeException { WithoutPosition: true })
        {
            LuaApi.lua_pushinteger(state, 0);
            LuaApi.lua_rawseti(state, -3, 2);
        }

        return ArmMarker(state);
    }

    /// <summary>Reports <paramref name="message"/> as a Lua error; see <see cref="Raise(IntPtr, Exception)"/>.</summary>
    public static int Raise(IntPtr state, string message)
    {
        LuaApi.lua_settop(state, 0);
        LuaApi.lua_createtable(state, 1, 0);
        LuaStrings.Push(state, message);
        return ArmMarker(state);
    }

    /// <summary>
    /// The error text for a host exception as scripts see it: Lua errors (raised on purpose, or coming back
    /// from a Lua call) keep their message; other exceptions are prefixed with their type.
    /// </summary>
    public static string MessageOf(Exception error) =>
        error is LuaRuntimeException or LuaScriptException ? error.Message : $"{error.GetType().Name}: {error.Message}";

    private static unsafe int ArmMarker(IntPtr state)
    {
        LuaApi.lua_rawseti(state, -2, 1);
        fixed (byte* key = RaiseMetaKeyBytes)
        {
            LuaApi.lua_getfield(state, LuaApi.RegistryIndex, key);
        }

        LuaApi.lua_setmetatable(state, -2);
        LuaApi.lua_toclose(state, -1);
        return 0;
    }

    private static readonly byte[] RaiseMetaKeyBytes = LuaStrings.ToCString(RaiseMetaKey);

    /// <summary>
    /// Pushes a raw C function (already written to never throw) wrapped so that a sentinel pair it returns
    /// becomes a Lua error.
    /// </summary>
    public static void PushWrapped(LuaState state, LuaFunction raw)
    {
        lock (Pinned)
        {
            Pinned.Add(raw);
        }

        state.GetField((int)LuaRegistry.Index, WrapperKey);
        if (state.Type(-1) != LuaType.Function)
        {
            state.Pop(1);
            Install(state);
            state.GetField((int)LuaRegistry.Index, WrapperKey);
        }

        state.PushCFunction(raw);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("boundary wrapper failed: " + state.ToString(-1));
        }
    }

    /// <summary>Pushes the error pair for an exception and returns the result count (2).</summary>
    public static int Fail(LuaState state, Exception error)
    {
        state.PushLightUserData(Sentinel);
        if (error is LuaRuntimeException { ErrorValueRef: { } push })
        {
            push(state);
        }
        else
        {
            state.PushString(MessageOf(error));
        }

        return 2;
    }

    /// <summary>Pushes the error pair for a message and returns the result count (2).</summary>
    public static int Fail(LuaState state, string message)
    {
        state.PushLightUserData(Sentinel);
        state.PushString(message);
        return 2;
    }
}

/// <summary>
/// Thrown by C# code to raise a Lua error at the boundary. The message becomes the error value unless
/// <see cref="ErrorValueRef"/> pushes a different value (an error object).
/// </summary>
public class LuaRuntimeException : Exception
{
    public LuaRuntimeException(string message) : base(message)
    {
    }

    public LuaRuntimeException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>Optional: pushes the Lua error value instead of the message.</summary>
    public Action<LuaState>? ErrorValueRef { get; init; }

    /// <summary>
    /// Raise the error value as it is, without the caller's position in front (as a C library's
    /// <c>luaL_error</c> raised from a C function reads).
    /// </summary>
    public bool WithoutPosition { get; init; }
}
