using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// How Lua calls the module's C# functions: each is a plain C function whose body runs inside a catch-all.
/// A failure leaves a to-be-closed marker on the function's own frame and returns; when Lua closes that
/// frame, after the C# frame is gone, the marker's <c>__close</c> (a Lua function) raises the error (the
/// <see cref="LuaBoundary"/> protocol). The marker carries the error level, so LPeg's own errors point at
/// the caller, even when the call is in tail position, while errors raised by script functions inside
/// captures pass through unchanged, as they do in LPeg. No Lua wrapper runs on success.
/// </summary>
internal static unsafe class LpegGate
{
    private const string MarkerKey = "marlow.lpeg.raise";

    // Level 3 of error(): 1 is __close itself, 2 the C function whose frame is closing, 3 its caller.
    private const int CallerLevel = 3;

    private const string MarkerSource = """
        local error = error
        return { __close = function(marker) error(marker[1], marker[2]) end, __name = "lpeg error" }
        """;

    private static readonly List<Func<LuaState, int>> Bodies = [];

    /// <summary>Adds a body once (at type initialisation); the index identifies it in every state.</summary>
    public static int Add(Func<LuaState, int> body)
    {
        lock (Bodies)
        {
            Bodies.Add(body);
            return Bodies.Count - 1;
        }
    }

    /// <summary>Pushes the Lua function that runs body number <paramref name="index"/>.</summary>
    public static void Push(LuaState lua, int index)
    {
        if (lua.GetField(LuaRegistry.Index, MarkerKey) != LuaType.Table)
        {
            if (lua.LoadString(MarkerSource, "=lpeg") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException("lpeg error marker failed: " + lua.ToString(-1));
            }

            lua.SetField((int)LuaRegistry.Index, MarkerKey);
        }

        lua.Pop(1);
        lua.PushInteger(index);
        LuaNative.lua_pushcclosure(lua.Handle, &Entry, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(IntPtr handle)
    {
        var lua = LuaState.FromIntPtr(handle);
        try
        {
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            {
                throw new LpegException("C stack overflow");
            }

            var body = Bodies[(int)lua.ToInteger(LuaState.UpValueIndex(1))];
            return body(lua);
        }
        catch (Exception e)
        {
            return Fail(lua, e);
        }
    }

    /// <summary>Drops what the function pushed and leaves the armed marker; the function returns nothing.</summary>
    private static int Fail(LuaState lua, Exception error)
    {
        lua.SetTop(0);
        lua.CreateTable(2, 0);
        int level;
        switch (error)
        {
            case LuaErrorPassThrough passThrough:
                lua.RawGetInteger(LuaRegistry.Index, passThrough.RegistryRef);
                lua.Unref(LuaRegistry.Index, passThrough.RegistryRef);
                level = 0;
                break;
            case LuaRuntimeException { ErrorValueRef: { } push }:
                push(lua);
                level = CallerLevel;
                break;
            case LuaRuntimeException:
                LpegValues.PushText(lua, error.Message);
                level = CallerLevel;
                break;
            default:
                LpegValues.PushText(lua, $"lpeg: {error.GetType().Name}: {error.Message}");
                level = CallerLevel;
                break;
        }

        lua.RawSetInteger(-2, 1);
        lua.PushInteger(level);
        lua.RawSetInteger(-2, 2);
        lua.GetField(LuaRegistry.Index, MarkerKey);
        lua.SetMetaTable(-2);
        lua.ToClose(-1);
        return 0;
    }
}
