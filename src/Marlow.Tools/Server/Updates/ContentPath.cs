namespace Marlow.Tools.Server.Updates;

/// <summary>The outcome of mapping a request path onto the content folder.</summary>
public enum ContentPathStatus
{
    Found,

    /// <summary>Nothing there (or a hidden or linked entry, which is never served).</summary>
    NotFound,

    /// <summary>The path is malformed or tries to leave the folder.</summary>
    Refused,
}

public readonly record struct ContentPathResult(ContentPathStatus Status, string? FullPath, string? Reason);

/// <summary>
/// Maps the segments of a request path onto a file inside a root folder, refusing anything that could reach
/// outside it: dot segments, empty segments, back-slashes, drive letters, control characters, hidden names and
/// symbolic links on the way.
/// </summary>
public static class ContentPath
{
    private static readonly char[] Forbidden = ['\\', ':', '\0', '*', '?', '"', '<', '>', '|'];

    public static ContentPathResult Resolve(string root, string relativePath)
    {
        if (relativePath.Length == 0)
        {
            return new(ContentPathStatus.NotFound, null, "no file named");
        }

        var segments = relativePath.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment is "." or "..")
            {
                return new(ContentPathStatus.Refused, null, $"path segment '{segment}' is not allowed");
            }

            if (segment.IndexOfAny(Forbidden) >= 0 || segment.Any(char.IsControl))
            {
                return new(ContentPathStatus.Refused, null, $"path segment '{segment}' holds a forbidden character");
            }

            if (segment.StartsWith('.'))
            {
                return new(ContentPathStatus.NotFound, null, $"hidden entry '{segment}' is not served");
            }
        }

        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Join(rootFull, Path.Join(segments)));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return new(ContentPathStatus.Refused, null, "path leaves the content folder");
        }

        // A link inside the folder may point anywhere, so none is followed.
        var walk = rootFull;
        foreach (var segment in segments)
        {
            walk = Path.Join(walk, segment);
            FileSystemInfo entry = Directory.Exists(walk) ? new DirectoryInfo(walk) : new FileInfo(walk);
            if (!entry.Exists)
            {
                return new(ContentPathStatus.NotFound, null, "no such file");
            }

            if (entry.LinkTarget != null)
            {
                return new(ContentPathStatus.NotFound, null, $"'{segment}' is a link and is not followed");
            }
        }

        return File.Exists(full)
            ? new(ContentPathStatus.Found, full, null)
            : new(ContentPathStatus.NotFound, null, "not a file");
    }
}
