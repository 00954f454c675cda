using Marlow.Engine.Assets;

namespace Marlow.Engine.BuiltIn;

/// <summary>
/// One folder of built-in resources. Files are found by their path relative to the folder without the last
/// extension; the letter case written by the caller wins, and otherwise case is ignored (so "prefab/QOV"
/// finds "Prefab/QOV.prefab" on case-sensitive file systems too). The file list is read once, on first use.
/// </summary>
internal sealed class ResourceFolder : IAssetResolver
{
    private readonly object _gate = new();
    private List<string>? _files;
    private Dictionary<string, List<string>>? _byKey;

    public ResourceFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public AssetCache Cache { get; } = new();

    /// <summary>Stored files matching a resource path, the exact-case match first.</summary>
    public List<string> Candidates(string path)
    {
        var (files, byKey) = Index();
        var result = new List<string>();
        if (byKey.TryGetValue(path, out var matches))
        {
            result.AddRange(matches.Where(m => WithoutLastExtension(m) == path));
            result.AddRange(matches.Where(m => WithoutLastExtension(m) != path));
        }

        // A path written with its extension names the file itself.
        if (result.Count == 0 && Path.HasExtension(path))
        {
            result.AddRange(files.Where(f => string.Equals(f, path, StringComparison.OrdinalIgnoreCase)).OrderBy(f => f != path));
        }

        return result;
    }

    /// <summary>Stored files in <paramref name="folder"/> and its sub-folders (all files for an empty folder).</summary>
    public IEnumerable<string> FilesUnder(string folder)
    {
        var (files, _) = Index();
        if (folder.Length == 0)
        {
            return files;
        }

        var prefix = folder.TrimEnd('/') + "/";
        return files.Where(f => f.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));
    }

    public AssetData Read(string relative) =>
        new(ContainerLoading.BareName(relative), relative, File.ReadAllBytes(Path.Combine(Root, relative)), this);

    public Asset? Load(string path, Type type)
    {
        var pick = ContainerLoading.Pick(Candidates(path), type);
        if (pick is not { } p)
        {
            return null;
        }

        if (Cache.Get(p.Path, p.Decoder.AssetType) is { } cached)
        {
            return cached;
        }

        return ContainerLoading.DecodeCached(Cache, p.Decoder, Read(p.Path));
    }

    /// <summary>Finds another resource for an asset of this folder: first here, then in every built-in folder.</summary>
    public Asset? Resolve(string path, Type assetType)
    {
        var normalized = ContainerLoading.NormalizePath(path);
        return Load(normalized, assetType) ?? Load(WithoutLastExtension(normalized), assetType) ?? BuiltInResources.Load(normalized, assetType);
    }

    /// <summary>Forgets the file list, so files added since are found.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            _files = null;
            _byKey = null;
        }
    }

    private (List<string> Files, Dictionary<string, List<string>> ByKey) Index()
    {
        lock (_gate)
        {
            if (_files != null)
            {
                return (_files, _byKey!);
            }

            var files = new List<string>();
            if (Directory.Exists(Root))
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden };
                files.AddRange(Directory.EnumerateFiles(Root, "*", options)
                    .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
                    .Order(StringComparer.Ordinal));
            }

            var byKey = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            foreach (var file in files)
            {
                var key = WithoutLastExtension(file);
                if (!byKey.TryGetValue(key, out var list))
                {
                    byKey[key] = list = [];
                }

                list.Add(file);
            }

            _files = files;
            _byKey = byKey;
            return (files, byKey);
        }
    }

    private static string WithoutLastExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
