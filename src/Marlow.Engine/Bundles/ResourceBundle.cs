using System.IO.Compression;
using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Decoders;

namespace Marlow.Engine.Bundles;

/// <summary>
/// A resource bundle: a ZIP archive of assets with an index (<see cref="BundleIndex"/>). Asset names are
/// full project paths in lower case ("assets/resproject/lobby/resources/prefab/main.prefab"); loads also
/// accept shorter forms (see <see cref="BundleNameLookup"/>). While open the bundle is listed in
/// <see cref="AllLoaded"/>, keeps its file open, and, as a scene bundle, offers its scenes to the scene
/// manager. A file can be open only once at a time. Loading is for the main thread; the async variants do
/// their file work on a worker.
/// </summary>
public sealed class ResourceBundle : IAssetResolver, ISceneSource
{
    private static readonly object RegistryGate = new();
    private static readonly List<ResourceBundle> Loaded = [];
    private static readonly HashSet<string> Opening = new(StringComparer.Ordinal);

    private readonly object _archiveGate = new();
    private readonly BundleIndex _index;
    private readonly BundleNameLookup _lookup;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly AssetCache _cache = new();
    private ZipArchive? _archive;

    static ResourceBundle() => BuiltInAssetDecoders.EnsureRegistered();

    private ResourceBundle(string filePath, ZipArchive archive, BundleIndex index, Dictionary<string, ZipArchiveEntry> entries)
    {
        FilePath = filePath;
        _archive = archive;
        _index = index;
        _entries = entries;
        _lookup = new BundleNameLookup(index.Assets.Select(a => a.Name));
    }

    /// <summary>The bundle's own name as built (from its index).</summary>
    public string Name => _index.Name;

    /// <summary>The file the bundle was opened from ("memory:" + name for bundles opened from bytes).</summary>
    public string FilePath { get; }

    public bool IsSceneBundle => _index.IsSceneBundle;

    /// <summary>Names of the bundles this one's assets refer to.</summary>
    public IReadOnlyList<string> Dependencies => _index.Dependencies;

    /// <summary>False once <see cref="Unload"/> has been called.</summary>
    public bool IsLoaded => Volatile.Read(ref _archive) != null;

    /// <summary>The bundles open now, in opening order.</summary>
    public static IReadOnlyList<ResourceBundle> AllLoaded
    {
        get
        {
            lock (RegistryGate)
            {
                return [.. Loaded];
            }
        }
    }

    /// <summary>
    /// Opens a bundle file. Fails with <see cref="ResourceBundleException"/> naming the file when it is
    /// missing, already open, not an archive, or has a bad or incomplete index; nothing stays registered
    /// then. With <paramref name="verifyContents"/> every entry's checksum is checked too (reads the whole file).
    /// </summary>
    public static ResourceBundle LoadFromFile(string path, bool verifyContents = false)
    {
        var full = FullPath(path);
        Reserve(full);
        try
        {
            var bundle = OpenValidated(full, verifyContents);
            Register(bundle);
            return bundle;
        }
        finally
        {
            Unreserve(full);
        }
    }

    /// <summary>
    /// Opens a bundle file on a worker thread; the operation completes on the main thread with
    /// <see cref="ResourceBundleOpenOperation.Bundle"/> set, or null and an error that names the file.
    /// </summary>
    public static ResourceBundleOpenOperation LoadFromFileAsync(string path, bool verifyContents = false)
    {
        var full = FullPath(path);
        return ResourceBundleOpenOperation.Start(full, () => OpenValidated(full, verifyContents));
    }

    /// <summary>Opens a bundle held in memory (a download not yet written, a test); it is keyed by its name.</summary>
    public static ResourceBundle LoadFromMemory(byte[] data, string source = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        var bundle = OpenValidated(source, new MemoryStream(data, writable: false), verifyContents: true, fromMemory: true);
        Register(bundle);
        return bundle;
    }

