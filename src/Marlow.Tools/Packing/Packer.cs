using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Bundles;
using Marlow.Engine.Serialization;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;

namespace Marlow.Tools.Packing;

/// <summary>
/// Builds what the update server publishes for one hotfix version from a content folder (layout in
/// README.md beside this file): the script and resource bundles, "files.txt", "gamelist.json",
/// "version.json", "spriteAtlas.txt", and under "StreamingAssets/" the packaged "data.zip" with the
/// manifests the player reads on its first start. Every input problem is collected and reported together
/// before anything is written; the output folder is replaced only by a complete new one. The same input
/// gives the same bytes.
/// </summary>
public sealed class Packer
{
    /// <summary>The folder of the output that the player ships as its packaged content.</summary>
    public const string PackagedFolder = "StreamingAssets";

    /// <summary>The folder of the content and of the output that holds the remote images (the image cache's content server).</summary>
    public const string RemoteImageFolder = "cdn";

    /// <summary>
    /// The folder of the content that holds the game's built-in resources (map images, ...); they ship with the
    /// packaged content, in its <see cref="PackagedResourcesFolder"/>.
    /// </summary>
    public const string BuiltInFolder = "builtin";

    /// <summary>The folder inside <see cref="PackagedFolder"/> that the player adds to its built-in resources.</summary>
    public const string PackagedResourcesFolder = "Resources";

    private readonly PackOptions _options;
    private readonly TextWriter _progress;

    public Packer(PackOptions options, TextWriter? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _progress = progress ?? TextWriter.Null;
    }

    /// <exception cref="PackException">The input cannot be packed, or the output cannot be written.</exception>
    public PackResult Pack()
    {
        var problems = new List<string>();
        var warnings = new List<string>();
        var content = Path.GetFullPath(_options.ContentDirectory);
        var output = Path.GetFullPath(_options.OutputDirectory);
        var scramble = CheckOptions(content, output, problems);
        if (problems.Count > 0)
        {
            throw new PackException(problems);
        }

        _progress.WriteLine($"packing {content}");
        var modules = ReadModuleList(content, problems);
        var drawn = Images.ImageRecipes.Render(content, problems, _options.Memo);
        if (drawn.Count > 0)
        {
            _progress.WriteLine($"  drew {drawn.Count} images from {Images.ImageRecipes.FileName}");
        }

        var scanner = new ContentScanner(content, problems, drawn);
        scanner.Scan();
        scanner.CheckAtlases();
        var atlases = MapAtlases(scanner.Bundles.Values, problems);
        if (modules != null)
        {
            CheckModules(modules, scanner, problems);
        }

        var findings = new List<string>();
        new ContentChecks(scanner, modules, findings).Run();
        if (_options.WarnOnly)
        {
            warnings.AddRange(findings);
        }
        else
        {
            problems.AddRange(findings);
        }

        if (problems.Count > 0 || modules == null)
        {
            throw new PackException(problems, warnings);
        }

        var built = new SortedDictionary<string, (byte[] Bytes, PackedFile File)>(StringComparer.Ordinal);
        var builtNow = new List<string>();
        foreach (var bundle in scanner.Bundles.Values)
        {
            var inputs = _options.Memo == null ? null : PackMemo.BundleInputs(bundle, _options.EncryptKey, _options.EncryptHeadLength);
            byte[]? bytes = null;
            if (inputs == null || !_options.Memo!.TryBundle(inputs, out bytes))
            {
                bytes = Build(bundle, scramble!, problems);
                if (bytes != null)
                {
                    builtNow.Add(bundle.FileName);
                    if (inputs != null)
                    {
                        _options.Memo!.KeepBundle(inputs, bytes);
                    }
                }
            }

            if (bytes != null)
            {
                built[bundle.FileName] = (bytes, new PackedFile(bundle.FileName, FileUtil.GetMD5(bytes), bytes.LongLength, bundle.IsScript));
                _progress.WriteLine($"  {(bundle.IsScript ? "script" : "resource")} bundle {bundle.FileName}: {bundle.Assets.Count} files, {bytes.LongLength} bytes");
            }
        }

        if (problems.Count > 0)
        {
            throw new PackException(problems);
        }

        var listed = modules.Modules.SelectMany(m => m.Files).Select(BundleFileName).ToHashSet(StringComparer.Ordinal);
        foreach (var unused in built.Keys.Where(n => !listed.Contains(n)))
        {
            warnings.Add($"{unused} is in no module's file list, so no client downloads it");
        }

        var packagedModules = modules.Packaged ?? modules.Modules.Select(m => m.Id).ToList();
        var packaged = modules.Modules.Where(m => packagedModules.Contains(m.Id)).SelectMany(m => m.Files).Select(BundleFileName)
            .Distinct().Order(StringComparer.Ordinal).ToList();

        var files = Files(modules, scanner, built, atlases, packaged);
        Write(output, files, problems);
        if (problems.Count > 0)
        {
            throw new PackException(problems);
        }

        foreach (var warning in warnings)
        {
            _progress.WriteLine("warning: " + warning);
        }

        _options.Memo?.KeepOnlyUsed();
        _progress.WriteLine($"wrote {built.Count} bundles ({built.Values.Sum(b => b.File.Size)} bytes) and the manifests to {output}");
        if (scanner.RemoteImages.Count > 0)
        {
            _progress.WriteLine($"published {scanner.RemoteImages.Count} remote images under {RemoteImageFolder}/");
        }

        if (scanner.BuiltInResources.Count > 0)
        {
            _progress.WriteLine($"packaged {scanner.BuiltInResources.Count} built-in resources under {PackagedFolder}/{PackagedResourcesFolder}/");
        }

        _progress.WriteLine($"packaged {PackagedFolder}/{ManifestNames.DataZip}: {packaged.Count} files of modules {string.Join(", ", packagedModules)}");
        return new PackResult(output, built.Values.Select(b => b.File).ToList(), packaged, warnings) { BuiltBundles = builtNow };
    }

