using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

/// <summary>
/// A host-side reference that keeps one Lua value alive (a slot in the registry). Dispose or
/// <see cref="Release"/> drops it; a reference dropped on another thread, or only collected, is released
/// by the environment's next <see cref="LuaEnvironment.Tick"/>.
/// </summary>
public class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaEnvironment environment, int reference, IntPtr identity)
    {
        Environment = environment;
        _reference = reference;
        Identity = identity;
    }

    ~LuaRef()
    {
        Environment.ReleaseReference(_reference, onOwnerThread: false);
    }

    public LuaEnvironment Environment { get; }

    public bool IsReleased => _reference == 0;

    /// <summary>The value's address inside Lua while it is referenced: equal for the same table or function.</summary>
    internal IntPtr Identity { get; }

    internal int Reference => _reference != 0 ? _reference : throw new ObjectDisposedException(GetType().Name, "the Lua reference was released");

    /// <summary>Drops the reference (the same as <see cref="Dispose"/>).</summary>
    public void Release() => Dispose();

    public void Dispose()
    {
        var reference = Interlocked.Exchange(ref _reference, 0);
        if (reference != 0)
        {
            Environment.ReleaseReference(reference, System.Environment.CurrentManagedThreadId == Environment.OwnerThreadId);
        }

        GC.SuppressFinalize(this);
    }

    internal void PushTo(LuaEnvironment environment, IntPtr l)
    {
        if (!ReferenceEquals(environment, Environment))
        {
            throw new InvalidOperationException("a Lua reference cannot move to another Lua environment");
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Reference);
    }

    public override string ToString() => $"{GetType().Name}(0x{Identity:x})";
}
