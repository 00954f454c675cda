using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Routines;
using Marlow.Engine.Storage;

namespace Marlow.Shell.HotUpdate;

/// <summary>The stages that run at every start: manifests, the check, the download decision and the finish.</summary>
public sealed partial class ResUpdateManager
{
    private IEnumerator SkipFilesOperation()
    {
        LoadConfigFiles.Init();
        Next(UpdateType.loadFiles);
        yield break;
    }

    // Fetches the four manifests in order; any failure starts the pass again after a pause, without limit. A
    // manifest counts only when it is a usable copy of its kind (ManifestCheck), and the four are stored
    // together once all of them are good, so the stored set is never a mix of passes or a damaged answer.
    private IEnumerator LoadFiles()
    {
        if (!AppConfig.isResUpdate || GameConfig.isReview)
        {
            Next(UpdateType.loadSucess);
            yield break;
        }

        var limit = HotUpdateSettings.ReadMaxManifestBytes(Settings.Current);
        while (true)
        {
            Log.Info("---------------加载配置文件");
            SysPrompt.HideSysPrompt();
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in loadingFileName)
            {
                Log.Info("正在加载 " + name);
                loadFileFaild = false;
                var url = GameConfig.HotfixURL + name;
                if (!IsWebUrl(url))
                {
                    Log.Error($"ReadNetFile {url} failed: the update server's address is not an http or https URL");
                    loadFileFaild = true;
                    break;
                }

                using (var request = HttpRequest.Get(url, new BufferDownloadHandler(limit)))
                {
                    request.Timeout = Math.Max(0, timeOut);
                    yield return request.SendRequest();
                    string? problem;
                    var text = "";
                    if (request.Result != HttpRequestResult.Success || request.DownloadHandler?.Data is not { } body)
                    {
                        problem = request.Error ?? "no answer";
                    }
                    else
                    {
                        problem = ManifestCheck.TryReadBody(body, out text, out var notText) ? ManifestCheck.Problem(name, text) : notText;
                        problem = problem == null ? null : "the answer " + problem;
                    }

                    if (problem == null)
                    {
                        Log.Info("ReadNetFile Success " + name + "\t" + Shortened(text));
                        texts[name] = text;
                    }
                    else
                    {
                        Log.Error($"ReadNetFile {url} failed: {problem}");
                        loadFileFaild = true;
                    }
                }

                if (loadFileFaild)
                {
                    break;
                }
            }

            if (!loadFileFaild && texts.TryGetValue(ManifestNames.GameListJson, out var gameList) && texts.TryGetValue(ManifestNames.FilesTxt, out var fileList) &&
                ManifestCheck.SetProblem(gameList, fileList) is { } mismatch)
            {
                Log.Error($"ReadNetFile {GameConfig.HotfixURL}: the manifests do not fit together: {mismatch}");
                loadFileFaild = true;
            }

            if (!loadFileFaild)
            {
                foreach (var (name, text) in texts)
                {
                    Preferences.SetString(name, text);
                }

                SavePreferences();
                break;
            }

            SysPrompt.ShowSysPrompt(DownloadErrorPrompt);
            yield return new WaitForSeconds(loadFileFaildWaitTime);
        }

