using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Shell;
using Marlow.Shell.LuaBridge;

namespace Marlow.Tools.Packing;

/// <summary>
/// Reads a content folder into planned bundles: one script bundle per top directory of "lua/" (and one per
/// script lying directly in it), one resource bundle per group folder of "res/&lt;Folder&gt;/Resources/".
/// Every name is checked against the loaders' rules, so a bundle the client could not read is refused here.
/// Files drawn by the packer ("images.json") join "res/" as if they lay there. The remote images of "cdn/"
/// (files, or drawn) are published beside the bundles for the image cache, not packed.
/// </summary>
internal sealed class ContentScanner(string contentDirectory, List<string> problems, IReadOnlyDictionary<string, byte[]>? generated = null)
{
    public const string ScriptFolder = "lua";
    public const string ResourceFolder = "res";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static readonly string[] ScriptExtensions = [".lua", ".json", ".pb"];

    private readonly SortedDictionary<string, PlannedBundle> _bundles = new(StringComparer.Ordinal);

    /// <summary>Planned bundles by file name.</summary>
    public IReadOnlyDictionary<string, PlannedBundle> Bundles => _bundles;

    /// <summary>The remote images by their path inside "cdn/" ("banner/welcome.png").</summary>
    public SortedDictionary<string, byte[]> RemoteImages { get; } = new(StringComparer.Ordinal);

    /// <summary>The game's built-in resources by their path inside "builtin/" ("map/1/grass.png").</summary>
    public SortedDictionary<string, byte[]> BuiltInResources { get; } = new(StringComparer.Ordinal);

    /// <summary>Every scanned script, by its path in the content folder.</summary>
    public Dictionary<string, byte[]> Scripts { get; } = new(StringComparer.Ordinal);

    /// <summary>The sprite names of each sprite atlas, by atlas name (filled by <see cref="CheckAtlases"/>).</summary>
    public Dictionary<string, HashSet<string>> AtlasSprites { get; } = new(StringComparer.Ordinal);

    public void Scan()
    {
        var scripts = Path.Combine(contentDirectory, ScriptFolder);
        var resources = Path.Combine(contentDirectory, ResourceFolder);
        if (!Directory.Exists(scripts) && !Directory.Exists(resources) && (generated == null || generated.Count == 0))
        {
            problems.Add($"{contentDirectory}: neither \"{ScriptFolder}/\" nor \"{ResourceFolder}/\" exists: nothing to pack");
            return;
        }

        foreach (var relative in ListFiles(scripts))
        {
            AddScript(relative);
        }

        foreach (var relative in FilesAndDrawn(ResourceFolder))
        {
            AddResource(relative);
        }

        foreach (var bundle in _bundles.Values)
        {
            CheckUniqueFileNames(bundle);
        }

        AddRemoteImages();
        AddBuiltInResources();
    }

