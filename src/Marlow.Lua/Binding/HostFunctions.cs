using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marlow.Lua.Interop;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// The process-wide table of host functions and the single native entry point Lua calls for all of them.
/// Each Lua closure carries one integer upvalue: the environment's index in the high half and the
/// function's id in the low half, so dispatch is two array reads and one delegate call.
/// </summary>
internal static unsafe class HostFunctions
{
    private static readonly object Gate = new();
    private static HostFunction[] s_functions = new HostFunction[256];
    private static int s_count;

    public static int Register(HostFunction function)
    {
        lock (Gate)
        {
            if (s_count == s_functions.Length)
            {
                var grown = new HostFunction[s_count * 2];
                Array.Copy(s_functions, grown, s_count);
                Volatile.Write(ref s_functions, grown);
            }

            s_functions[s_count] = function;
            return s_count++;
        }
    }

    /// <summary>Pushes a Lua closure that calls <paramref name="function"/> in <paramref name="environment"/>.</summary>
    public static void Push(IntPtr l, LuaEnvironment environment, HostFunction function)
    {
        LuaApi.lua_pushinteger(l, ((long)environment.Index << 32) | (uint)function.Id);
        LuaApi.lua_pushcclosure(l, &Dispatch, 1);
    }

    public static HostFunction ById(int id) => Volatile.Read(ref s_functions)[id];

    /// <summary>Runs <paramref name="function"/> on the current stack for another native entry point, failures as Lua errors.</summary>
    public static int Call(IntPtr l, LuaEnvironment environment, HostFunction function)
    {
        try
        {
            return function.Invoker(environment, l);
        }
        catch (Exception error)
        {
            return Fail(environment, l, function, error);
        }
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr l)
    {
        var key = LuaApi.lua_tointegerx(l, LuaApi.RegistryIndex - 1, null);
        var function = Volatile.Read(ref s_functions)[(int)key];
        var environment = LuaEnvironment.FromIndex((int)(key >> 32));
        try
        {
            return function.Invoker(environment, l);
        }
        catch (Exception error)
        {
            return Fail(environment, l, function, error);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(LuaEnvironment environment, IntPtr l, HostFunction function, Exception error)
    {
        try
        {
            if (error is System.Reflection.TargetInvocationException { InnerException: { } inner })
            {
                error = inner;
            }

            if (error is LuaArgumentException argument)
            {
                return LuaBoundary.Raise(l, argument.Describe(function));
            }

            if (error is LuaScriptException script)
            {
                // A Lua error that passed through host code keeps its original value.
                environment.NoteHostError(error, script.Message);
                return LuaBoundary.Raise(l, script.Message);
            }

            var message = error is LuaRuntimeException ? error.Message : $"{function.Name}: {LuaBoundary.MessageOf(error)}";
            environment.NoteHostError(error, message);
            return LuaBoundary.Raise(l, error is LuaRuntimeException ? error : new LuaRuntimeException(message));
        }
        catch (Exception)
        {
            // Nothing may escape to native code; report without detail.
            return LuaBoundary.Raise(l, "host error");
        }
    }
}