    /// <summary>The open bundle with that name (case ignored), or null.</summary>
    public static ResourceBundle? FindLoaded(string name)
    {
        lock (RegistryGate)
        {
            return Loaded.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in AllLoaded)
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>Releases loaded assets (of every container) that nothing references any more.</summary>
    public static UnloadUnusedAssetsOperation UnloadUnusedAssets() => new(AssetCache.UnloadUnused());

    /// <summary>Every asset name, as the index lists them.</summary>
    public string[] GetAllAssetNames() => _index.Assets.Select(a => a.Name).ToArray();

    /// <summary>The scene documents of the bundle, by full name.</summary>
    public string[] GetAllScenePaths() =>
        _index.Assets.Select(a => a.Name).Where(n => n.EndsWith(".scene", StringComparison.OrdinalIgnoreCase)).ToArray();

    /// <summary>Whether a name (in any of the accepted forms) matches an asset.</summary>
    public bool Contains(string name) => _lookup.Candidates(name).Any();

    /// <summary>The listed kind of an asset (the name in full), or null.</summary>
    public string? GetAssetKind(string name) => _index.Assets.FirstOrDefault(a => a.Name == name.ToLowerInvariant())?.Kind;

    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of any kind.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    /// <summary>
    /// The first asset the name matches that loads as <paramref name="type"/>, or null. The same asset
    /// loaded twice is the same object. Damaged stored data fails with <see cref="ResourceBundleException"/>.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        if (Pick(name, type) is not { } p)
        {
            return null;
        }

        return _cache.Get(p.Info.Name, p.Decoder.AssetType)
            ?? ContainerLoading.DecodeCached(_cache, p.Decoder, Read(p.Info));
    }

