using System.Text;
using Marlow.Lua.Interop;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

public sealed partial class LuaEnvironment
{
    // Small Lua helpers: the message handler keeps Lua's traceback beside the error value, and the
    // metatable builders keep method lookups in Lua tables (no host call for obj:Method()).
    private const string HelpersSource = """
        local traceback, setmetatable, error, tostring, insert = debug.traceback, setmetatable, error, tostring, table.insert
        local searchers = package.searchers
        local box = {}
        local helpers = { box = box }

        function helpers.handler(e)
          box[1] = traceback(nil, 2)
          return e
        end

        function helpers.get(t, k) return t[k] end
        function helpers.set(t, k, v) t[k] = v end

        function helpers.class(t, getters, setters, resolve, construct, name)
          -- T.New(...) is the same as T(...), unless the type has a static member of that name.
          if construct ~= nil and t.New == nil and getters.New == nil then
            t.New = function(...) return construct(t, ...) end
          end
          return setmetatable(t, {
            __index = function(_, key)
              local g = getters[key]
              if g ~= nil then return g() end
              if resolve ~= nil then return resolve(key) end
              return nil
            end,
            __newindex = function(_, key, value)
              local s = setters[key]
              if s ~= nil then return s(value) end
              error("cannot set '" .. tostring(key) .. "' of class " .. name, 2)
            end,
            __call = construct,
            __tostring = function() return "class " .. name end,
            __metatable = "class " .. name,
          })
        end

        function helpers.host(resolve)
          return setmetatable({}, {
            __index = function(t, key) return resolve(key) end,
            __newindex = function(_, key) error("Host." .. tostring(key) .. " cannot be assigned", 2) end,
            __metatable = "Host",
          })
        end

        function helpers.searcher(search) insert(searchers, 2, search) end

        return helpers
        """;

    private object? _lastHostError;
    private string? _lastHostMessage;

