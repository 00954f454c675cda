using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>What the pipeline hands over to once content is ready: module loading, which starts the Lua game.</summary>
public interface IUpdateModuleLoading
{
    /// <summary>Loads the base module 1 with the manager's first-load callback (<c>InitSDKEnd_LoadModule</c>).</summary>
    void InitSDKEnd_LoadModule(ResUpdateManager manager);
}

/// <summary>The pipeline's own module loading: the base module's bundles, then the Lua game.</summary>
public sealed class PipelineModuleLoading : IUpdateModuleLoading
{
    public void InitSDKEnd_LoadModule(ResUpdateManager manager) => manager.InitSDKEnd_LoadModule();
}

/// <summary>A hand-over that is only logged: the game does not start (hosts that stop after the update).</summary>
public sealed class LoggingUpdateModuleLoading : IUpdateModuleLoading
{
    public void InitSDKEnd_LoadModule(ResUpdateManager manager) =>
        Log.Warning("update finished; module loading is not installed, so the base module is not loaded");
}
