using System.IO.Compression;

namespace Marlow.Tools.Packing;

/// <summary>
/// Writes the packaged "data.zip": the content files at the archive's root (the first start unpacks them
/// into the download directory), stored uncompressed (bundles are archives already), in name order and
/// with a fixed time stamp, so the same files give the same bytes.
/// </summary>
internal static class PackageArchive
{
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Build(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
                entry.LastWriteTime = FixedTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }
}
