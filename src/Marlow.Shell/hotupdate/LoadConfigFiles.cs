using System.Globalization;
using System.Text.Json;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Turns the stored manifests into the per-module lists of files to download, answers whether a module
/// needs an update and how big it is, and maps sprite atlases to bundles. The download worker calls
/// <see cref="CheckUpdateList"/> and <see cref="MoudleUpdateFinish"/> while the main thread may rebuild, so
/// every use of <see cref="updateFiles"/> takes one lock.
/// </summary>
public static class LoadConfigFiles
{
    private static readonly object Gate = new();

    /// <summary>Files that need an update, in file-list order.</summary>
    public static List<FileItem> updateFilesTxt = [];

    /// <summary>Every listed file by bare name.</summary>
    public static Dictionary<string, FileItem> fileListItems = new(StringComparer.Ordinal);

    /// <summary>Per module id, the module's files that need an update (never an empty list).</summary>
    public static Dictionary<int, List<FileItem>> updateFiles = [];

    /// <summary>The parsed game list, or null.</summary>
    public static GameList? gamelist;

    /// <summary>Atlas name to the name of the bundle holding it.</summary>
    public static Dictionary<string, string> spriteAtlasMaping = new(StringComparer.Ordinal);

    /// <summary>Bundle name to its atlases.</summary>
    public static Dictionary<string, List<string>> spriteAtlasReverseMaping = new(StringComparer.Ordinal);

    /// <summary>Rebuilds every list and map from the manifests in the preference store.</summary>
    public static void Init()
    {
        lock (Gate)
        {
            updateFilesTxt = [];
            updateFiles = [];
            fileListItems = new Dictionary<string, FileItem>(StringComparer.Ordinal);
            InitFileTxt();
            InitGameList();
        }

        InitSpriteAtlasMaping();
    }

    /// <summary>True exactly when the module has files to download.</summary>
    public static bool CheckNeedUpdate(int moudleID)
    {
        lock (Gate)
        {
            return updateFiles.TryGetValue(moudleID, out var list) && list.Count > 0;
        }
    }

    /// <summary>The module's files to download, or null.</summary>
    public static List<FileItem>? CheckUpdateList(int moudleID)
    {
        lock (Gate)
        {
            return updateFiles.GetValueOrDefault(moudleID);
        }
    }

    /// <summary>
    /// The module's download size as shown to the player: whole kilobytes up to 1000 KB ("500KB"), above that
    /// megabytes with two decimals ("0.98MB"). Summed in single precision. "0KB" for a module with nothing to download.
    /// </summary>
    public static string GetNeedUpdateSize(int moudleID)
    {
        float sum = 0;
        lock (Gate)
        {
            if (updateFiles.TryGetValue(moudleID, out var list))
            {
                foreach (var item in list)
                {
                    sum += item.fileSize;
                }
            }
        }

        var kilobytes = sum / 1024f;
        return kilobytes > 1000f
            ? (sum / 1048576f).ToString("F2", CultureInfo.InvariantCulture) + "MB"
            : ((int)kilobytes).ToString(CultureInfo.InvariantCulture) + "KB";
    }

    /// <summary>Drops the module's list: its last file is complete.</summary>
    public static void MoudleUpdateFinish(int moudleID)
    {
        lock (Gate)
        {
            updateFiles.Remove(moudleID);
        }
    }

    /// <summary>The module's entry of the game list, or null (also without a game list).</summary>
    public static GameItem? GetMoudleFileList(int moudleID)
    {
        lock (Gate)
        {
            return gamelist?.GetGameItem(moudleID);
        }
    }

    /// <summary>
    /// Marks every listed file of the module as outdated (its stored tag is deleted) and makes them the
    /// module's download list, so the module downloads again.
    /// </summary>
    public static void AddNeedUpdateModule(int moudleId)
    {
        lock (Gate)
        {
            if (gamelist?.GetGameItem(moudleId) is not { } module)
            {
                return;
            }

            var list = new List<FileItem>();
            foreach (var entry in module.file)
            {
                if (fileListItems.TryGetValue(entry.name, out var listed))
                {
                    list.Add(new FileItem(listed.fileName, listed.md5, listed.fileSize, entry.lua == 1));
                    Preferences.DeleteKey(listed.fileName);
                }
            }

            if (list.Count > 0)
            {
                updateFiles[moudleId] = list;
            }
        }
    }

