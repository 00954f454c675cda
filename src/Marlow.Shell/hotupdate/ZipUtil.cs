using System.IO.Compression;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Packs a directory into an uncompressed ZIP archive, and unpacks archives for the update pipeline. Packing
/// lets errors reach the caller. Unpacking skips, and logs as an error, every entry whose name is absolute
/// or would land outside the target directory (directly or through a link already there); the rest is extracted.
/// </summary>
public static class ZipUtil
{
    /// <summary>Packs the directory <paramref name="zipPath"/> into <paramref name="outPath"/>, replacing that file.</summary>
    public static void DoZip(string zipPath, string outPath)
    {
        if (File.Exists(outPath))
        {
            File.Delete(outPath);
        }

        CreateZip(zipPath, outPath);
    }

    /// <summary>Packs a directory; entries are stored (not compressed) under their paths relative to it.</summary>
    public static void CreateZip(string sourceFilePath, string destinationZipFilePath)
    {
        if (!sourceFilePath.EndsWith(Path.DirectorySeparatorChar))
        {
            sourceFilePath += Path.DirectorySeparatorChar;
        }

        using var file = new FileStream(destinationZipFilePath, FileMode.Create, FileAccess.Write);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        CreateZipFiles(sourceFilePath, zip, sourceFilePath.Length);
    }

    /// <summary>
    /// Adds every file below a directory in the order the file system lists them, leaving out ".meta" files
    /// and files whose path mentions "manifest". The entry name is the path without its first
    /// <paramref name="subIndex"/> characters, written with "/" as the ZIP format requires.
    /// </summary>
    public static void CreateZipFiles(string sourceFilePath, ZipArchive zipStream, int subIndex)
    {
        foreach (var path in Directory.EnumerateFileSystemEntries(sourceFilePath))
        {
            if (Directory.Exists(path))
            {
                CreateZipFiles(path, zipStream, subIndex);
                continue;
            }

            if (path.Contains(".meta", StringComparison.Ordinal) || path.ToLowerInvariant().Contains("manifest", StringComparison.Ordinal))
            {
                continue;
            }

            var bytes = File.ReadAllBytes(path);
            var entry = zipStream.CreateEntry(path[subIndex..].Replace('\\', '/'), CompressionLevel.NoCompression);
            entry.LastWriteTime = DateTimeOffset.Now;
            using var output = entry.Open();
            output.Write(bytes);
        }
    }

    /// <summary>Unpacks an archive file into a directory (created when missing), overwriting files there.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable ZIP archive.</exception>
    public static ZipExtractResult ExtractToDirectory(string zipPath, string targetDirectory)
    {
        using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ExtractToDirectory(file, targetDirectory, zipPath);
    }

    /// <summary>Unpacks an archive read from a stream; <paramref name="source"/> names it in log lines.</summary>
    /// <exception cref="InvalidDataException">The stream is not a readable ZIP archive.</exception>
    public static ZipExtractResult ExtractToDirectory(Stream archive, string targetDirectory, string source = "archive")
    {
        var target = Path.GetFullPath(targetDirectory);
        Directory.CreateDirectory(target);
        var extracted = 0;
        var skipped = new List<string>();
        using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        foreach (var entry in zip.Entries)
        {
            if (!ContainedPath.TryResolveArchiveEntry(target, entry.FullName, out var destination, out var reason) ||
                PassesThroughLink(target, destination, out reason))
            {
                Log.Error($"{source}: entry \"{entry.FullName}\" skipped: it {reason}");
                skipped.Add(entry.FullName);
                continue;
            }

            try
            {
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
                {
                    Directory.CreateDirectory(destination);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                if (new FileInfo(destination).LinkTarget != null)
                {
                    // Writing through a link would change whatever it points at.
                    File.Delete(destination);
                }

                using (var input = entry.Open())
                using (var output = new FileStream(destination, FileMode.Create, FileAccess.Write))
                {
                    input.CopyTo(output);
                }

                extracted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"{source}: entry \"{entry.FullName}\" could not be extracted: {e.Message}");
                skipped.Add(entry.FullName);
            }
        }

        return new ZipExtractResult(extracted, skipped);
    }

    // A link inside the target (left by an earlier run or planted) would carry the write elsewhere.
    internal static bool PassesThroughLink(string target, string destination, out string reason)
    {
        var relative = Path.GetRelativePath(target, Path.GetDirectoryName(destination)!);
        var current = target;
        if (relative != ".")
        {
            foreach (var part in relative.Split(Path.DirectorySeparatorChar))
            {
                current = Path.Combine(current, part);
                if (new DirectoryInfo(current).LinkTarget != null || (File.Exists(current) && new FileInfo(current).LinkTarget != null))
                {
                    reason = "passes through a link inside the target directory";
                    return true;
                }
            }
        }

        reason = "";
        return false;
    }
}

/// <summary>What an extraction did: the number of files written and the names of the entries it skipped.</summary>
public sealed record ZipExtractResult(int Extracted, IReadOnlyList<string> Skipped);
