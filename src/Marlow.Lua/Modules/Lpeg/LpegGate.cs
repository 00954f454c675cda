using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// How Lua calls the module's C# functions: the <see cref="LuaBoundary"/> protocol (catch-all body, the
/// boundary's error sentinel, the error raised by a Lua wrapper) with one addition: the wrapper is told the
/// error level, so LPeg's own errors point at the caller while errors raised by script functions inside
/// captures pass through unchanged, as they do in LPeg.
/// </summary>
internal static unsafe class LpegGate
{
    private const string WrapperKey = "marlow.lpeg.wrap";

    private const string WrapperSource = """
        local sentinel = ...
        local error = error
        local function check(...)
          local first, message, level = ...
          if first == sentinel then error(message, level) end
          return ...
        end
        return function(raw)
          return function(...) return check(raw(...)) end
        end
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
        if (lua.GetField(LuaRegistry.Index, WrapperKey) != LuaType.Function)
        {
            lua.Pop(1);
            if (lua.LoadString(WrapperSource, "=lpeg") != LuaStatus.OK)
            {
                throw new InvalidOperationException("lpeg wrapper failed to compile: " + lua.ToString(-1));
            }

            lua.PushLightUserData(LuaBoundary.ErrorSentinel);
            if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException("lpeg wrapper failed to run: " + lua.ToString(-1));
            }

            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, WrapperKey);
        }

        lua.PushInteger(index);
        LuaNative.lua_pushcclosure(lua.Handle, &Entry, 1);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("lpeg wrapper failed: " + lua.ToString(-1));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(IntPtr handle)
    {
        var lua = LuaState.FromIntPtr(handle);
        var top = lua.GetTop();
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
            lua.SetTop(top);
            return Fail(lua, e);
        }
    }

    private static int Fail(LuaState lua, Exception error)
    {
        lua.PushLightUserData(LuaBoundary.ErrorSentinel);
        switch (error)
        {
            case LuaErrorPassThrough passThrough:
                lua.RawGetInteger(LuaRegistry.Index, passThrough.RegistryRef);
                lua.Unref(LuaRegistry.Index, passThrough.RegistryRef);
                lua.PushInteger(0);
                break;
            case LuaRuntimeException { ErrorValueRef: { } push }:
                push(lua);
                lua.PushInteger(2);
                break;
            case LuaRuntimeException:
                LpegValues.PushText(lua, error.Message);
                lua.PushInteger(2);
                break;
            default:
                LpegValues.PushText(lua, $"lpeg: {error.GetType().Name}: {error.Message}");
                lua.PushInteger(2);
                break;
        }

        return 3;
    }
}
