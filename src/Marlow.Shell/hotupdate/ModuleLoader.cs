using System.Collections;
using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Scenes;
using Marlow.Engine.Storage;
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

    private readonly ResUpdateManager _host;

    // Listed files repaired in this run after their bundle failed to open: each is repaired at most once
    // automatically, so a file that is damaged on the server too cannot loop.
    private readonly HashSet<string> _repaired = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Loading on the routines of <paramref name="host"/>; answers atlas requests from now on.</summary>
    public ModuleLoader(ResUpdateManager host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        firstLoadCallFunc = FirstLoadCallFunc;
        SpriteAtlasManager.AtlasRequested += OnAtlasRequested;
    }

    /// <summary>Run when the lobby's bundles are loaded: starts the Lua game.</summary>
    public LoadEndCallFunc firstLoadCallFunc;

    /// <summary>Loads a module's bundles, then runs <paramref name="callFunc"/>, its package's init object and its scene.</summary>
    public void LoadIntoMoudle(int moudleId, LoadEndCallFunc? callFunc) => _host.StartRoutine(LoadMoudleRoutine(moudleId, callFunc, false));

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

    // The lobby is loaded by the pipeline's last stage with the first-load callback; a repair of the lobby runs
    // the whole update again, a repair of another module downloads the file and loads the module again.
    private IEnumerator LoadMoudleRoutine(int moudleId, LoadEndCallFunc? callFunc, bool afterRepair)
    {
        if (LoadConfigFiles.GetMoudleFileList(moudleId) is not { } item)
        {
            Log.Error($"module {moudleId} is not in gamelist.json, so it cannot be loaded");
            _host.OpenRetryDialog(() => Retry(moudleId, callFunc));
            yield break;
        }

        if (!AppConfig.ResBundleMode)
        {
            callFunc?.Invoke();
            MoudleManager.DoModuleInit(item.luapackage, true);
            yield break;
        }

        var directory = AppConfig.DataPath + AppConfig.OsDir + "/";
        var opened = new List<(ResourceBundle Bundle, bool Lua)>();

        // Every file is read on the pool at once (a frame each one after the other), then taken in the list's order.
        var opening = new List<(FileDetail File, ResourceBundleOpenOperation Open)>();
        foreach (var file in item.file)
        {
            if (!ContainedPath.TryResolveBareName(directory, file.name.ToLowerInvariant(), out var path, out var reason))
            {
                Log.Error($"module {moudleId}: the file name \"{file.name}\" {reason}; it is not opened");
                continue;
            }

            // A script bundle is read whole: a damaged script must be found before the game runs it.
            opening.Add((file, ResourceBundle.LoadFromFileAsync(path, verifyContents: file.lua == 1)));
        }

        for (var i = 0; i < opening.Count; i++)
        {
            var (file, open) = opening[i];
            yield return open;
            if (open.Bundle is not { } bundle)
            {
                if (ListedFile(file.name) is { } listed)
                {
                    // The files after it, opened for nothing, are closed once open.
                    for (var later = i + 1; later < opening.Count; later++)
                    {
                        yield return opening[later].Open;
                        opening[later].Open.Bundle?.Unload(true);
                    }

                    Close(opened, moudleId);
                    Repair(moudleId, callFunc, listed, file.lua == 1, open.Error ?? "it cannot be opened");
                    yield break;
                }

                continue;
            }

            opened.Add((bundle, file.lua == 1));
            if (file.lua == 1)
            {
                LuaFileManager.Instance.AddBundle(BundleKey(bundle.Name), bundle);
            }
            else
            {
                ResouseManager.AddBundle(bundle.Name, bundle, moudleId == MoudleManager.LobbyMoudle, moudleId);
            }
        }

        if (afterRepair)
        {
            Log.Info($"module {moudleId} loads after its repair");
        }

        callFunc?.Invoke();
        MoudleManager.DoModuleInit(item.luapackage, true);
        if (!string.IsNullOrEmpty(item.loadscene))
        {
            SceneManager.LoadScene(item.loadscene, LoadSceneMode.Single);
        }
    }

    // The listed file a game-list entry opens (its name, or the same name in another case), or null.
    private static FileItem? ListedFile(string entryName) =>
        LoadConfigFiles.GetFileItem(entryName) ??
        LoadConfigFiles.fileListItems.Values.FirstOrDefault(f => f.fileName.Equals(entryName, StringComparison.OrdinalIgnoreCase));

    // A listed bundle that does not open is damaged: it is forgotten (tag and file) and fetched again, once per
    // run; when it fails again after that, the dialog lets the player try again or quit.
    private void Repair(int moudleId, LoadEndCallFunc? callFunc, FileItem listed, bool isLua, string why)
    {
        var again = !_repaired.Add(listed.fileName);
        Forget(listed.fileName);
        if (again)
        {
            Log.Error($"module {moudleId}: the bundle {listed.fileName} still cannot be opened after it was downloaded again ({why})");
            _host.OpenRetryDialog(() =>
            {
                _repaired.Remove(listed.fileName);
                Fetch(moudleId, callFunc, listed, isLua);
            });
            return;
        }

        Log.Error($"module {moudleId}: the installed bundle {listed.fileName} cannot be opened ({why}); it is deleted and downloaded again");
        Fetch(moudleId, callFunc, listed, isLua);
    }

    private void Fetch(int moudleId, LoadEndCallFunc? callFunc, FileItem listed, bool isLua)
    {
        if (moudleId == MoudleManager.LobbyMoudle)
        {
            _host.RunUpdateAgain();
            return;
        }

        LoadConfigFiles.QueueForRepair(moudleId, listed.fileName, isLua);
        ResDownLoadManager.Instance.AddDownLoadModule(moudleId);
        _host.StartRoutine(LoadWhenDownloaded(moudleId, callFunc));
    }

    private IEnumerator LoadWhenDownloaded(int moudleId, LoadEndCallFunc? callFunc)
    {
        while (ResDownLoadManager.Instance.IsDownLoading(moudleId))
        {
            yield return null;
        }

        // The relay stores the file's tag on the frame after the engine is done.
        yield return null;
        yield return LoadMoudleRoutine(moudleId, callFunc, true);
    }

    private void Retry(int moudleId, LoadEndCallFunc? callFunc)
    {
        if (moudleId == MoudleManager.LobbyMoudle)
        {
            // The game list comes with the manifests: fetch them again.
            _host.RunUpdateAgain();
            return;
        }

        LoadIntoMoudle(moudleId, callFunc);
    }

    // The stored tag is dropped and the file deleted, so the file counts as missing from now on.
    private static void Forget(string bareName)
    {
        Preferences.DeleteKey(bareName);
        var path = AppConfig.DataPath + AppConfig.OsDir + "/" + bareName;
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the damaged bundle {path} cannot be deleted: {e.Message}");
        }

        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Exception("saving the preferences after dropping a damaged bundle", e);
        }
    }

    // The bundles this load opened before one failed are unregistered and closed, so the next load opens them again.
    private static void Close(List<(ResourceBundle Bundle, bool Lua)> opened, int moudleId)
    {
        foreach (var (bundle, lua) in opened)
        {
            if (!lua)
            {
                ResouseManager.UnloadBundleByName(moudleId, bundle.Name.ToLowerInvariant());
            }

            if (bundle.IsLoaded)
            {
                bundle.Unload(true);
            }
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
