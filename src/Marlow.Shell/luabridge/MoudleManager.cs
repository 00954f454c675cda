using System.Text;
using System.Text.Json;
using Marlow.Engine.Diagnostics;
using Marlow.Lua.Runtime;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Resources;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Game modules: entering a module (or queueing its download while it is out of date), loading a module's
/// script and resource bundles, creating and releasing a package's init object, deleting a module's files
/// to force a fresh download, and going back to the lobby (module 1, whose bundles stay loaded). Main
/// thread only.
/// </summary>
public static class MoudleManager
{
    /// <summary>The lobby module.</summary>
    public const int LobbyMoudle = 1;

    /// <summary>The scene the lobby runs in.</summary>
    public const string LobbyScene = "MainGame";

    /// <summary>The package configuration, in the package directory.</summary>
    public const string ConfigFileName = "mconfig.json";

    /// <summary>The module the player is in (1 = lobby).</summary>
    public static int currentMoudle = LobbyMoudle;

    /// <summary>Init objects of packages started to stay for the whole run, by package name; never released.</summary>
    public static readonly Dictionary<string, LuaTableRef> notReleaseLuaTable = new(StringComparer.Ordinal);

    /// <summary>Enters a module: queues its download when the manifests say it is out of date, otherwise loads it.</summary>
    public static void LoadIntoMoudle(int moudleID)
    {
        if (LoadConfigFiles.CheckNeedUpdate(moudleID))
        {
            Log.Info("   需要更新  " + moudleID);
            ResDownLoadManager.Instance.AddDownLoadModule(moudleID);
            return;
        }

        // The routine's first step runs at once: without bundles the init object exists before the id changes.
        GameManager.Ready(ResUpdateManager.Instance, "loading module " + moudleID)?.LoadIntoMoudle(moudleID, null);
        currentMoudle = moudleID;
        Log.Info("   不需要更新  " + moudleID);
    }

    /// <summary>Leaves the current module: opens the lobby scene, unloads the module's script bundles, back to module 1.</summary>
    public static void BackToLobby()
    {
        GameManager.Ready(ResUpdateManager.Instance, "opening the lobby scene")?.LoadScene(LobbyScene, null);
        if (LoadConfigFiles.GetMoudleFileList(currentMoudle) is { } item)
        {
            foreach (var file in item.file)
            {
                if (file.lua == 1)
                {
                    LuaFileManager.Instance.Dispose(file.name);
                }
            }
        }

        currentMoudle = LobbyMoudle;
    }

    /// <summary>Loads the module's script bundles synchronously, in list order; missing files are skipped.</summary>
    public static void LoadLuaMoudle(int moudleID)
    {
        if (LoadConfigFiles.GetMoudleFileList(moudleID) is not { } item)
        {
            return;
        }

        foreach (var file in item.file)
        {
            if (file.lua == 1)
            {
                LuaFileManager.Instance.AddBundle(file.name);
            }
        }
    }

    /// <summary>
    /// Loads the module's resource bundles synchronously (shared when the module is the lobby), then calls
    /// <paramref name="action"/>. Without resource bundles nothing happens and the action is not called.
    /// </summary>
    public static void LoadResMoudle(int moudleID, Action? action) => LoadResources(moudleID, null, action);

    /// <summary>
    /// <see cref="LoadResMoudle"/>, skipping bundles whose names contain any comma-separated piece of
    /// <paramref name="filter"/> (an empty piece is in every name, so an empty filter skips everything).
    /// </summary>
    public static void LoadResMoudleFilter(int moudleID, string filter, Action? action)
    {
        ArgumentNullException.ThrowIfNull(filter);
        LoadResources(moudleID, filter.Split(','), action);
    }

