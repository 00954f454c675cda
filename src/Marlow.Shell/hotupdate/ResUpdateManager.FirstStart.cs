using System.Collections;
using System.Text;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Networking;
using Marlow.Engine.Routines;
using Marlow.Engine.Storage;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The first start: the content archive and manifests shipped inside the application become the local cache,
/// so only what changed since the build is downloaded. Also the script-called reload of the packaged manifests
/// and the threaded archive copy.
/// </summary>
public sealed partial class ResUpdateManager
{
    /// <summary>A routine that replaces the stored manifests with the packaged copies; a copy that cannot be read leaves the stored one.</summary>
    public Routine LoadLocalConfig() => StartRoutine(LoadLocalConfigRoutine());

    /// <summary>
    /// Copies <see cref="GameConfig.adir"/> + "data.zip" to <see cref="GameConfig.dir"/> + "data.zip" and unpacks
    /// it into <see cref="GameConfig.dir"/> + "Android" on a thread of its own, which reports nothing back.
    /// </summary>
    public void ThreadCopyAndUnZip()
    {
        var source = GameConfig.adir + ManifestNames.DataZip;
        var directory = GameConfig.dir;
        new Thread(() => CopyAndUnZip(source, directory)) { IsBackground = true, Name = "CopyAndUnZip" }.Start();
    }

    /// <summary>Where a manifest is packaged: the two JSON files at the content root, the lists in "Android/".</summary>
    internal static string PackagedManifestLocation(string name)
    {
        var location = AppConfig.AppContentPath() +
                       (name is ManifestNames.VersionJson or ManifestNames.GameListJson ? name : "Android/" + name);
        return Application.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.IPhonePlayer ? "file://" + location : location;
    }

