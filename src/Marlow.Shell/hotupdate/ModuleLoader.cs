using System.Collections;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Scenes;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Resources;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Module, scene and atlas loading, run as routines on the update pipeline's component: opens a module's
/// bundles one after the other and registers them with the script store or the asset loader, runs the
/// module package's init object and opens its scene; the first load, of the lobby, starts the Lua game.
/// Switches and unloads scenes for the scripts (a switch stops every routine of the component first) and
/// answers the engine's requests for sprite atlases. Main thread only.
/// </summary>
public sealed class ModuleLoader : IDisposable
{
    /// <summary>The first package started with the Lua game, kept for the whole run.</summary>
    public const string SharePackage = "package_share";

    /// <summary>The second package started with the Lua game, kept for the whole run.</summary>
    public const string FightPackage = "package_fight";

    private readonly Behaviour _host;
    private bool _disposed;

    /// <summary>Loading on the routines of <paramref name="host"/>; answers atlas requests from now on.</summary>
    public ModuleLoader(Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        firstLoadCallFunc = FirstLoadCallFunc;
        SpriteAtlasManager.AtlasRequested += OnAtlasRequested;
    }

    /// <summary>Run when the lobby's bundles are loaded: starts the Lua game.</summary>
    public LoadEndCallFunc firstLoadCallFunc;

    /// <summary>Loads a module's bundles, then runs <paramref name="callFunc"/>, its package's init object and its scene.</summary>
    public void LoadIntoMoudle(int moudleId, LoadEndCallFunc? callFunc) => _host.StartRoutine(LoadMoudleRoutine(moudleId, callFunc));

    /// <summary>Loads the lobby with <see cref="firstLoadCallFunc"/> (the pipeline's last stage).</summary>
    public void InitSDKEnd_LoadModule() => LoadIntoMoudle(MoudleManager.LobbyMoudle, firstLoadCallFunc);

    /// <summary>Starts the Lua host, then the two packages that stay for the whole run.</summary>
    public static void FirstLoadCallFunc()
    {
        GameManager.Instance.StartGame();
        MoudleManager.DoModuleInit(SharePackage, false);
        MoudleManager.DoModuleInit(FightPackage, false);
    }

    /// <summary>Replaces the open scenes with <paramref name="sceneName"/>.</summary>
    public void LoadScene(string sceneName, Action? endCall) =>
        SwitchScene(() => SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single), endCall);

    /// <summary>Opens <paramref name="sceneName"/> in place of the open scenes or beside them.</summary>
    public void LoadSceneByTypeAsync(string sceneName, LoadSceneMode mode, Action? endCall) =>
        SwitchScene(() => SceneManager.LoadSceneAsync(sceneName, mode), endCall);

    /// <summary>Closes the open scene <paramref name="sceneName"/>.</summary>
    public void UnLoadSceneByTypeAsync(string sceneName, Action? endCall) =>
        SwitchScene(() => SceneManager.UnloadSceneAsync(sceneName), endCall);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        SpriteAtlasManager.AtlasRequested -= OnAtlasRequested;
    }

    private void SwitchScene(Func<AsyncOperation?> begin, Action? endCall)
    {
        // A module load or pipeline stage still running would act on the scene being replaced.
        _host.StopAllRoutines();
        _host.StartRoutine(SceneRoutine(begin, endCall));
    }

    private static IEnumerator LoadMoudleRoutine(int moudleId, LoadEndCallFunc? callFunc)
    {
        if (LoadConfigFiles.GetMoudleFileList(moudleId) is not { } item)
        {
            yield break;
        }

        if (AppConfig.ResBundleMode)
        {
            foreach (var file in item.file)
            {
                var open = ResourceBundle.LoadFromFileAsync(AppConfig.DataPath + AppConfig.OsDir + "/" + file.name.ToLowerInvariant());
                yield return open;
                if (open.Bundle is not { } bundle)
                {
                    continue;
                }

                if (file.lua == 1)
                {
                    LuaFileManager.Instance.AddBundle(BundleKey(bundle.Name), bundle);
                }
                else
                {
                    ResouseManager.AddBundle(bundle.Name, bundle, moudleId == MoudleManager.LobbyMoudle, moudleId);
                }
            }

            callFunc?.Invoke();
            MoudleManager.DoModuleInit(item.luapackage, true);
            if (!string.IsNullOrEmpty(item.loadscene))
            {
                SceneManager.LoadScene(item.loadscene, LoadSceneMode.Single);
            }
        }
        else
        {
            callFunc?.Invoke();
            MoudleManager.DoModuleInit(item.luapackage, true);
        }
    }

    // The bundle's own name without the bundle extension, lower-cased.
    private static string BundleKey(string bundleName)
    {
        var name = bundleName.EndsWith(AppConfig.ExtName, StringComparison.OrdinalIgnoreCase) ? bundleName[..^AppConfig.ExtName.Length] : bundleName;
        return name.ToLowerInvariant();
    }

    private static IEnumerator SceneRoutine(Func<AsyncOperation?> begin, Action? endCall)
    {
        if (begin() is not { } operation)
        {
            yield break; // The scene manager has logged why.
        }

        var load = operation as SceneLoadOperation;
        if (load != null)
        {
            load.AllowSceneActivation = false;
        }

        while (!operation.IsDone)
        {
            yield return WaitForEndOfFrame.Instance;
            if (load != null)
            {
                load.AllowSceneActivation = true;
            }
        }

        yield return WaitForEndOfFrame.Instance;
        ResouseManager.Release();
        endCall?.Invoke();
        yield return null;
    }

    private void OnAtlasRequested(string atlasName, Action<SpriteAtlas> callback) => _host.StartRoutine(AtlasRoutine(atlasName, callback));

    private static IEnumerator AtlasRoutine(string atlasName, Action<SpriteAtlas> callback)
    {
        if (!AppConfig.ResBundleMode)
        {
            if (BuiltInResources.Load<SpriteAtlas>("Atlas/" + atlasName) is { } builtIn)
            {
                callback(builtIn);
                Log.Info("获取图集成功 " + atlasName);
            }
            else
            {
                Log.Error("获取图集失败 " + atlasName);
            }

            yield break;
        }

        if (LoadConfigFiles.GetSpriteAtlasBundleName(atlasName) is not { } bundleName)
        {
            Log.Error("获取图集失败 " + atlasName);
            yield break;
        }

        if (ResouseManager.LoadSpriteAtlas(atlasName, bundleName) is not { } atlas)
        {
            Log.Error("获取图集失败 " + atlasName + "\t" + bundleName);
            yield break;
        }

        Log.Info("获取图集成功 " + atlasName);
        callback(atlas);
    }
}
