using Marlow.Engine.Diagnostics;
using Marlow.Lua.Binding;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Gets a scene's host members ready while it loads: their bodies are built on a pool thread (each is otherwise
/// built on its first call, in the frame of that call: a visible hitch when a player's first tap sets off a burst
/// of effects). Types are named by their place under <c>Host</c>, so naming them makes no class table yet:
/// <c>Host.LuaWarmUp.PrepareMembers('ParticleSystem.MainModule', 'Loop', 'StartSpeed')</c> builds the named
/// members (none: the type's binding only), <c>Host.LuaWarmUp.Prepare('Ease', 'PathType')</c> every member of
/// small types. A name that names nothing is logged as a warning.
/// </summary>
public static class LuaWarmUp
{
    private static readonly object Gate = new();

    // One pool thread at a time builds, in the order scripts asked: the warm-up takes one core, not all of them,
    // and seldom holds a lock the script thread waits on.
    private static Task _queue = Task.CompletedTask;

    /// <summary>Starts building every member of each type; returns at once. False when no script environment runs.</summary>
    public static bool Prepare(params string[] types)
    {
        if (LuaManager.Instance?.GetLuaEnv()?.Exports is not { } exports)
        {
            return false;
        }

        foreach (var path in types)
        {
            Start(exports, path, null);
        }

        return true;
    }

    /// <summary>
    /// Starts building the members of the type with these script names ("New" is the constructor); returns at
    /// once. False when no script environment runs.
    /// </summary>
    public static bool PrepareMembers(string type, params string[] names)
    {
        if (LuaManager.Instance?.GetLuaEnv()?.Exports is not { } exports)
        {
            return false;
        }

        Start(exports, type, names);
        return true;
    }

    private static void Start(HostExports exports, string path, string[]? names)
    {
        lock (Gate)
        {
            _queue = _queue.ContinueWith(_ => Build(exports, path, names), TaskScheduler.Default);
        }
    }

    private static void Build(HostExports exports, string path, string[]? names)
    {
        if (exports.FindPath(path) is not { } type)
        {
            Log.Warning($"LuaWarmUp: no type Host.{path} to prepare");
            return;
        }

        foreach (var name in exports.PrepareNow(type, names))
        {
            Log.Warning($"LuaWarmUp: Host.{path} has no member '{name}' to prepare");
        }
    }
}
