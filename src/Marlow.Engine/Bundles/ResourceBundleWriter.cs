using System.IO.Compression;
using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Decoders;

namespace Marlow.Engine.Bundles;

/// <summary>
/// Builds a bundle file: assets under their full project paths (lower-cased; they must begin with
/// "assets/resproject/"), plus the index. Entries carry a fixed time stamp, so the same input gives the same
/// bytes (the update manifests compare checksums). Already-compressed kinds are stored, the rest deflated.
/// </summary>
public sealed class ResourceBundleWriter
{
    /// <summary>The path prefix every asset name must have.</summary>
    public const string AssetPrefix = "assets/resproject/";

    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".zip", ".gz" };
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(BundleAssetInfo Info, byte[] Bytes)> _assets = [];

    public ResourceBundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        BuiltInAssetDecoders.EnsureRegistered();
    }

    /// <summary>The bundle's own name, as the index records it.</summary>
    public string Name { get; }

    public bool IsSceneBundle { get; set; }

    public List<string> Dependencies { get; } = [];

    public int Count => _assets.Count;

    /// <summary>
    /// Adds one asset. <paramref name="projectPath"/> is its path in the project, any case
    /// ("Assets/ResProject/Lobby/Resources/UI/Icon.png"); the stored name is its lower-case form and the
    /// loaded asset keeps the original file name ("Icon"). The kind defaults to what the registered decoders make of the extension.
    /// </summary>
    public ResourceBundleWriter Add(string projectPath, byte[] bytes, string? kind = null)
    {
        ArgumentNullException.ThrowIfNull(projectPath);
        ArgumentNullException.ThrowIfNull(bytes);
        var original = ContainerLoading.NormalizePath(projectPath);
        var name = original.ToLowerInvariant();
        if (!name.StartsWith(AssetPrefix, StringComparison.Ordinal) || name.Length == AssetPrefix.Length || name.EndsWith('/'))
        {
            throw new ArgumentException($"asset path '{projectPath}' must name a file under '{AssetPrefix}'", nameof(projectPath));
        }

        if (_assets.Any(a => a.Info.Name == name))
        {
            throw new ArgumentException($"asset '{name}' is already in bundle '{Name}'", nameof(projectPath));
        }

        kind ??= AssetDecoders.Find(name, typeof(Asset))?.AssetType.Name ?? "Asset";
        _assets.Add((new BundleAssetInfo(name, kind, ContainerLoading.BareName(original)), bytes));
        return this;
    }

    /// <summary>Adds the file at <paramref name="filePath"/> under <paramref name="projectPath"/>.</summary>
    public ResourceBundleWriter AddFile(string projectPath, string filePath, string? kind = null) =>
        Add(projectPath, File.ReadAllBytes(filePath), kind);

    public BundleIndex BuildIndex() => new(Name, IsSceneBundle, [.. Dependencies], _assets.Select(a => a.Info).ToArray());

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleIndex.EntryName, System.Text.Encoding.UTF8.GetBytes(BuildIndex().ToJson()), CompressionLevel.Optimal);
        foreach (var (info, bytes) in _assets)
        {
            var level = StoredExtensions.Contains(Path.GetExtension(info.Name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            WriteEntry(zip, info.Name, bytes, level);
        }
    }

    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    /// <summary>Writes the bundle file; a partly written file never takes the place of a good one.</summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".writing";
        using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            WriteTo(output);
        }

        File.Move(temporary, full, overwrite: true);
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
