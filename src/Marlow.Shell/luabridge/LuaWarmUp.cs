namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Gets a scene's host members ready while it loads: the member bodies of the named types are built on a
/// pool thread (each is otherwise built on its first call, in the frame of that call, a visible hitch for a
/// burst of effects on a player's first tap). <c>Host.LuaWarmUp.Prepare(Host.ParticleSystem, Host.Gradient)</c>.
/// </summary>
public static class LuaWarmUp
{
    /// <summary>Starts building; returns at once. False when no script environment runs.</summary>
    public static bool Prepare(params Type[] types)
    {
        if (LuaManager.Instance?.GetLuaEnv() is not { } environment)
        {
            return false;
        }

        _ = environment.Exports.Prepare(types);
        return true;
    }
}