    /// <summary>
    /// Reads the package's "mconfig.json" and creates its init object through
    /// <c>require(package/init).New()</c>; it becomes <see cref="GameManager.MInitLuaTable"/>, and with
    /// <paramref name="releaseDestory"/> false it is also kept for the whole run (the first one per package).
    /// A missing configuration or an empty "init" changes nothing; a malformed one clears the current object.
    /// </summary>
    public static void DoModuleInit(string? luapackage, bool releaseDestory = true)
    {
        if (string.IsNullOrEmpty(luapackage))
        {
            return;
        }

        try
        {
            if (ReadConfig(luapackage) is not { Length: > 0 } text)
            {
                return;
            }

            using var document = JsonDocument.Parse(text);
            var init = document.RootElement.GetProperty("init").GetString();
            if (string.IsNullOrEmpty(init))
            {
                return;
            }

            var chunk = string.Format("local tmp = require (\"{1}/{0}\").New() return tmp", init, luapackage);
            if (LuaManager.Instance?.SafeDoString(chunk) is not { } results)
            {
                return;
            }

            var table = results[0] as LuaTableRef;
            if (!releaseDestory && table != null && !notReleaseLuaTable.ContainsKey(luapackage))
            {
                notReleaseLuaTable[luapackage] = table;
            }

            GameManager.Instance.MInitLuaTable = table;
        }
        catch (Exception)
        {
            // Unreadable file, malformed JSON, a missing or non-string "init", no result: no current object.
            GameManager.Instance.MInitLuaTable = null;
        }
    }

    /// <summary>Calls the current init object's "gc" (when it has one) and releases it; a Lua error keeps it.</summary>
    public static void ReleaseModuleInit()
    {
        var manager = GameManager.Instance;
        if (manager.MInitLuaTable is not { } table)
        {
            return;
        }

        try
        {
            if (table["gc"] is LuaFunctionRef gc)
            {
                using (gc)
                {
                    gc.Invoke(table);
                }
            }

            // A kept package's object stays referenced by the keep list.
            if (!notReleaseLuaTable.ContainsValue(table))
            {
                table.Dispose();
            }

            manager.MInitLuaTable = null;
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    /// <summary>
    /// Deletes the module's downloaded files and marks it out of date, so the next entry downloads it again.
    /// A failing delete stops with an exception and leaves the mark unset.
    /// </summary>
    public static void DeleteMoudleFile(int moudleID)
    {
        if (LoadConfigFiles.GetMoudleFileList(moudleID) is { } item)
        {
            foreach (var file in item.file)
            {
                // Names come from the server's game list: only files of the download directory are deleted.
                if (ContainedPath.TryResolveBareName(AppConfig.DataPath + AppConfig.OsDir + "/", file.name, out var path, out _) && File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }

        LoadConfigFiles.AddNeedUpdateModule(moudleID);
    }

    /// <summary>Forgets the module state (tests start each case as a fresh process).</summary>
    internal static void Reset()
    {
        currentMoudle = LobbyMoudle;
        notReleaseLuaTable.Clear();
    }

    private static void LoadResources(int moudleID, string[]? filter, Action? action)
    {
        if (!AppConfig.ResBundleMode)
        {
            return;
        }

        if (LoadConfigFiles.GetMoudleFileList(moudleID) is { } item)
        {
            foreach (var file in item.file)
            {
                if (file.lua == 1 || (filter != null && containsArr(filter, file.name)))
                {
                    continue;
                }

                if (!ContainedPath.TryResolveBareName(AppConfig.DataPath + AppConfig.OsDir + "/", file.name, out var path, out var reason))
                {
                    Log.Error($"module {moudleID}: the file name \"{file.name}\" {reason}; it is not opened");
                    continue;
                }

                ResouseManager.AddBundle(file.name, path, moudleID == LobbyMoudle, moudleID);
            }
        }

        action?.Invoke();
    }

    private static string? ReadConfig(string luapackage)
    {
        if (AppConfig.LuaBundleMode)
        {
            return LuaFileManager.Instance.ReadZipFile(luapackage + "/" + ConfigFileName) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;
        }

        if (!ContainedPath.TryResolveRelativePath(AppConfig.LuaAssetsDir, luapackage, out var directory, out var reason))
        {
            Log.Error($"the Lua package \"{luapackage}\" {reason}; its {ConfigFileName} is not read");
            return null;
        }

        var path = directory + "/" + ConfigFileName;
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    // True when key contains any element of arr.
    private static bool containsArr(string[] arr, string key)
    {
        foreach (var piece in arr)
        {
            if (key.Contains(piece, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
