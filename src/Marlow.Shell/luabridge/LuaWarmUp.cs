using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Gets a scene's host members ready while it loads: their bodies are built on a pool thread (each is otherwise
/// built on its first call, in the frame of that call: a visible hitch when a player's first tap sets off a burst
/// of effects). <c>Host.LuaWarmUp.PrepareMembers(Host.ParticleSystem, 'Play', 'Emit')</c> builds the named
/// members, <c>Host.LuaWarmUp.Prepare(Host.Gradient, Host.Keyframe)</c> every member of small types.
/// </summary>
public static class LuaWarmUp
{
    /// <summary>Starts building every member of each type; returns at once. False when no script environment runs.</summary>
    public static bool Prepare(params Type[] types)
    {
        if (LuaManager.Instance?.GetLuaEnv() is not { } environment)
        {
            return false;
        }

        foreach (var type in types)
        {
            _ = environment.Exports.Prepare(type);
        }

        return true;
    }

    /// <summary>
    /// Starts building the members of <paramref name="type"/> with these script names ("New" is the
    /// constructor); returns at once. A name the type does not have is logged as a warning.
    /// </summary>
    public static bool PrepareMembers(Type type, params string[] names)
    {
        if (LuaManager.Instance?.GetLuaEnv() is not { } environment)
        {
            return false;
        }

        var shown = environment.Exports.PathOf(type);
        environment.Exports.Prepare(type, names).ContinueWith(task =>
        {
            foreach (var name in task.Result)
            {
                Log.Warning($"LuaWarmUp: {shown} has no member '{name}' to prepare");
            }
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
        return true;
    }
}
