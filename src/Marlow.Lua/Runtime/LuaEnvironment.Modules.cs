using Marlow.Lua.Binding;
using Marlow.Lua.Interop;
using Marlow.Lua.Native;
using KeraLuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Runtime;

public sealed partial class LuaEnvironment
{
    private static readonly byte[] PreloadKey = LuaStrings.ToCString("_PRELOAD");

    // Shared by all environments: the environment comes with each call, so none is kept alive by it.
    private static readonly HostFunction Searcher = new("searcher", Search);

    private readonly List<LuaModuleLoader> _loaders = [];
    private readonly List<KeraLuaFunction> _pinnedOpeners = [];

    /// <summary>
    /// Adds a module loader. <c>require</c> tries built-in libraries first, then the loaders in the order
    /// added, then Lua's own path search.
    /// </summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ThrowIfDisposed();
        CheckThread();
        if (_loaders.Count == 0)
        {
            var l = Handle;
            PushHelper(l, "searcher");
            HostFunctions.Push(l, this, Searcher);
            CallHelper(l, 1, 0);
        }

        _loaders.Add(loader);
    }

    /// <summary>
    /// Registers a built-in library: <c>require(name)</c> calls <paramref name="open"/> (under the boundary's
    /// protection), which pushes the module's value and returns 1.
    /// </summary>
    public void RegisterLibrary(string name, Func<LuaState, int> open)
    {
        ThrowIfDisposed();
        CheckThread();
        LuaBoundary.PushFunction(_state, open);
        SetPreload(name);
    }

    /// <summary>
    /// Registers a built-in library whose opener is a raw C function that follows the boundary's rules
    /// (never throws, reports errors with <see cref="LuaBoundary.Fail(LuaState, Exception)"/>).
    /// </summary>
    public void RegisterRawLibrary(string name, KeraLuaFunction rawOpen)
    {
        ThrowIfDisposed();
        CheckThread();
        _pinnedOpeners.Add(rawOpen);
        LuaBoundary.PushWrapped(_state, rawOpen);
        SetPreload(name);
    }

    private unsafe void SetPreload(string name)
    {
        var l = Handle;
        fixed (byte* key = PreloadKey)
        {
            LuaApi.lua_getfield(l, LuaApi.RegistryIndex, key);
        }

        LuaStrings.Push(l, name);
        LuaApi.lua_pushvalue(l, -3);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -3);
    }

    // package.searchers entry: (name) -> loader function and its extra value, or a "not found" text.
    private static unsafe int Search(LuaEnvironment environment, IntPtr l)
    {
        var requested = LuaStrings.ReadString(l, 1);
        foreach (var loader in environment._loaders)
        {
            var name = requested;
            byte[]? chunk;
            try
            {
                chunk = loader(ref name);
            }
            catch (Exception error)
            {
                throw new LuaRuntimeException($"error loading module '{requested}': {error.Message}", error);
            }

            if (chunk is null)
            {
                continue;
            }

            var chunkName = LuaStrings.ToCString("@" + name);
            int status;
            fixed (byte* source = chunk)
            fixed (byte* namePointer = chunkName)
            {
                byte empty = 0;
                status = LuaApi.luaL_loadbufferx(l, source == null ? &empty : source, (nuint)chunk.Length, namePointer, null);
            }

            if (status != LuaApi.StatusOk)
            {
                var message = LuaStrings.Describe(l, -1);
                throw new LuaRuntimeException($"error loading module '{requested}' from '{name}':\n\t{message}");
            }

            LuaStrings.Push(l, name);
            return 2;
        }

        LuaStrings.Push(l, $"no module '{requested}' in the host loaders");
        return 1;
    }
}
