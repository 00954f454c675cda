using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Marlow.Tools.Packing;

/// <summary>
/// What one pack can hand to the next in the same process: the PNG of each drawn image by its recipe, and
/// the bytes of each bundle by its inputs (name, kind, scramble, every asset's path and bytes). A pack of a
/// folder where one file changed draws and builds only what that file is part of; the output is the same
/// bytes as a pack without the memo.
/// </summary>
public sealed class PackMemo
{
    private readonly ConcurrentDictionary<string, byte[]> _images = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> _bundles = new(StringComparer.Ordinal);

    internal bool TryImage(string recipe, out byte[] png) => _images.TryGetValue(recipe, out png!);

    internal void KeepImage(string recipe, byte[] png) => _images[recipe] = png;

    internal bool TryBundle(string inputs, out byte[] bytes) => _bundles.TryGetValue(inputs, out bytes!);

    internal void KeepBundle(string inputs, byte[] bytes)
    {
        // A memo of the last pack's bundles is all the next pack can use; older ones only take memory.
        if (_bundles.Count > 4096)
        {
            _bundles.Clear();
        }

        _bundles[inputs] = bytes;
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

        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
