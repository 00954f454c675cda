using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Marlow.Tools.Packing;

/// <summary>
/// What one pack can hand to the next: the PNG of each drawn image by its recipe, and the bytes of each
/// bundle by its inputs (name, kind, scramble, every asset's path and bytes). A pack of a folder where one
/// file changed draws and builds only what that file is part of; the output is the same bytes as a pack
/// without the memo. Kept in memory, and in a folder when one is given, so that the first pack of a later
/// process gains too; each pack keeps only what it used.
/// </summary>
public sealed class PackMemo
{
    private const string ImageFolder = "images";
    private const string BundleFolder = "bundles";

    private readonly string? _folder;
    private readonly ConcurrentDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _used = new(StringComparer.Ordinal);

    /// <param name="folder">Where the memo is kept between processes (null: in memory only).</param>
    public PackMemo(string? folder = null) => _folder = folder;

    internal bool TryImage(string recipe, out byte[] png) => TryGet(ImageFolder, Hash(recipe), out png);

    internal void KeepImage(string recipe, byte[] png) => Keep(ImageFolder, Hash(recipe), png);

    internal bool TryBundle(string inputs, out byte[] bytes) => TryGet(BundleFolder, inputs, out bytes);

    internal void KeepBundle(string inputs, byte[] bytes) => Keep(BundleFolder, inputs, bytes);

    /// <summary>Forgets, in memory and in the folder, every entry the pack just made did not use.</summary>
    internal void KeepOnlyUsed()
    {
        foreach (var key in _entries.Keys.Where(k => !_used.ContainsKey(k)))
        {
            _entries.TryRemove(key, out _);
        }

        if (_folder != null)
        {
            foreach (var kind in new[] { ImageFolder, BundleFolder })
            {
                var folder = Path.Combine(_folder, kind);
                if (!Directory.Exists(folder))
                {
                    continue;
                }

                foreach (var file in Directory.EnumerateFiles(folder).Where(f => !_used.ContainsKey(kind + "/" + Path.GetFileName(f))))
                {
                    TryDelete(file);
                }
            }
        }

        _used.Clear();
    }

    /// <summary>The key of a bundle's inputs: a hash over everything its bytes depend on.</summary>
    internal static string BundleInputs(PlannedBundle bundle, string scrambleKey, int headLength)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(ReadOnlySpan<byte> bytes)
        {
            Span<byte> length = stackalloc byte[8];
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }

        Add(Encoding.UTF8.GetBytes($"{bundle.FileName}|{bundle.IsScript}|{bundle.Scenes.Count > 0}|{headLength}"));
        Add(SHA256.HashData(Encoding.UTF8.GetBytes(scrambleKey)));
        foreach (var asset in bundle.Assets)
        {
            Add(Encoding.UTF8.GetBytes(asset.AssetPath));
            Add(asset.Bytes);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private bool TryGet(string kind, string hash, out byte[] bytes)
    {
        var key = kind + "/" + hash;
        if (!_entries.TryGetValue(key, out bytes!) && _folder != null)
        {
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(_folder, kind, hash));
                _entries[key] = bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        if (bytes != null)
        {
            _used[key] = true;
        }

        return bytes != null;
    }

    private void Keep(string kind, string hash, byte[] bytes)
    {
        var key = kind + "/" + hash;
        _entries[key] = bytes;
        _used[key] = true;
        if (_folder == null)
        {
            return;
        }

        // Written beside and moved in, so a memo file is whole or absent.
        var folder = Path.Combine(_folder, kind);
        var path = Path.Combine(folder, hash);
        var partial = path + ".partial-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The memo only saves time; a pack never depends on it.
            TryDelete(partial);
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
            // Left for the next pack to clear.
        }
    }
}