    /// <summary>Loads in the background; completes on the main thread (null asset when nothing matches).</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string name)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        return AssetLoadOperation.Start(
            () =>
            {
                if (Pick(name, typeof(T)) is not { } p)
                {
                    return null;
                }

                var data = _cache.Get(p.Info.Name, p.Decoder.AssetType) != null
                    ? new AssetData(p.Info.DisplayName, p.Info.Name, [], this)
                    : Read(p.Info);
                return (p.Decoder, data);
            },
            (decoder, data) => ContainerLoading.DecodeCached(_cache, decoder, data));
    }

    /// <summary>Every asset that loads as <typeparamref name="T"/>, in index order.</summary>
    public T[] LoadAllAssets<T>()
        where T : Asset
    {
        ThrowIfUnloaded();
        var result = new List<T>();
        foreach (var info in _index.Assets)
        {
            if (AssetDecoders.Find(info.Name, typeof(T)) is { } decoder &&
                (_cache.Get(info.Name, decoder.AssetType) ?? ContainerLoading.DecodeCached(_cache, decoder, Read(info))) is T asset)
            {
                result.Add(asset);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Releases one asset loaded from this bundle at once: it is marked unloaded and forgotten, so a later
    /// load reads and decodes it again. An asset from elsewhere is only marked unloaded.
    /// </summary>
    public void UnloadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _cache.Remove(asset);
        asset.MarkUnloaded();
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are marked
    /// unloaded; without, they stay usable but are no longer tied to it. Later calls do nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (RegistryGate)
        {
            Loaded.Remove(this);
        }

        SceneSources.Unregister(this);
        lock (_archiveGate)
        {
            if (_archive == null)
            {
                return;
            }

            _archive.Dispose();
            _archive = null;
        }

        _cache.Clear(unloadAllLoadedObjects);
    }

    /// <summary>Finds an asset that one of this bundle's assets refers to: here, in its dependencies, then (full names only) in any open bundle.</summary>
    public Asset? Resolve(string path, Type assetType)
    {
        if (!IsLoaded)
        {
            return null;
        }

        if (LoadAsset(path, assetType) is { } own)
        {
            return own;
        }

        foreach (var dependency in _index.Dependencies)
        {
            if (FindLoaded(dependency) is { IsLoaded: true } bundle && bundle.LoadAsset(path, assetType) is { } found)
            {
                return found;
            }
        }

        if (ContainerLoading.NormalizePath(path).StartsWith("assets/", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var bundle in AllLoaded)
            {
                if (bundle != this && bundle.IsLoaded && bundle.LoadAsset(path, assetType) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>A scene document of this bundle by scene name (the file name without extension).</summary>
    public bool TryGetScene(string sceneName, out AssetData? data)
    {
        data = null;
        if (!IsSceneBundle || !IsLoaded)
        {
            return false;
        }

        var scene = _index.Assets
            .Where(a => a.Name.EndsWith(".scene", StringComparison.Ordinal))
            .Where(a => string.Equals(a.DisplayName, sceneName, StringComparison.OrdinalIgnoreCase))
            .OrderBy(a => a.DisplayName != sceneName)
            .FirstOrDefault();
        if (scene == null)
        {
            return false;
        }

        data = Read(scene);
        return true;
    }

    public override string ToString() => $"ResourceBundle {Name} ({FilePath})";

    internal static void Register(ResourceBundle bundle)
    {
        lock (RegistryGate)
        {
            if (Loaded.FirstOrDefault(b => string.Equals(b.Name, bundle.Name, StringComparison.OrdinalIgnoreCase)) is { } other)
            {
                bundle.CloseArchive();
                throw new ResourceBundleException(
                    $"resource bundle '{bundle.FilePath}' cannot be opened: a bundle named '{bundle.Name}' is already open (from '{other.FilePath}')");
            }

            Loaded.Add(bundle);
        }

        if (bundle.IsSceneBundle)
        {
            SceneSources.Register(bundle);
        }
    }

    /// <summary>Claims a file for opening, so it cannot be opened twice (also not by two opens in flight).</summary>
    internal static void Reserve(string fullPath)
    {
        lock (RegistryGate)
        {
            if (Loaded.Any(b => b.FilePath == fullPath) || !Opening.Add(fullPath))
            {
                throw new ResourceBundleException($"resource bundle '{fullPath}' is already open; unload it before opening it again");
            }
        }
    }

    internal static void Unreserve(string fullPath)
    {
        lock (RegistryGate)
        {
            Opening.Remove(fullPath);
        }
    }

    internal void CloseArchive()
    {
        lock (_archiveGate)
        {
            _archive?.Dispose();
            _archive = null;
        }
    }

    private static ResourceBundle OpenValidated(string fullPath, bool verifyContents)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ResourceBundleException($"resource bundle '{fullPath}' cannot be opened: {e.Message}", e);
        }

        return OpenValidated(fullPath, stream, verifyContents, fromMemory: false);
    }

    private static ResourceBundle OpenValidated(string source, Stream stream, bool verifyContents, bool fromMemory)
    {
        ZipArchive? archive = null;
        try
        {
            try
            {
                archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            }
            catch (InvalidDataException e)
            {
                throw new ResourceBundleException($"resource bundle '{source}' cannot be opened: not a valid archive ({e.Message})", e);
            }

            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                entries.TryAdd(entry.FullName, entry);
            }

            if (!entries.TryGetValue(BundleIndex.EntryName, out var indexEntry))
            {
                throw new ResourceBundleException($"resource bundle '{source}' cannot be opened: it has no index entry '{BundleIndex.EntryName}'");
            }

            var index = BundleIndex.Parse(ReadChecked(indexEntry, source), source);
            foreach (var asset in index.Assets)
            {
                if (!entries.TryGetValue(asset.Name, out var entry))
                {
                    throw new ResourceBundleException($"resource bundle '{source}' cannot be opened: the index lists '{asset.Name}' but the archive has no such entry");
                }

                if (verifyContents)
                {
                    ReadChecked(entry, source);
                }
                else
                {
                    ProbeLocalHeader(entry, source);
                }
            }

            var name = fromMemory ? "memory:" + index.Name : source;
            return new ResourceBundle(name, archive, index, entries);
        }
        catch (Exception e)
        {
            // Nothing was registered yet; closing the file is all there is to undo.
            archive?.Dispose();
            stream.Dispose();
            if (e is ResourceBundleException)
            {
                throw;
            }

            throw new ResourceBundleException($"resource bundle '{source}' cannot be opened: {e.Message}", e);
        }
    }

    private static byte[] ReadChecked(ZipArchiveEntry entry, string source)
    {
        try
        {
            if (entry.Length > Array.MaxLength)
            {
                throw new InvalidDataException($"{entry.Length} bytes is too large");
            }

            var bytes = new byte[entry.Length];
            using (var stream = entry.Open())
            {
                stream.ReadExactly(bytes);
            }

            if (Crc32.Compute(bytes) != entry.Crc32)
            {
                throw new InvalidDataException("its checksum does not match");
            }

            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new ResourceBundleException($"resource bundle '{source}': entry '{entry.FullName}' is damaged ({e.Message})", e);
        }
    }

    // Opening an entry reads its local header, which a damaged archive fails; the data is not read.
    private static void ProbeLocalHeader(ZipArchiveEntry entry, string source)
    {
        try
        {
            using var probe = entry.Open();
        }
        catch (InvalidDataException e)
        {
            throw new ResourceBundleException($"resource bundle '{source}': entry '{entry.FullName}' is damaged ({e.Message})", e);
        }
    }

    private (IAssetDecoder Decoder, BundleAssetInfo Info)? Pick(string name, Type type)
    {
        foreach (var i in _lookup.Candidates(name))
        {
            var info = _index.Assets[i];
            if (AssetDecoders.Find(info.Name, type) is { } decoder)
            {
                return (decoder, info);
            }
        }

        return null;
    }

    private AssetData Read(BundleAssetInfo info)
    {
        lock (_archiveGate)
        {
            ThrowIfUnloaded();
            return new AssetData(info.DisplayName, info.Name, ReadChecked(_entries[info.Name], FilePath), this);
        }
    }

    private void ThrowIfUnloaded()
    {
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"resource bundle '{Name}' ({FilePath}) has been unloaded");
        }
    }

    private static string FullPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetFullPath(path);
    }
}