    // Built-in resources are found by their path without extension, so two files may not differ only in it.
    private void AddBuiltInResources()
    {
        var folder = Packer.BuiltInFolder;
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var relative in FilesAndDrawn(folder))
        {
            var source = folder + "/" + relative;
            var parts = relative.Split('/');
            if (parts.Any(s => s.StartsWith('.') || s.IndexOfAny([':', '\\']) >= 0 || s.Any(char.IsControl)) ||
                parts[..^1].Any(p => p.Contains('.')) || parts[^1].Count(c => c == '.') > 1)
            {
                problems.Add($"{source}: a folder or file name begins with \".\", holds \":\", \"\\\" or a control character, or has a \".\" outside its extension");
                continue;
            }

            var stem = relative[..^Path.GetExtension(relative).Length];
            if (seen.TryGetValue(stem, out var other))
            {
                problems.Add($"{folder}/{other} and {source}: built-in resources are found by their path without extension, so these two clash");
                continue;
            }

            seen[stem] = relative;
            if (Read(source) is { } bytes)
            {
                BuiltInResources[relative] = bytes;
            }
        }
    }

    // The image cache names images by paths that must stay inside its cache folder, so the names are held to that here.
    private void AddRemoteImages()
    {
        var folder = Packer.RemoteImageFolder;
        foreach (var relative in FilesAndDrawn(folder))
        {
            var source = folder + "/" + relative;
            if (!relative.EndsWith(".png", StringComparison.Ordinal) && !relative.EndsWith(".jpg", StringComparison.Ordinal) &&
                !relative.EndsWith(".jpeg", StringComparison.Ordinal))
            {
                problems.Add($"{source}: remote images must be .png, .jpg or .jpeg files");
                continue;
            }

            if (relative.Split('/').Any(s => s.StartsWith('.') || s.IndexOfAny([':', '\\']) >= 0 || s.Any(char.IsControl)))
            {
                problems.Add($"{source}: a folder or file name begins with \".\" or holds \":\", \"\\\" or a control character");
                continue;
            }

            if (Read(source) is { } bytes)
            {
                RemoteImages[relative] = bytes;
            }
        }
    }

    /// <summary>The paths inside a content folder of its files and of the images drawn into it, in order; a path that is both is a problem.</summary>
    private List<string> FilesAndDrawn(string folder)
    {
        var onDisk = ListFiles(Path.Combine(contentDirectory, folder)).ToList();
        var drawn = (generated ?? new Dictionary<string, byte[]>()).Keys
            .Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal))
            .Select(k => k[(folder.Length + 1)..])
            .ToList();
        foreach (var clash in drawn.Intersect(onDisk, StringComparer.Ordinal))
        {
            problems.Add($"{folder}/{clash}: is both a file and drawn by {Images.ImageRecipes.FileName}; keep one");
        }

        return onDisk.Union(drawn, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
    }

    private void AddScript(string relative)
    {
        var source = ScriptFolder + "/" + relative;
        var parts = relative.Split('/');
        var fileName = parts[^1];
        var extension = ScriptExtensions.FirstOrDefault(e => fileName.EndsWith(e, StringComparison.Ordinal));
        if (extension == null)
        {
            problems.Add($"{source}: the script loader reads only .lua, .json and .pb files");
            return;
        }

        // The loader turns every "." of a module name into "/", so a dot anywhere but the extension hides the file.
        var stem = fileName[..^extension.Length];
        if (stem.Length == 0 || stem.Contains('.') || parts[..^1].Any(p => p.Contains('.')))
        {
            problems.Add($"{source}: a \".\" in a folder name or before the extension makes the file unreachable for the script loader");
            return;
        }

        if (Read(source) is not { } bytes)
        {
            return;
        }

        if (extension == ".pb")
        {
            if (ScriptScramble.HasMarker(bytes))
            {
                problems.Add($"{source}: begins with the scramble marker \"{ScriptScramble.Marker}\" and would be read as scrambled");
                return;
            }
        }
        else if (!IsUtf8(bytes))
        {
            problems.Add($"{source}: not valid UTF-8 text");
            return;
        }

        Scripts[source] = bytes;
        var key = (parts.Length == 1 ? stem : parts[0]).ToLowerInvariant();
        Bundle(key + AppConfig.ExtName, isScript: true, source)?.Assets.Add(new PlannedAsset(source, $"{AppConfig.ResProjectDir}/Lua/{key}/{fileName}", bytes));
    }

    private void AddResource(string relative)
    {
        var source = ResourceFolder + "/" + relative;
        var parts = relative.Split('/');
        if (parts.Length < 4 || parts[1] != "Resources")
        {
            problems.Add($"{source}: resources go in {ResourceFolder}/<Folder>/Resources/<Group>/, one bundle per group");
            return;
        }

        var folder = parts[0];
        if (folder.Contains('_'))
        {
            problems.Add($"{source}: the project folder \"{folder}\" contains \"_\"; bundle names are <folder>_<group>, so the folder cannot");
            return;
        }

        // The asset loader cuts paths at their first ".", so only the file name may carry one, as its extension.
        if (parts[..^1].Any(p => p.Contains('.')) || parts[^1].Count(c => c == '.') > 1 || parts[^1].StartsWith('.'))
        {
            problems.Add($"{source}: a \".\" in a folder name, or more than one in the file name, makes the asset unreachable for the asset loader");
            return;
        }

        if (Read(source) is not { } bytes)
        {
            return;
        }

        var bundle = Bundle($"{folder}_{parts[2]}".ToLowerInvariant() + AppConfig.ExtName, isScript: false, source);
        if (bundle == null)
        {
            return;
        }

        bundle.Assets.Add(new PlannedAsset(source, $"{AppConfig.ResProjectDir}/{relative}", bytes));
        var extension = Path.GetExtension(parts[^1]);
        var name = Path.GetFileNameWithoutExtension(parts[^1]);
        if (extension.Equals(".scene", StringComparison.OrdinalIgnoreCase))
        {
            bundle.Scenes.Add(name);
        }
        else if (extension.Equals(".spriteatlas", StringComparison.OrdinalIgnoreCase))
        {
            bundle.Atlases.Add(name);
        }
    }

    private PlannedBundle? Bundle(string fileName, bool isScript, string source)
    {
        if (!_bundles.TryGetValue(fileName, out var bundle))
        {
            _bundles[fileName] = bundle = new PlannedBundle(fileName, isScript);
        }

        if (bundle.IsScript != isScript)
        {
            problems.Add($"{source}: belongs to the bundle {fileName}, which is already a {(bundle.IsScript ? "script" : "resource")} bundle of the same name");
            return null;
        }

        return bundle;
    }

    // Script assets are found by file name alone, resource assets by path; either way case is ignored.
    private void CheckUniqueFileNames(PlannedBundle bundle)
    {
        var names = bundle.IsScript
            ? bundle.Assets.GroupBy(a => a.AssetPath[(a.AssetPath.LastIndexOf('/') + 1)..].ToLowerInvariant())
            : bundle.Assets.GroupBy(a => a.AssetPath.ToLowerInvariant());
        foreach (var clash in names.Where(g => g.Count() > 1))
        {
            problems.Add($"{string.Join(" and ", clash.Select(a => a.Source))}: duplicate file name \"{clash.Key}\" in bundle {bundle.FileName} " +
                         "(names must be unique within one bundle, ignoring case)");
        }
    }

    /// <summary>The sprite atlases must parse and name textures that lie beside them in the same bundle.</summary>
    public void CheckAtlases()
    {
        foreach (var bundle in _bundles.Values.Where(b => b.Atlases.Count > 0))
        {
            foreach (var atlas in bundle.Assets.Where(a => a.AssetPath.EndsWith(".spriteatlas", StringComparison.OrdinalIgnoreCase)))
            {
                var name = Path.GetFileNameWithoutExtension(atlas.AssetPath);
                if (!AtlasSprites.TryGetValue(name, out var sprites))
                {
                    AtlasSprites[name] = sprites = new HashSet<string>(StringComparer.Ordinal);
                }

                foreach (var texture in AtlasTextures(atlas, sprites))
                {
                    var beside = atlas.AssetPath[..(atlas.AssetPath.LastIndexOf('/') + 1)] + texture;
                    if (!bundle.Assets.Any(a => a.AssetPath.Equals(beside, StringComparison.OrdinalIgnoreCase)))
                    {
                        problems.Add($"{atlas.Source}: names the texture \"{texture}\", which is not beside it in {bundle.FileName}");
                    }
                }
            }
        }
    }

    private IEnumerable<string> AtlasTextures(PlannedAsset atlas, HashSet<string> spriteNames)
    {
        JsonObject? doc;
        try
        {
            doc = JsonNode.Parse(atlas.Bytes) as JsonObject;
        }
        catch (JsonException e)
        {
            problems.Add($"{atlas.Source}: not valid JSON: {e.Message}");
            return [];
        }

        if (doc?["sprites"] is not JsonArray sprites)
        {
            problems.Add($"{atlas.Source}: a sprite atlas needs a \"sprites\" array");
            return [];
        }

        var shared = doc["texture"] is JsonValue t && t.TryGetValue<string>(out var name) ? name : null;
        var textures = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (sprite?["name"] is JsonValue n && n.TryGetValue<string>(out var spriteName))
            {
                spriteNames.Add(spriteName);
            }

            var own = sprite?["texture"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            if ((own ?? shared) is { } texture)
            {
                textures.Add(texture);
            }
            else
            {
                problems.Add($"{atlas.Source}: a sprite names no texture and the atlas has none");
            }
        }

        return textures;
    }

    private IEnumerable<string> ListFiles(string root)
    {
        if (!Directory.Exists(root))
        {
            return [];
        }

        try
        {
            // Hidden files (".gitkeep", ".DS_Store") and editor ".meta" files are not content.
            return Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = false })
                .Where(p => !p.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{root}: cannot be listed: {e.Message}");
            return [];
        }
    }

    private byte[]? Read(string source)
    {
        if (generated != null && generated.TryGetValue(source, out var drawn))
        {
            return drawn;
        }

        try
        {
            return File.ReadAllBytes(Path.Combine(contentDirectory, source));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{source}: cannot be read: {e.Message}");
            return null;
        }
    }

    private static bool IsUtf8(byte[] bytes)
    {
        try
        {
            StrictUtf8.GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
