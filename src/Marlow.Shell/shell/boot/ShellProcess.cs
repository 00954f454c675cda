using Marlow.Engine.App;
using Marlow.Engine.App.Dialogs;
using Marlow.Engine.Assets;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Storage;
using Marlow.Shell.Analytics.Time;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;
using Marlow.Shell.Resources;

namespace Marlow.Shell;

/// <summary>
/// The shell's process-wide state in one place: the manager registry, the event bus, the app and game settings,
/// the text table, the manifests, the module state, the download engine, the segmented loaders' pending events, the script store, the resource bundles
/// of the asset loader, the object pool, the device facade,
/// the analytics hub, the system prompt, the floating texts' pool, the atlases bound so far, and the utility library's clock, network
/// state, skeleton event callback, vibrator and file dialogs. <see cref="Reset"/> puts all of it back to
/// a fresh start, so a host that runs the shell again in the same process (the player's sessions, every test
/// world) begins as a new process would. Main thread, with no manager object alive.
/// </summary>
public static class ShellProcess
{
    /// <summary>How long a reset waits for the download engine's worker to stop.</summary>
    public static readonly TimeSpan WorkerStopWait = TimeSpan.FromSeconds(5);

    public static void Reset()
    {
        ResDownLoadManager.ResetInstance(WorkerStopWait);
        LoadFileNotices.Clear();
        if (LuaFileManager.HasInstance)
        {
            LuaFileManager.Instance.Dispose();
        }

        LuaManager.CreateEnvironment = LuaManager.DefaultEnvironmentFactory;
        ResouseManager._share.Release();
        ResouseManager._scene.Release();
        ResouseManager._prefab.Release();
        ObjectPool.Reset();
        GameManager.ForgetInstance();
        GameEvent.RemoveEvent(null);
        AppConfig.Reset();
        GameConfig.Reset();
        Multiple.Reset();
        LoadConfigFiles.Reset();
        MoudleManager.Reset();
        ShellPlatform.Reset();
        DeviceUtil.Forget();
        NetPacketHeader.sessionid = 0;
        SysPrompt.sysObj = null;
        Widgets.FloatingTextPool.Forget();
        SpriteAtlasManager.Clear();
        ADSDK.Reset(new LocalStorage());
        AnalyticsBoot.Reset();
        AnalyticsDevice.Override(null, null);
        DateTimeHelper.Clock = SystemClock.Instance;
        Util.Clock = SystemClock.Instance;
        Util.Reachability = null;
        SkeletonUtil.eventCall = null;
        Vibration.Use(null);
        FileDialogs.Backend = null;
    }
}