    /// <summary>
    /// Runs Lua source as a chunk named <paramref name="chunkName"/> and returns its results. Error
    /// positions read "name:line:"; a name starting with "@" or "=" is passed to Lua unchanged.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoChunk(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>
    /// Runs a chunk (Lua source or precompiled bytes) in the global environment and returns its results in
    /// their natural host form. A syntax or run-time error becomes a <see cref="LuaScriptException"/>.
    /// </summary>
    public unsafe object?[] DoChunk(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 4);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _handlerRef);
        var handler = top + 1;
        var name = LuaStrings.ToCString(chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "=" + chunkName);
        int status;
        fixed (byte* source = chunk)
        fixed (byte* namePointer = name)
        {
            byte empty = 0;
            status = LuaApi.luaL_loadbufferx(l, source == null ? &empty : source, (nuint)chunk.Length, namePointer, null);
        }

        if (status != LuaApi.StatusOk)
        {
            var message = ErrorText(l, -1);
            LuaApi.lua_settop(l, top);
            throw new LuaScriptException(message);
        }

        Execute(l, 0, LuaApi.MultiReturn);
        return TakeResults(l, handler);
    }

    /// <summary>Runs <c>require(name)</c> and returns the module's value.</summary>
    public object? Require(string moduleName)
    {
        using var require = GetFunctionRef("require") ?? throw new InvalidOperationException("require is missing");
        var values = require.Invoke(moduleName);
        return values.Length > 0 ? values[0] : null;
    }

    /// <summary>
    /// Pushes the message handler and the function. The handler is then addressed relative to the top
    /// (no stack-size query on the per-frame path): after the arguments it is at -(arguments + 2).
    /// </summary>
    internal IntPtr BeginCall(LuaRef function, int arguments)
    {
        ThrowIfDisposed();
        CheckThread();
        var l = Handle;
        if (LuaApi.lua_checkstack(l, arguments + 4) == 0)
        {
            throw new InvalidOperationException("Lua stack overflow");
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _handlerRef);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, function.Reference);
        return l;
    }

    /// <summary>
    /// Calls the function below the arguments. On success the handler stays below the results (drop
    /// both with <see cref="EndCall"/> or <see cref="TakeResult{T}"/>); on error everything is removed and
    /// a <see cref="LuaScriptException"/> thrown.
    /// </summary>
    internal void Execute(IntPtr l, int arguments, int results)
    {
        if (LuaApi.lua_pcall(l, arguments, results, -(arguments + 2)) != LuaApi.StatusOk)
        {
            throw ScriptError(l);
        }
    }

    /// <summary>Drops the handler and <paramref name="results"/> results.</summary>
    internal static void EndCall(IntPtr l, int results) => LuaApi.lua_settop(l, -(results + 2));

    /// <summary>Reads the one result and drops it with the handler.</summary>
    internal T TakeResult<T>(IntPtr l)
    {
        try
        {
            return Readers<T>.Read(this, l, -1);
        }
        catch (LuaArgumentException error)
        {
            throw new InvalidCastException($"Lua result: {error.Message}", error);
        }
        finally
        {
            LuaApi.lua_settop(l, -3);
        }
    }

    /// <summary>Reads every result above the handler at <paramref name="handler"/> and drops them with it.</summary>
    internal object?[] TakeResults(IntPtr l, int handler)
    {
        var count = LuaApi.lua_gettop(l) - handler;
        var results = count == 0 ? [] : new object?[count];
        for (var k = 0; k < count; k++)
        {
            results[k] = LuaReadObjects.Any(this, l, handler + 1 + k);
        }

        LuaApi.lua_settop(l, handler - 1);
        return results;
    }

    /// <summary>Remembers the host exception behind a Lua error, so the host can get it back as the inner exception.</summary>
    internal void NoteHostError(Exception error, string message)
    {
        _lastHostError = error;
        _lastHostMessage = message;
    }

    // The error value is on top, the handler below it.
    private LuaScriptException ScriptError(IntPtr l)
    {
        var message = ErrorText(l, -1);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _tracebackBoxRef);
        LuaApi.lua_rawgeti(l, -1, 1);
        var traceback = LuaApi.lua_type(l, -1) == LuaApi.TypeString ? LuaStrings.ReadString(l, -1) : null;
        LuaApi.lua_pushnil(l);
        LuaApi.lua_rawseti(l, -3, 1);
        LuaApi.lua_settop(l, -5);

        Exception? inner = null;
        if (_lastHostMessage is not null && message.EndsWith(_lastHostMessage, StringComparison.Ordinal))
        {
            inner = _lastHostError as Exception;
        }

        _lastHostError = null;
        _lastHostMessage = null;
        return new LuaScriptException(message, traceback, inner);
    }

    private string ErrorText(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type is LuaApi.TypeString or LuaApi.TypeNumber)
        {
            return LuaStrings.Describe(l, index);
        }

        if (type == LuaApi.TypeUserdata && TryGetObject(l, index, out var value) && value is not null)
        {
            return value.ToString() ?? value.GetType().Name;
        }

        return $"(error object is a {LuaStrings.TypeName(type)} value)";
    }

    private unsafe void InstallHelpers()
    {
        var l = Handle;
        var source = Encoding.UTF8.GetBytes(HelpersSource);
        var name = LuaStrings.ToCString("=host");
        fixed (byte* s = source)
        fixed (byte* n = name)
        {
            if (LuaApi.luaL_loadbufferx(l, s, (nuint)source.Length, n, null) != LuaApi.StatusOk ||
                LuaApi.lua_pcall(l, 0, 1, 0) != LuaApi.StatusOk)
            {
                var error = ErrorText(l, -1);
                LuaApi.lua_settop(l, 0);
                throw new InvalidOperationException("host helpers failed: " + error);
            }
        }

        LuaApi.lua_pushvalue(l, -1);
        _helpersRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _handlerRef = RefField(l, "handler");
        _tracebackBoxRef = RefField(l, "box");
        LuaApi.lua_settop(l, -2);

        // Weak values: the cache never keeps a userdata alive, it only finds a live one again.
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__mode");
        LuaStrings.Push(l, "v");
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_setmetatable(l, -2);
        _objectCacheRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    private static int RefField(IntPtr l, string key)
    {
        LuaStrings.Push(l, key);
        LuaApi.lua_rawget(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Pushes helper <paramref name="name"/> (a function of the helpers table).</summary>
    private void PushHelper(IntPtr l, string name)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        LuaStrings.Push(l, name);
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_rotate(l, -2, 1);
        LuaApi.lua_settop(l, -2);
    }

    /// <summary>Calls a helper whose function and arguments are on the stack; it must not fail.</summary>
    private void CallHelper(IntPtr l, int arguments, int results)
    {
        if (LuaApi.lua_pcall(l, arguments, results, 0) != LuaApi.StatusOk)
        {
            var error = ErrorText(l, -1);
            LuaApi.lua_settop(l, -2);
            throw new InvalidOperationException("host helper failed: " + error);
        }
    }
}
