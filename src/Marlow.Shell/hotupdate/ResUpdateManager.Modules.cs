using Marlow.Engine.Scenes;

namespace Marlow.Shell.HotUpdate;

/// <summary>Module, scene and atlas loading on the pipeline's routines (see <see cref="ModuleLoader"/>).</summary>
public sealed partial class ResUpdateManager
{
    private ModuleLoader? _moduleLoader;

    private ModuleLoader Modules => _moduleLoader ??= new ModuleLoader(this);

    /// <summary>Loads a module's bundles, then runs <paramref name="callFunc"/>, its package's init object and its scene.</summary>
    public void LoadIntoMoudle(int moudleId, LoadEndCallFunc? callFunc) => Modules.LoadIntoMoudle(moudleId, callFunc);

    /// <summary>Loads the base module 1 with <see cref="firstLoadCallFunc"/>, which starts the Lua game.</summary>
    public void InitSDKEnd_LoadModule() => Modules.LoadIntoMoudle(1, firstLoadCallFunc);

    /// <summary>Starts the Lua host, then the packages "package_share" and "package_fight" that stay for the whole run.</summary>
    public void FirstLoadCallFunc() => ModuleLoader.FirstLoadCallFunc();

    /// <summary>Replaces the open scenes with <paramref name="sceneName"/>; stops this component's routines first.</summary>
    public void LoadScene(string sceneName, Action? endCall) => Modules.LoadScene(sceneName, endCall);

    /// <summary>Opens a scene in single or additive mode; stops this component's routines first.</summary>
    public void LoadSceneByTypeAsync(string sceneName, LoadSceneMode mode, Action? endCall) => Modules.LoadSceneByTypeAsync(sceneName, mode, endCall);

    /// <summary>Closes an open scene; stops this component's routines first.</summary>
    public void UnLoadSceneByTypeAsync(string sceneName, Action? endCall) => Modules.UnLoadSceneByTypeAsync(sceneName, endCall);

    // On creation: the first-load callback is bound and atlas requests are answered from now on.
    private void InitModuleLoading()
    {
        firstLoadCallFunc = FirstLoadCallFunc;
        _ = Modules;
    }

    private void EndModuleLoading()
    {
        _moduleLoader?.Dispose();
        _moduleLoader = null;
    }
}
