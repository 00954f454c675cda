using Marlow.Engine.App;
using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Decoders;

namespace Marlow.Engine.BuiltIn;

/// <summary>
/// Built-in resources: assets shipped with the player in its "Resources" folder (and in folders added with
/// <see cref="AddRoot"/>, searched first, newest first), addressed by their path inside the folder without
/// extension, e.g. "Prefab/ForcedUpdating" or "Atlas/" + name. Scenes under "Scenes/" are offered to the
/// scene manager through <see cref="SceneSources"/>. Call <see cref="Initialize"/> at start-up so scenes
/// are found before the first load.
/// </summary>
public static class BuiltInResources
{
    private static readonly object Gate = new();
    private static readonly BuiltInScenes Scenes = new();
    private static ResourceFolder[] _added = [];
    private static ResourceFolder? _shipped;

    static BuiltInResources()
    {
        BuiltInAssetDecoders.EnsureRegistered();
        SceneSources.Register(Scenes);
    }

    /// <summary>The folder shipped beside the executable (under the installed data location).</summary>
    public static string ShippedFolder => Path.Combine(Application.DataPath, "Resources");

    /// <summary>Every folder searched, in search order.</summary>
    public static IReadOnlyList<string> Roots => Folders().Select(f => f.Root).ToArray();

    /// <summary>Registers the scene source; safe to call more than once.</summary>
    public static void Initialize()
    {
        // The static constructor does the work; this only makes sure it has run.
    }

    /// <summary>Adds a folder searched before the shipped one (and before folders added earlier).</summary>
    public static void AddRoot(string directory)
    {
        var folder = new ResourceFolder(directory);
        lock (Gate)
        {
            if (_added.All(f => f.Root != folder.Root))
            {
                _added = [folder, .. _added];
            }
        }
    }

    public static void RemoveRoot(string directory)
    {
        var root = Path.GetFullPath(directory);
        lock (Gate)
        {
            _added = _added.Where(f => f.Root != root).ToArray();
        }
    }

    /// <summary>Forgets the file lists of every folder, so files added since are found.</summary>
    public static void Refresh()
    {
        foreach (var folder in Folders())
        {
            folder.Refresh();
        }
    }

    /// <summary>The asset at <paramref name="path"/> (without extension) of type <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path)
        where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> of any kind, or null.</summary>
    public static Asset? Load(string path) => Load(path, typeof(Asset));

    public static Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var normalized = ContainerLoading.NormalizePath(path);
        foreach (var folder in Folders())
        {
            if (folder.Load(normalized, type) is { } asset)
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> in <paramref name="folder"/> and its sub-folders.</summary>
    public static T[] LoadAll<T>(string folder)
        where T : Asset => LoadAll(folder, typeof(T)).Cast<T>().ToArray();

    public static Asset[] LoadAll(string folder, Type type)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var normalized = ContainerLoading.NormalizePath(folder);
        var result = new List<Asset>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in Folders())
        {
            foreach (var file in root.FilesUnder(normalized))
            {
                // A file in an earlier folder hides the same file in later ones.
                if (AssetDecoders.Find(file, type) is { } decoder && seen.Add(file))
                {
                    result.Add(ContainerLoading.DecodeCached(root.Cache, decoder, root.Read(file)));
                }
            }
        }

        return [.. result];
    }

    /// <summary>Loads in the background; the operation completes on the main thread.</summary>
    public static AssetLoadOperation LoadAsync<T>(string path)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(path);
        var normalized = ContainerLoading.NormalizePath(path);
        ResourceFolder? owner = null;
        return AssetLoadOperation.Start(
            () =>
            {
                foreach (var folder in Folders())
                {
                    if (ContainerLoading.Pick(folder.Candidates(normalized), typeof(T)) is { } p)
                    {
                        owner = folder;
                        return (p.Decoder, folder.Cache.Get(p.Path, p.Decoder.AssetType) != null
                            ? new AssetData(ContainerLoading.BareName(p.Path), p.Path, [], folder)
                            : folder.Read(p.Path));
                    }
                }

                return null;
            },
            (decoder, data) => ContainerLoading.DecodeCached(owner!.Cache, decoder, data));
    }

    /// <summary>Marks one loaded asset unloaded and forgets it; a later load gives a new object.</summary>
    public static void UnloadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        foreach (var folder in Folders())
        {
            folder.Cache.Remove(asset);
        }

        asset.MarkUnloaded();
    }

    /// <summary>
    /// Releases every loaded asset (of built-in resources and of open bundles) that nothing references any
    /// more. Runs at once; the returned operation is already done and tells how many were released.
    /// </summary>
    public static UnloadUnusedAssetsOperation UnloadUnusedAssets() => new(AssetCache.UnloadUnused());

    private static ResourceFolder[] Folders()
    {
        var shipped = ShippedFolder;
        lock (Gate)
        {
            if (_shipped == null || _shipped.Root != Path.GetFullPath(shipped))
            {
                _shipped = new ResourceFolder(shipped);
            }

            return [.. _added, _shipped];
        }
    }

    /// <summary>Scene documents under "Scenes/" in any built-in folder, by file name.</summary>
    private sealed class BuiltInScenes : ISceneSource
    {
        public bool TryGetScene(string sceneName, out AssetData? data)
        {
            foreach (var folder in Folders())
            {
                var scenes = folder.FilesUnder("Scenes")
                    .Where(f => f.EndsWith(".scene", StringComparison.OrdinalIgnoreCase))
                    .Where(f => string.Equals(ContainerLoading.BareName(f), sceneName, StringComparison.OrdinalIgnoreCase))
                    .OrderBy(f => ContainerLoading.BareName(f) != sceneName)
                    .ToList();
                if (scenes.Count > 0)
                {
                    data = folder.Read(scenes[0]);
                    return true;
                }
            }

            data = null;
            return false;
        }
    }
}