    private IEnumerator FirstCopyZip()
    {
        Log.Info("---------------itor_FirstCopyZip");
        var source = AppConfig.AppContentPath() + ManifestNames.DataZip;
        var destination = AppConfig.DataPath + ManifestNames.DataZip;
        if (!TryCreateDirectory(AppConfig.DataPath))
        {
            Next(UpdateType.loadFiles);
            yield break;
        }

        if (Application.Platform == RuntimePlatform.Android)
        {
            // Packaged content on Android lies inside the application archive: only the request facility reads it.
            TryDelete(destination);
            using var request = HttpRequest.Get(source, new FileDownloadHandler(destination));
            yield return request.SendRequest();
            if (request.Result != HttpRequestResult.Success)
            {
                Log.Warning($"no packaged archive at {source} ({request.Error}); all content comes from the server");
                Next(UpdateType.loadFiles);
                yield break;
            }

            yield return null;
            yield return WaitForEndOfFrame.Instance;
            Next(UpdateType.firstUnZip);
            yield break;
        }

        if (!File.Exists(source))
        {
            Log.Info($"no packaged archive at {source}; all content comes from the server");
            Next(UpdateType.loadFiles);
            yield break;
        }

        var copy = Task.Run(() => File.Copy(source, destination, overwrite: true));
        yield return copy;
        if (copy.Exception is { } failed)
        {
            Log.Error($"the packaged archive {source} cannot be copied: {failed.GetBaseException().Message}; all content comes from the server");
            Next(UpdateType.loadFiles);
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;
        Next(UpdateType.firstUnZip);
    }

    private IEnumerator FirstUnZip()
    {
        Log.Info("---------------itor_FirstUnZip");
        var archive = AppConfig.DataPath + ManifestNames.DataZip;
        var target = AppConfig.DataPath + "Android";
        // Unpacking can take seconds; a worker keeps the frames going. It touches only files.
        var unzip = Task.Run(() => ZipUtil.ExtractToDirectory(archive, target));
        yield return unzip;
        if (unzip.Exception is { } failed)
        {
            Log.Error($"the packaged archive {archive} cannot be unpacked: {failed.GetBaseException().Message}; all content comes from the server");
            TryDelete(archive);
            Next(UpdateType.loadFiles);
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;
        TryDelete(archive);
        Next(UpdateType.firstLoadFiles);
    }

    // Stores the packaged manifests and marks every packaged file as installed. Any unreadable manifest
    // abandons the first-start work for this run; it is repeated at the next start.
    private IEnumerator FirstLoadFiles()
    {
        Log.Info("---------------itor_FirstLoadLocalFile");
        foreach (var name in loadingFileName)
        {
            var location = PackagedManifestLocation(name);
            Log.Info("---------------itor_FirstLoadLocalFile     " + location);
            using var request = HttpRequest.Get(location, new BufferDownloadHandler(HotUpdateSettings.ReadMaxManifestBytes(Settings.Current)));
            yield return request.SendRequest();
            if (PackagedManifest(name, request) is not { } text)
            {
                Log.Error(location + " " + (request.Error ?? "is not a usable " + name));
                Next(UpdateType.loadFiles);
                yield break;
            }

            Preferences.SetString(name, text);
            if (name == ManifestNames.FilesTxt)
            {
                StorePackagedFileList(text, request.DownloadHandler!.Data ?? Encoding.UTF8.GetBytes(text));
            }
        }

        Preferences.SetString(FirstUnZipKey, "1");
        SavePreferences();
        LoadConfigFiles.Init();
        yield return WaitForEndOfFrame.Instance;
        Next(UpdateType.loadFiles);
    }

    private IEnumerator LoadLocalConfigRoutine()
    {
        foreach (var name in loadingFileName)
        {
            var location = PackagedManifestLocation(name);
            using var request = HttpRequest.Get(location, new BufferDownloadHandler(HotUpdateSettings.ReadMaxManifestBytes(Settings.Current)));
            yield return request.SendRequest();
            if (PackagedManifest(name, request) is { } text)
            {
                Preferences.SetString(name, text);
            }
            else
            {
                Log.Error($"LoadLocalConfig: {location} cannot be read ({request.Error ?? "not a usable " + name}); the stored {name} stays");
            }
        }

        SavePreferences();
    }

    // The text of a packaged manifest that was read and is a usable copy (logged when it is not), or null.
    private static string? PackagedManifest(string name, HttpRequest request)
    {
        if (request.Result != HttpRequestResult.Success || request.DownloadHandler?.Data is not { } body)
        {
            return null;
        }

        var problem = ManifestCheck.TryReadBody(body, out var text, out var notText) ? ManifestCheck.Problem(name, text) : notText;
        if (problem != null)
        {
            Log.Error($"the packaged {name} {problem}");
            return null;
        }

        return text;
    }

    // The unpacked files count as installed with the packaged list's tags; LoadConfigFiles still checks that
    // each one exists, so a file missing from the archive is downloaded.
    private static void StorePackagedFileList(string text, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(AppConfig.DataPath + ManifestNames.FilesTxt, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {AppConfig.DataPath + ManifestNames.FilesTxt}: {e.Message}");
        }

        foreach (var line in FileListEntry.Lines(text))
        {
            if (FileListEntry.TryParse(line, out var entry) && entry.BareName.Length > 0)
            {
                Preferences.SetString(entry.BareName, entry.Md5);
            }
        }
    }

    private static void CopyAndUnZip(string source, string directory)
    {
        var archive = directory + ManifestNames.DataZip;
        try
        {
            using (var request = HttpRequest.Get(source, new FileDownloadHandler(archive)))
            {
                request.SendRequest();
                while (!request.IsDone)
                {
                    Thread.Sleep(10);
                }

                if (request.Result != HttpRequestResult.Success)
                {
                    Log.Error("线程加载data.zip出错.");
                    Log.Error($"{source}: {request.Error}");
                    return;
                }
            }

            Log.Info("data.zip copy success.");
            Directory.CreateDirectory(directory + "Android");
            ZipUtil.ExtractToDirectory(archive, directory + "Android");
            File.Delete(archive);
        }
        catch (Exception e)
        {
            // A thread of its own: nothing may escape it, or the process would end.
            Log.Error($"ThreadCopyAndUnZip {source}: {e.Message}");
        }
    }

    private static bool TryCreateDirectory(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create {path}: {e.Message}; all content comes from the server");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot delete {path}: {e.Message}");
        }
    }
}