    private ScriptScramble? CheckOptions(string content, string output, List<string> problems)
    {
        if (!Directory.Exists(content))
        {
            problems.Add($"{content}: the content folder does not exist");
        }

        if (ContainedPath.IsBelow(content, output) || ContainedPath.IsBelow(output, content) || content == output)
        {
            problems.Add($"{output}: the output folder must lie outside the content folder and not contain it");
        }

        if (File.Exists(output))
        {
            problems.Add($"{output}: is a file, not a folder");
        }
        else if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() &&
                 !ManifestNames.All.All(m => File.Exists(Path.Combine(output, m))))
        {
            // Replacing a folder that is not a previous pack could destroy someone's files.
            problems.Add($"{output}: exists and does not hold a previous pack (its manifests are missing); choose an empty or new folder");
        }

        foreach (var folder in _options.PlatformFolders)
        {
            if (folder.Length == 0 || folder.IndexOfAny(['/', '\\', ':']) >= 0 || folder is "." or ".." || folder == PackagedFolder)
            {
                problems.Add($"\"{folder}\": not usable as a platform folder name");
            }
        }

        if (_options.PlatformFolders.Count == 0)
        {
            problems.Add("at least one platform folder is needed");
        }

        try
        {
            return new ScriptScramble(_options.EncryptKey, _options.EncryptHeadLength);
        }
        catch (ArgumentException e)
        {
            problems.Add($"the scramble key is not usable: {e.Message}");
            return null;
        }
    }

    private static ModuleList? ReadModuleList(string content, List<string> problems)
    {
        var path = Path.Combine(content, ModuleList.FileName);
        if (!File.Exists(path))
        {
            problems.Add($"{ModuleList.FileName}: the module list is missing from the content folder");
            return null;
        }

        try
        {
            return ModuleList.Parse(File.ReadAllText(path), ModuleList.FileName, problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{ModuleList.FileName}: cannot be read: {e.Message}");
            return null;
        }
    }

    private static SortedDictionary<string, string> MapAtlases(IEnumerable<PlannedBundle> bundles, List<string> problems)
    {
        var atlases = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var atlas in bundle.Atlases)
            {
                if (atlases.TryGetValue(atlas, out var other))
                {
                    problems.Add($"sprite atlas \"{atlas}\" is in both {other} and {bundle.FileName}; the atlas map holds one bundle per atlas");
                    continue;
                }

                atlases[atlas] = bundle.FileName;
            }
        }

        return atlases;
    }

    private static void CheckModules(ModuleList modules, ContentScanner scanner, List<string> problems)
    {
        var baseFiles = modules.Modules.First(m => m.Id == 1).Files.Select(BundleFileName).ToList();
        foreach (var module in modules.Modules)
        {
            var at = $"modules[{module.Index}]";
            var files = module.Files.Select(BundleFileName).ToList();
            for (var i = 0; i < files.Count; i++)
            {
                var file = files[i];
                if (files.IndexOf(file) < i)
                {
                    problems.Add($"{modules.Where($"{at}.files[{i}]")}: module {module.Id}: lists {file} more than once");
                }
                else if (!scanner.Bundles.ContainsKey(file))
                {
                    problems.Add($"{modules.Where($"{at}.files[{i}]")}: module {module.Id}: lists {file}, which the content folder does not make " +
                                 $"(script bundles come from {ContentScanner.ScriptFolder}/<TopDir>/, resource bundles from {ContentScanner.ResourceFolder}/<Folder>/Resources/<Group>/)");
                }
            }

            var reachable = files.Concat(baseFiles).Distinct().Where(scanner.Bundles.ContainsKey).Select(f => scanner.Bundles[f]).ToList();
            if (module.LuaPackage.Length > 0)
            {
                CheckPackage(module, modules.Where($"{at}.luapackage"), reachable, scanner, problems);
            }

            if (module.LoadScene.Length > 0 &&
                !reachable.Any(b => b.Scenes.Contains(module.LoadScene, StringComparer.OrdinalIgnoreCase)))
            {
                problems.Add($"{modules.Where($"{at}.loadscene")}: module {module.Id}: its scene \"{module.LoadScene}\" is in none of its bundles (nor the base module's)");
            }
        }
    }

    // The module loader reads "<package>/mconfig.json" and requires "<package>/<init>"; both must be in a bundle it has loaded.
    private static void CheckPackage(ModuleSpec module, string position, List<PlannedBundle> reachable, ContentScanner scanner, List<string> problems)
    {
        var package = module.LuaPackage;
        var where = $"{position}: module {module.Id}: its Lua package \"{package}\"";
        var config = $"{ContentScanner.ScriptFolder}/{package}/{ManifestNames.ModuleConfigJson}";
        var bundleName = package.Split('/')[0].ToLowerInvariant() + AppConfig.ExtName;
        if (!reachable.Any(b => b.FileName == bundleName))
        {
            problems.Add($"{where} lives in {bundleName}, which neither this module nor the base module lists");
        }

        if (!scanner.Scripts.TryGetValue(config, out var bytes))
        {
            problems.Add($"{where} has no {config}");
            return;
        }

        string? init = null;
        try
        {
            init = JsonNode.Parse(bytes) is JsonObject doc && doc["init"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (JsonException)
        {
            // The content checks report where the text stops being JSON.
            return;
        }

        var initPosition = JsonPositions.Of(bytes).Find("init");
        if (init == null)
        {
            problems.Add($"{config}:{initPosition.Line}:{initPosition.Column}: must be a JSON object whose \"init\" is a string (empty for no init module)");
            return;
        }

        var initScript = $"{ContentScanner.ScriptFolder}/{package}/{init.Replace('.', '/')}.lua";
        if (init.Length > 0 && !scanner.Scripts.ContainsKey(initScript))
        {
            problems.Add($"{config}:{initPosition.Line}:{initPosition.Column}: its init module \"{init}\" has no script {initScript}");
        }
    }

    private static byte[]? Build(PlannedBundle bundle, ScriptScramble scramble, List<string> problems)
    {
        var writer = new ResourceBundleWriter(bundle.FileName) { IsSceneBundle = bundle.Scenes.Count > 0 };
        try
        {
            foreach (var asset in bundle.Assets)
            {
                // Descriptor sets are binary: the loader passes them through because they lack the marker.
                var bytes = bundle.IsScript && !asset.AssetPath.EndsWith(".pb", StringComparison.Ordinal) ? scramble.Scramble(asset.Bytes) : asset.Bytes;
                writer.Add(asset.AssetPath, bytes);
            }

            return writer.ToArray();
        }
        catch (ArgumentException e)
        {
            problems.Add($"{bundle.FileName}: {e.Message}");
            return null;
        }
    }

    private Dictionary<string, byte[]> Files(
        ModuleList modules,
        ContentScanner scanner,
        SortedDictionary<string, (byte[] Bytes, PackedFile File)> built,
        SortedDictionary<string, string> atlases,
        List<string> packaged)
    {
        var gameList = new GameList
        {
            gameitem = modules.Modules.Select(m => new GameItem
            {
                id = m.Id,
                loadscene = m.LoadScene,
                luapackage = m.LuaPackage,
                file = m.Files.Select(BundleFileName).Select(f => new FileDetail { lua = scanner.Bundles[f].IsScript ? 1 : 0, name = f }).ToList(),
            }).ToList(),
        };
        var version = new JsonObject { ["resVersion"] = modules.ResVersion };
        if (modules.NetVersion != null)
        {
            version["netVersion"] = modules.NetVersion.DeepClone();
        }

        if (modules.ClearCache != null)
        {
            version["clearCache"] = modules.ClearCache.DeepClone();
        }

        var versionText = Encoding.UTF8.GetBytes(version.ToJsonString());
        var gameListText = Encoding.UTF8.GetBytes(gameList.ToString());
        var atlasText = Encoding.UTF8.GetBytes(string.Concat(atlases.Select(a => $"{a.Key}|{a.Value}\n")));
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [ManifestNames.VersionJson] = versionText,
            [ManifestNames.GameListJson] = gameListText,
            [ManifestNames.FilesTxt] = FileList(built.Values.Select(b => b.File)),
            [ManifestNames.SpriteAtlasTxt] = atlasText,
            [$"{PackagedFolder}/{ManifestNames.VersionJson}"] = versionText,
            [$"{PackagedFolder}/{ManifestNames.GameListJson}"] = gameListText,
            [$"{PackagedFolder}/{AppConfig.OsDir}/{ManifestNames.FilesTxt}"] = FileList(packaged.Select(p => built[p].File)),
            [$"{PackagedFolder}/{AppConfig.OsDir}/{ManifestNames.SpriteAtlasTxt}"] = atlasText,
            [$"{PackagedFolder}/{ManifestNames.DataZip}"] = PackageArchive.Build(packaged.Select(p => (p, built[p].Bytes))),
        };
        foreach (var (path, bytes) in scanner.RemoteImages)
        {
            files[$"{RemoteImageFolder}/{path}"] = bytes;
        }

        foreach (var (path, bytes) in scanner.BuiltInResources)
        {
            files[$"{PackagedFolder}/{PackagedResourcesFolder}/{path}"] = bytes;
        }

        foreach (var folder in _options.PlatformFolders.Distinct())
        {
            foreach (var (name, (bytes, _)) in built)
            {
                files[$"{folder}/{name}"] = bytes;
            }
        }

        return files;
    }

    private static byte[] FileList(IEnumerable<PackedFile> files) =>
        Encoding.UTF8.GetBytes(string.Concat(files.OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => FileListEntry.ForDownload(f.Name, f.Md5, f.Size).ToLine() + "\n")));

    // Everything goes into a fresh folder beside the output first; the old output is replaced only once that is complete.
    private void Write(string output, Dictionary<string, byte[]> files, List<string> problems)
    {
        var parent = Path.GetDirectoryName(output)!;
        var staging = Path.Combine(parent, $".{Path.GetFileName(output)}.packing-{Guid.NewGuid():N}");
        var previous = Path.Combine(parent, $".{Path.GetFileName(output)}.previous-{Guid.NewGuid():N}");
        try
        {
            foreach (var (relative, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var path = Path.Combine(staging, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }

            if (Directory.Exists(output))
            {
                Directory.Move(output, previous);
            }

            Directory.Move(staging, output);
            if (Directory.Exists(previous))
            {
                Directory.Delete(previous, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{output}: cannot be written: {e.Message}");
            if (!Directory.Exists(output) && Directory.Exists(previous))
            {
                Directory.Move(previous, output);
            }

            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    internal static string BundleFileName(string listed)
    {
        var name = listed.ToLowerInvariant();
        return name.EndsWith(AppConfig.ExtName, StringComparison.Ordinal) ? name : name + AppConfig.ExtName;
    }
}
