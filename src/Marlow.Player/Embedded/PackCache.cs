using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Shell.HotUpdate;
using Marlow.Tools.Packing;

namespace Marlow.Player.Embedded;

/// <summary>A packed content folder ready to serve.</summary>
/// <param name="Folder">The pack: manifests, "Android/", "StreamingAssets/".</param>
/// <param name="ResVersion">"resVersion" of its "version.json".</param>
/// <param name="ContentTag">Eight hex digits that change exactly when the served manifests change.</param>
/// <param name="PackedNow">Whether this call packed (false: the cached pack was still good).</param>
internal sealed record CachedPack(string Folder, string ResVersion, string ContentTag, bool PackedNow)
{
    /// <summary>The bundles this call built (with a memo, only those whose inputs changed).</summary>
    public IReadOnlyList<string> BuiltBundles { get; init; } = [];

    /// <summary>The hotfix version the server announces for this pack: a new pack is a new version.</summary>
    public string HotfixVersion => ResVersion + "-" + ContentTag;
}

/// <summary>
/// Keeps one pack of a content folder in a cache folder: packs again only when the inputs changed. The inputs
/// are every file of the content folder (path and bytes), the scramble settings and the packer's own build,
/// hashed together; the hash is stored beside the pack once the pack is complete, so an interrupted pack is
/// done again at the next start.
/// </summary>
internal static class PackCache
{
    public const string PackFolderName = "pack";
    public const string HashFileName = "inputs.sha256";

    /// <summary>The drawn images and bundles of the last pack, which the next pack reuses where their inputs did not change.</summary>
    public const string MemoFolderName = "memo";

    /// <summary>Marks a folder as this cache's own, so that a damaged pack in it may be deleted.</summary>
    public const string MarkerFileName = "marlow-pack-cache";

    /// <exception cref="PackException">The content cannot be packed (the cached pack, if any, is left as it was).</exception>
    public static CachedPack Ensure(PackOptions template, string cacheDirectory, TextWriter progress)
    {
        var content = Path.GetFullPath(template.ContentDirectory);
        var cache = Path.GetFullPath(cacheDirectory);
        var folder = Path.Combine(cache, PackFolderName);
        var hashFile = Path.Combine(cache, HashFileName);
        var hash = InputHash(content, template);
        var packedNow = false;
        IReadOnlyList<string> built = [];
        if (!IsCurrent(folder, hashFile, hash))
        {
            var marker = Path.Combine(cache, MarkerFileName);
            var ours = File.Exists(marker);
            Directory.CreateDirectory(cache);
            File.WriteAllText(marker, "The player's pack cache; everything in this folder may be deleted.\n");
            // The stale hash goes first: a pack that stops half-way must not look current afterwards.
            File.Delete(hashFile);
            if (ours && Directory.Exists(folder) && !ManifestNames.All.All(m => File.Exists(Path.Combine(folder, m))))
            {
                // A damaged pack of ours; the packer refuses to replace a folder it does not recognise.
                Directory.Delete(folder, recursive: true);
            }

            var options = new PackOptions(content, folder, template.EncryptKey)
            {
                EncryptHeadLength = template.EncryptHeadLength,
                PlatformFolders = template.PlatformFolders,
                WarnOnly = template.WarnOnly,
                Memo = template.Memo,
            };
            built = new Packer(options, progress).Pack().BuiltBundles;
            File.WriteAllText(hashFile, hash);
            packedNow = true;
        }

        return new CachedPack(folder, ReadResVersion(folder), ContentTag(folder), packedNow) { BuiltBundles = built };
    }

    /// <summary>
    /// Makes sure the cache's pack folder exists and holds no pack (a pack of an earlier run is deleted when the
    /// cache is its own), so that a server of it serves nothing; the memo stays for the next pack.
    /// </summary>
    public static void EmptyPackFolder(string cacheDirectory)
    {
        var cache = Path.GetFullPath(cacheDirectory);
        var folder = Path.Combine(cache, PackFolderName);
        if (File.Exists(Path.Combine(cache, MarkerFileName)) && ManifestNames.All.All(m => File.Exists(Path.Combine(folder, m))))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    /// <summary>SHA-256 of the inputs, as hex. The key enters only through its own hash and is never written out.</summary>
    internal static string InputHash(string content, PackOptions options)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            sha.AppendData(BitConverter.GetBytes(bytes.Length));
            sha.AppendData(bytes);
        }

        Text("marlow pack cache 1");
        Text(typeof(Packer).Assembly.ManifestModule.ModuleVersionId.ToString());
        Text(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(options.EncryptKey))));
        Text(options.EncryptHeadLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Text(string.Join("|", options.PlatformFolders));
        if (Directory.Exists(content))
        {
            foreach (var path in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
                         .Select(p => Path.GetRelativePath(content, p).Replace('\\', '/'))
                         .Order(StringComparer.Ordinal))
            {
                Text(path);
                var bytes = File.ReadAllBytes(Path.Combine(content, path));
                sha.AppendData(BitConverter.GetBytes(bytes.LongLength));
                sha.AppendData(bytes);
            }
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static bool IsCurrent(string folder, string hashFile, string hash)
    {
        try
        {
            return File.Exists(hashFile) && File.ReadAllText(hashFile).Trim() == hash &&
                   ManifestNames.All.All(m => File.Exists(Path.Combine(folder, m)));
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string ReadResVersion(string folder)
    {
        var version = JsonNode.Parse(File.ReadAllBytes(Path.Combine(folder, ManifestNames.VersionJson)));
        return version?["resVersion"]?.GetValue<string>() ?? "0.0.0";
    }

    private static string ContentTag(string folder)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var manifest in ManifestNames.All)
        {
            md5.AppendData(File.ReadAllBytes(Path.Combine(folder, manifest)));
        }

        return Convert.ToHexStringLower(md5.GetHashAndReset())[..8];
    }
}
