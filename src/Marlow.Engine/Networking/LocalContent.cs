using System.IO.Compression;

namespace Marlow.Engine.Networking;

/// <summary>Where a request for local content reads from: a file, or an entry inside a ZIP-packed package.</summary>
internal readonly record struct LocalLocation(string FilePath, string? ArchiveEntry)
{
    public override string ToString() => ArchiveEntry == null ? FilePath : FilePath + "!/" + ArchiveEntry;
}

/// <summary>
/// Reads local content through the same path as downloads: "file:" URLs, absolute paths (the packaged-content
/// folder on desktop) and "jar:file:…!/entry" locations (content packed inside an application archive).
/// </summary>
internal static class LocalContent
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>Whether <paramref name="url"/> names local content, and where.</summary>
    public static bool TryParse(string url, out LocalLocation location)
    {
        location = default;
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var bang = url.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0 || !TryParseFile(url[4..bang], out var archive))
            {
                return false;
            }

            location = new LocalLocation(archive, url[(bang + 2)..]);
            return true;
        }

        if (!TryParseFile(url, out var path))
        {
            return false;
        }

        location = new LocalLocation(path, null);
        return true;
    }

    private static bool TryParseFile(string url, out string path)
    {
        path = "";
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
            {
                path = uri.LocalPath;
                return true;
            }

            return false;
        }

        // A plain path is taken literally: "#" and "?" are part of file names here, not URL syntax.
        if (!url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url))
        {
            path = url;
            return true;
        }

        return false;
    }

    /// <summary>Streams the content into <paramref name="sink"/>; a missing or unreadable file is an
    /// <see cref="IOException"/> whose message names it.</summary>
    public static async Task ReadAsync(LocalLocation location, BodySink sink, CancellationToken token)
    {
        if (location.ArchiveEntry == null)
        {
            await using var file = Open(location, location.FilePath);
            sink.ContentLength(file.Length);
            await CopyAsync(file, sink, token);
            return;
        }

        using var archive = new ZipArchive(Open(location, location.FilePath), ZipArchiveMode.Read);
        var entry = archive.GetEntry(location.ArchiveEntry) ?? throw new FileNotFoundException($"file not found: {location}");
        sink.ContentLength(entry.Length);
        await using var stream = entry.Open();
        await CopyAsync(stream, sink, token);
    }

    private static FileStream Open(LocalLocation location, string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"file not found: {location}", e);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new IOException($"cannot read file {location}: {e.Message}", e);
        }
    }

    private static async Task CopyAsync(Stream source, BodySink sink, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        int n;
        while ((n = await source.ReadAsync(buffer, token)) > 0)
        {
            sink.Data(buffer.AsSpan(0, n));
        }
    }
}