    /// <summary>
    /// Whether the module can run from the installed files: every file entry of the module names at least one
    /// listed file, and every listed file it names is on disk with its listed size and recorded as installed
    /// with the list's tag. False without a game list or for a module it does not have.
    /// </summary>
    public static bool IsModuleInstalled(int moudleID)
    {
        lock (Gate)
        {
            if (gamelist?.GetGameItem(moudleID) is not { } module)
            {
                return false;
            }

            var listed = new List<FileItem>(fileListItems.Values);
            var index = new NameSuffixIndex(listed.ConvertAll(f => f.fileName));
            var matches = new List<int>();
            var directory = AppConfig.DataPath + AppConfig.OsDir + "/";
            foreach (var entry in module.file)
            {
                matches.Clear();
                index.FindEndingWith(entry.name, matches);
                if (matches.Count == 0)
                {
                    return false;
                }

                foreach (var position in matches)
                {
                    var file = listed[position];
                    var info = new FileInfo(directory + file.fileName);
                    if (!info.Exists || info.Length != file.fileSize || !Preferences.HasKey(file.fileName) || Preferences.GetString(file.fileName) != file.md5)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Puts one listed file back on the module's download list and drops its stored tag, so the download engine
    /// fetches it again (a damaged file found while the game runs). False when the file list has no such file.
    /// </summary>
    public static bool QueueForRepair(int moudleID, string bareName, bool isLua)
    {
        lock (Gate)
        {
            if (!fileListItems.TryGetValue(bareName, out var listed))
            {
                return false;
            }

            Preferences.DeleteKey(bareName);
            if (!updateFiles.TryGetValue(moudleID, out var list))
            {
                updateFiles[moudleID] = list = [];
            }

            if (!list.Exists(f => f.fileName == bareName))
            {
                list.Add(new FileItem(listed.fileName, listed.md5, listed.fileSize, isLua));
            }

            return true;
        }
    }

    /// <summary>The listed file with that bare name, or null.</summary>
    public static FileItem? GetFileItem(string fileName)
    {
        lock (Gate)
        {
            return fileListItems.GetValueOrDefault(fileName);
        }
    }

    public static string? GetSpriteAtlasBundleName(string atlasName) => spriteAtlasMaping.GetValueOrDefault(atlasName);

    public static List<string>? GetBundleSpriteAtlas(string bundleName) => spriteAtlasReverseMaping.GetValueOrDefault(bundleName);

    /// <summary>Empties every list and map and forgets the game list (tests, and a host that restarts the shell).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            updateFilesTxt = [];
            updateFiles = [];
            fileListItems = new Dictionary<string, FileItem>(StringComparer.Ordinal);
            gamelist = null;
        }

        spriteAtlasMaping = new Dictionary<string, string>(StringComparer.Ordinal);
        spriteAtlasReverseMaping = new Dictionary<string, List<string>>(StringComparer.Ordinal);
    }

    // A listed file counts as installed when it is there with the listed size and its stored tag is the list's.
    // Any other file still to download is deleted, unless it is the start of this very version, which is kept
    // and resumed: an MD5 tag (checked when the download ends), no longer than listed, and no older version's tag.
    private static void InitFileTxt()
    {
        var dataPath = AppConfig.DataPath;
        var root = dataPath[..^1];
        var directories = new HashSet<string>(StringComparer.Ordinal);
        var listings = new Dictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        var text = Preferences.GetString(ManifestNames.FilesTxt);
        var (lastFolder, lastDirectory) = ("", "");
        foreach (var range in FileListEntry.LineRanges(text))
        {
            var line = text.AsSpan()[range];
            if (!FileListEntry.TryParse(line, out var entry))
            {
                Log.Error($"files.txt: entry \"{line}\" rejected: it needs three fields separated by \"|\"");
                continue;
            }

            // The engine stores every file as the download directory + its bare name, so that must be a plain name too.
            var bareName = entry.BareName;
            if (!ContainedPath.TryResolveListedPath(root, entry.Path, out var localFile, out var reason))
            {
                Log.Error($"files.txt: entry \"{line}\" rejected: its path {reason}");
                continue;
            }

            if (ContainedPath.BareNameProblem(bareName) is { } bad)
            {
                Log.Error($"files.txt: entry \"{line}\" rejected: its path {bad}");
                continue;
            }

            // Lines name few directories (mostly "/Android/"): each one's local path is made once.
            var folder = entry.Path.AsSpan(0, entry.Path.Length - bareName.Length);
            if (!folder.SequenceEqual(lastFolder))
            {
                (lastFolder, lastDirectory) = (folder.ToString(), Path.GetDirectoryName(localFile) ?? "");
            }

            var directory = lastDirectory;
            EnsureDirectory(directory, directories);
            var onDisk = Listing(directory, bareName, listings);
            var exists = onDisk >= 0;
            var length = exists ? onDisk : 0;
            var stored = Preferences.HasKey(bareName) ? Preferences.GetString(bareName) : null;
            if (!(exists && length == entry.Size && stored == entry.Md5))
            {
                if (onDisk == IsDirectory)
                {
                    DeleteDirectory(localFile);
                }

                var resumable = exists && DownloadIntegrity.IsMd5Tag(entry.Md5) && length <= entry.Size && (stored == null || stored == entry.Md5);
                if (exists && !resumable)
                {
                    TryDelete(localFile);
                }

                if (stored != null)
                {
                    // The file is not what the tag says: it counts as not installed until a download completes.
                    Preferences.DeleteKey(bareName);
                }

                updateFilesTxt.Add(new FileItem(bareName, entry.Md5, entry.Size));
                Log.Info("加入待更新列表  " + bareName);
            }

            fileListItems[bareName] = new FileItem(bareName, entry.Md5, entry.Size);
        }

    }

    private static void InitGameList()
    {
        var text = Preferences.GetString(ManifestNames.GameListJson);
        if (text.Length == 0)
        {
            return;
        }

        if (ManifestCheck.GameListProblem(text, fetched: false, out var parsed) is { } problem)
        {
            Log.Error($"gamelist.json cannot be used, no module is updated or loaded: it {problem}");
            gamelist = null;
            return;
        }

        gamelist = parsed!;
        var index = new NameSuffixIndex(updateFilesTxt.ConvertAll(f => f.fileName));
        var matches = new List<int>();
        foreach (var module in gamelist.gameitem)
        {
            if (gamelist.GetGameItem(module.id) != module)
            {
                Log.Error($"gamelist.json: module id {module.id} is listed more than once; only the first counts");
                continue;
            }

            var list = new List<FileItem>();
            foreach (var entry in module.file)
            {
                matches.Clear();
                index.FindEndingWith(entry.name, matches);
                foreach (var position in matches)
                {
                    var item = updateFilesTxt[position];
                    item.isLua = entry.lua == 1;
                    list.Add(item);
                }
            }

            if (list.Count > 0)
            {
                updateFiles[module.id] = list;
            }
        }

        Log.Info("InitGameList : " + updateFiles.Count);
    }

    private static void InitSpriteAtlasMaping()
    {
        var forward = new Dictionary<string, string>(StringComparer.Ordinal);
        var reverse = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in FileListEntry.Lines(Preferences.GetString(ManifestNames.SpriteAtlasTxt)))
        {
            var fields = line.Split('|');
            if (fields.Length < 2)
            {
                Log.Error($"spriteAtlas.txt: entry \"{line}\" skipped: it needs two fields separated by \"|\"");
                continue;
            }

            var atlas = fields[0];
            var bundle = ManifestCheck.AtlasBundle(fields[1]);
            if (ContainedPath.BareNameProblem(bundle) is { } bad)
            {
                Log.Error($"spriteAtlas.txt: entry \"{line}\" skipped: its bundle name {bad}");
                continue;
            }

            forward[atlas] = bundle;
            if (!reverse.TryGetValue(bundle, out var atlases))
            {
                reverse[bundle] = atlases = [];
            }

            if (!atlases.Contains(atlas))
            {
                atlases.Add(atlas);
            }
        }

        spriteAtlasMaping = forward;
        spriteAtlasReverseMaping = reverse;
        Log.Info("InitSpriteAtlasMaping : " + reverse.Count);
    }

    private const long Missing = -1;
    private const long IsDirectory = -2;

    // The length of the file at the path, Missing, or IsDirectory, from one listing per directory: a start with
    // thousands of files reads its download directory once instead of asking for each file.
    private static long Listing(string directory, string name, Dictionary<string, Dictionary<string, long>> listings)
    {
        if (!listings.TryGetValue(directory, out var entries))
        {
            listings[directory] = entries = List(directory);
        }

        return entries.TryGetValue(name, out var length) ? length : Missing;
    }

    private static Dictionary<string, long> List(string directory)
    {
        // The file system decides what a name matches; the case-insensitive ones are those of Windows and macOS.
        var comparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        var entries = new Dictionary<string, long>(comparer);
        try
        {
            var listing = new System.IO.Enumeration.FileSystemEnumerable<(string Name, long Length)>(
                directory,
                (ref System.IO.Enumeration.FileSystemEntry e) => (e.FileName.ToString(), e.IsDirectory ? IsDirectory : e.Length),
                new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = 0 });
            foreach (var (name, length) in listing)
            {
                entries[name] = length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"files.txt: the directory {directory} cannot be read: {e.Message}");
        }

        return entries;
    }

    private static void EnsureDirectory(string directory, HashSet<string> known)
    {
        if (directory.Length == 0 || !known.Add(directory) || Directory.Exists(directory))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"files.txt: cannot create the directory {directory}: {e.Message}");
        }
    }

    // A directory where a listed file belongs (a damaged installation) would block its download for ever.
    private static void DeleteDirectory(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
            Log.Warning($"files.txt: {path} was a directory, not the listed file; it is deleted and the file downloaded again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"files.txt: cannot delete the directory {path} that stands where a listed file belongs: {e.Message}");
        }
    }

    private static void TryDelete(string localFile)
    {
        try
        {
            File.Delete(localFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"files.txt: cannot delete the outdated file {localFile}: {e.Message}");
        }
    }
}