        _manifestsFetched = true;
        Next(UpdateType.checkUpdate);
    }

    // The update base comes from the login configuration: only the web, never local files.
    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    // A manifest may be megabytes; the log keeps its beginning.
    private static string Shortened(string text) =>
        text.Length <= LoggedManifestCharacters ? text : text[..LoggedManifestCharacters] + $"… ({text.Length} characters)";

    private IEnumerator CheckUpdate()
    {
        if (!ApplyVersionJson())
        {
            yield break;
        }

        if (isClearCache)
        {
            ClearCache();
        }

        Next(UpdateType.extractFiles);
    }

    private IEnumerator ExtractFiles()
    {
        Log.Info("---------------Itor_ExtractFile");
        Next(UpdateType.downLoad);
        yield break;
    }

    // Only the base module is brought up to date here; the others download when the game asks for them.
    private IEnumerator DownLoad()
    {
        Log.Info("---------------Itor_DownLoad");
        ReportStartStep(1);
        if (AppConfig.isResUpdate)
        {
            LoadConfigFiles.Init();
            if (HotUpdateSettings.ReadVerifyOnStart(Settings.Current))
            {
                yield return VerifyInstalledFiles();
            }

            if (LoadConfigFiles.CheckNeedUpdate(1))
            {
                ResDownLoadManager.Instance.AddDownLoadModule(1);
                Next(UpdateType.loadingWait);
                yield break;
            }
        }

        Next(UpdateType.loadSucess);
    }

    // Every installed file's digest, read on a worker; what differs is forgotten and the lists are built again.
    private static IEnumerator VerifyInstalledFiles()
    {
        var files = InstalledFileCheck.CheckableFiles();
        var directory = AppConfig.DataPath + AppConfig.OsDir + "/";
        var check = Task.Run(() => InstalledFileCheck.FindDamaged(files, directory));
        yield return check;
        if (check.Exception is { } failed)
        {
            Log.Error("verify: the installed files could not be checked: " + failed.GetBaseException().Message);
            yield break;
        }

        Log.Info($"verify: {files.Count} installed files checked, {check.Result.Count} damaged");
        if (check.Result.Count > 0)
        {
            InstalledFileCheck.Repair(check.Result);
            LoadConfigFiles.Init();
        }
    }

    private IEnumerator LoadingWait()
    {
        GameEvent.RegisterEvent(EventOwner, GameEventType.Res_OverUpdate, OverUpdate);
        yield break;
    }

    private IEnumerator LoadSucess()
    {
        if (AppConfig.isResUpdate)
        {
            RecordAppliedVersion();
        }

        InitSDKEnd_LoadModule();
        ReportStartStep(2);
        yield break;
    }

    // The version counts as applied only once this run has fetched four good manifests and the lobby is
    // installed from them; a review build fetches nothing and records the server's version as it is.
    private void RecordAppliedVersion()
    {
        if (GameConfig.loginVersionData is not { } record)
        {
            Log.Warning("ResUpdateManager: no server record is chosen, so no applied hotfix version is stored");
            return;
        }

        if (!GameConfig.isReview)
        {
            if (!_manifestsFetched)
            {
                Log.Warning("ResUpdateManager: the manifests were not fetched in this run, so the applied hotfix version is not stored");
                return;
            }

            if (!LoadConfigFiles.IsModuleInstalled(ManifestCheck.LobbyModule))
            {
                Log.Warning("ResUpdateManager: not every file of the lobby is installed, so the applied hotfix version is not stored");
                return;
            }
        }

        Preferences.SetString(GameConfig.ClientHotFixVersionKey, record.hotfixVersion);
        SavePreferences();
    }

    /// <summary>
    /// Reads the stored "version.json" into the version fields and decides the cache wipe. False when it is not
    /// a JSON object: the pipeline stops, and the player may fetch the manifests again or quit.
    /// </summary>
    private bool ApplyVersionJson()
    {
        var text = Preferences.GetString(ManifestNames.VersionJson);
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            root = null;
        }

        if (root == null)
        {
            Log.Error("ResUpdateManager: the server's version.json is not a JSON object; the update stops");
            OpenRetryDialog(() => Next(UpdateType.loadFiles));
            return false;
        }

        // Without "resVersion" the version fields keep what they hold.
        if (root.TryGetPropertyValue("resVersion", out var resVersion) && resVersion != null)
        {
            netResVersion = JsonText(resVersion);
            var parts = netResVersion.Split('.');
            appVersion = parts[0];
            if (parts.Length > 1)
            {
                hotfixVersion1 = parts[1];
            }

            if (parts.Length > 2)
            {
                hotfixVersion2 = parts[2];
            }
        }

        if (root.TryGetPropertyValue("netVersion", out var net) && net != null)
        {
            netVersion = JsonText(net);
        }

        var clearCache = root.TryGetPropertyValue(ClearCacheKey, out var clear) && clear != null ? JsonText(clear) : "";
        var stored = Preferences.GetString(ClearCacheKey);
        isClearCache = stored.Length > 0 && stored != clearCache;
        Preferences.SetString(ClearCacheKey, clearCache);
        SavePreferences();
        return true;
    }

    private static void ReportStartStep(int stepId) =>
        GameManager.Ready(Device.DeviceInteract.Instance, "start-up step report " + stepId)?.SendStartStep(stepId);

    // The per-file tags stay, so every listed file downloads again. The engine keeps no cache of opened
    // bundles besides these files, so deleting them is the whole wipe.
    private static void ClearCache()
    {
        var root = AppConfig.DataPath;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Files that cannot be deleted are left; they are checked again before use.
                }
            }
        }

        Log.Info("清除缓存");
    }

    // A JSON string as its characters, anything else as its JSON text.
    private static string JsonText(JsonNode node) =>
        node is JsonValue value && value.TryGetValue<string>(out var s) ? s : node.ToJsonString();
}
