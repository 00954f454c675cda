using System.Collections.Concurrent;
using KeraLua;
using Marlow.Lua.Binding;
using Marlow.Lua.Interop;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Runtime;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the host bindings under the global <c>Host</c>, module
/// loaders and built-in libraries. Use it from the thread that created it; references may be dropped on
/// any thread and are released by <see cref="Tick"/>.
/// </summary>
public sealed partial class LuaEnvironment : IDisposable
{
    private static readonly object RegistryGate = new();
    private static LuaEnvironment?[] s_environments = new LuaEnvironment?[8];

    private readonly LuaState _state;
    private readonly ConcurrentQueue<int> _released = new();
    private readonly Dictionary<int, int> _metatables = []; // binding id -> registry ref
    private readonly Dictionary<int, int> _classTables = []; // binding id -> registry ref
    private readonly Dictionary<IntPtr, Type> _classTypes = []; // class table -> its type (class tables live as long as the state)
    private readonly Dictionary<Type, int> _metatableByType = [];
    private int[] _inlineMetatables = new int[16]; // inline struct id -> registry ref
    private int _objectCacheRef;
    private int _helpersRef;
    private int _handlerRef;
    private int _tracebackBoxRef;
    private int _ticks;
    private bool _disposed;

    /// <summary>Creates a state exposing the types of <paramref name="exports"/> (none when null).</summary>
    public LuaEnvironment(HostExports? exports = null)
    {
        Exports = exports ?? new HostExports();
        OwnerThreadId = System.Environment.CurrentManagedThreadId;
        Objects = new ObjectTable();
        Delegates = new DelegateCache(this);
        _state = new LuaState(openLibs: true);
        Handle = _state.Handle;
        Index = Register(this);
        try
        {
            LuaBoundary.Install(_state);
            InstallHelpers();
            InstallHost();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The state for code that works on the raw API (built-in libraries).</summary>
    public LuaState State => _state;

    /// <summary>The main thread's native handle.</summary>
    public IntPtr Handle { get; }

    public HostExports Exports { get; }

    /// <summary>KiB of work per <see cref="Tick"/> garbage-collection step; 0 asks Lua for one basic step.</summary>
    public int GcStepKb { get; set; }

    /// <summary>The managed thread that created the environment: the only one that may call into Lua.</summary>
    public int OwnerThreadId { get; }

    /// <summary>References waiting for <see cref="Tick"/> (dropped on other threads or finalized).</summary>
    public int PendingReleases => _released.Count;

    /// <summary>Host objects currently held by Lua userdata.</summary>
    public int HeldObjectCount => Objects.Count;

    public bool IsDisposed => _disposed;

    internal int Index { get; }

    internal ObjectTable Objects { get; }

    internal DelegateCache Delegates { get; }

    /// <summary>Host strings of the short Lua strings read as arguments.</summary>
    internal StringCache Strings { get; } = new();

    internal static LuaEnvironment FromIndex(int index) => s_environments[index]!;

    /// <summary>
    /// Per-frame housekeeping: releases references dropped since the last tick, then runs one incremental
    /// garbage-collection step.
    /// </summary>
    public void Tick()
    {
        ThrowIfDisposed();
        while (_released.TryDequeue(out var reference))
        {
            LuaApi.luaL_unref(Handle, LuaApi.RegistryIndex, reference);
        }

        _state.GarbageCollector(LuaGC.Step, GcStepKb);
        if (++_ticks % 600 == 0)
        {
            Delegates.Purge();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _released.Clear();
        _state.Close();
        lock (RegistryGate)
        {
            s_environments[Index] = null;
        }
    }

    internal void ReleaseReference(int reference, bool onOwnerThread)
    {
        if (_disposed || reference == 0)
        {
            return;
        }

        if (onOwnerThread)
        {
            LuaApi.luaL_unref(Handle, LuaApi.RegistryIndex, reference);
        }
        else
        {
            _released.Enqueue(reference);
        }
    }

    /// <summary>A readable name for a host type: <c>List&lt;Int32&gt;</c>.</summary>
    public static string DisplayName(Type type)
    {
        if (type.IsArray)
        {
            return DisplayName(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(DisplayName))}>";
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void CheckThread()
    {
        if (System.Environment.CurrentManagedThreadId != OwnerThreadId)
        {
            throw new InvalidOperationException(
                $"Lua was called from thread {System.Environment.CurrentManagedThreadId}; only its own thread {OwnerThreadId} may call it. Hand the work to the main thread first.");
        }
    }

    private static int Register(LuaEnvironment environment)
    {
        lock (RegistryGate)
        {
            var index = Array.IndexOf(s_environments, null);
            if (index < 0)
            {
                index = s_environments.Length;
                var grown = new LuaEnvironment?[index * 2];
                Array.Copy(s_environments, grown, index);
                Volatile.Write(ref s_environments, grown);
            }

            s_environments[index] = environment;
            return index;
        }
    }
}
