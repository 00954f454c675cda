namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Decides whether a name taken from downloaded or packaged data stays inside the directory it is meant for.
/// Manifests and archives come from a server; a name that climbs out ("..", an absolute path, a drive
/// letter, a backslash) could overwrite or delete any file of the user, so such names are refused.
/// </summary>
public static class ContainedPath
{
    /// <summary>
    /// Checks a file-list path ("/Android/x.asset3d") against the cache root (the cache directory without
    /// its final "/"). On success <paramref name="localFile"/> is root + path; otherwise
    /// <paramref name="reason"/> says what is wrong.
    /// </summary>
    public static bool TryResolveListedPath(string root, string listedPath, out string localFile, out string reason)
    {
        localFile = "";
        if (ListedPathProblem(listedPath) is { } problem)
        {
            reason = problem;
            return false;
        }

        // Such a path has no "." or ".." segment: below a root that is in its full form it cannot leave it.
        var candidate = root + listedPath;
        if (!IsFullForm(root) && !IsBelow(root, candidate))
        {
            reason = "resolves outside the cache directory";
            return false;
        }

        localFile = candidate;
        reason = "";
        return true;
    }

    /// <summary>Why a file-list path cannot name a file below the cache root, or null.</summary>
    public static string? ListedPathProblem(string listedPath)
    {
        if (!listedPath.StartsWith('/'))
        {
            return "does not begin with \"/\"";
        }

        if (FindUnsafeCharacter(listedPath) is { } bad)
        {
            return bad;
        }

        if (listedPath.Length > 1 && listedPath[1] == '/')
        {
            return "is an absolute path";
        }

        var rest = listedPath.AsSpan(1);
        while (true)
        {
            var slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment is "." or "..")
            {
                return "has a \".\" or \"..\" segment";
            }

            if (slash < 0)
            {
                return segment.Length == 0 ? "has no file name" : null;
            }

            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>
    /// Checks an archive entry's name against the extraction directory. Backslashes count as separators
    /// (archives made on Windows). On success <paramref name="destination"/> is the full path to write.
    /// </summary>
    public static bool TryResolveArchiveEntry(string targetDirectory, string entryName, out string destination, out string reason)
    {
        destination = "";
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0)
        {
            reason = "has no name";
            return false;
        }

        if (name.Any(char.IsControl))
        {
            reason = "contains a control character";
            return false;
        }

        if (name.StartsWith('/') || name.Contains(':'))
        {
            reason = "is an absolute path or names a drive";
            return false;
        }

        if (name.Split('/').Any(s => s == ".."))
        {
            reason = "has a \"..\" segment";
            return false;
        }

        var full = Path.GetFullPath(Path.Combine(targetDirectory, name));
        if (!IsBelow(targetDirectory, full))
        {
            reason = "resolves outside the target directory";
            return false;
        }

        destination = full;
        reason = "";
        return true;
    }

    /// <summary>
    /// Checks a bare file name from a manifest (files.txt, gamelist.json, spriteAtlas.txt) as one entry of
    /// <paramref name="directory"/>. On success <paramref name="path"/> is the directory joined with the name.
    /// </summary>
    public static bool TryResolveBareName(string directory, string name, out string path, out string reason) =>
        Resolve(directory, name, BareNameProblem(name), out path, out reason);

    /// <summary>
    /// Checks a relative path from server data ("package_lobby", "game/ui") that names something below
    /// <paramref name="directory"/>. On success <paramref name="path"/> is the joined path.
    /// </summary>
    public static bool TryResolveRelativePath(string directory, string relative, out string path, out string reason) =>
        Resolve(directory, relative, RelativePathProblem(relative), out path, out reason);

    /// <summary>Why a name cannot be a single directory entry (a separator, drive, stream, control character, "." or ".."), or null.</summary>
    public static string? BareNameProblem(string name)
    {
        if (name.Length == 0)
        {
            return "is empty";
        }

        if (name is "." or "..")
        {
            return "is \".\" or \"..\"";
        }

        return name.Contains('/') ? "contains a \"/\"" : FindUnsafeCharacter(name);
    }

    /// <summary>Why a text cannot be a relative path of "/"-separated segments (empty, ".", ".." or a leading "/"; a backslash, drive, stream or control character), or null.</summary>
    public static string? RelativePathProblem(string relative)
    {
        if (relative.Length == 0)
        {
            return "is empty";
        }

        if (FindUnsafeCharacter(relative) is { } bad)
        {
            return bad;
        }

        return relative.Split('/').Any(s => s is "" or "." or "..") ? "has an empty, \".\" or \"..\" segment (or begins with \"/\")" : null;
    }

    private static bool Resolve(string directory, string name, string? problem, out string path, out string reason)
    {
        path = "";
        if (problem != null)
        {
            reason = problem;
            return false;
        }

        var candidate = Path.Join(directory, name);
        if (!IsBelow(directory, candidate))
        {
            reason = "resolves outside " + directory;
            return false;
        }

        path = candidate;
        reason = "";
        return true;
    }

    /// <summary>Whether <paramref name="path"/>, made full, lies strictly below the full form of <paramref name="directory"/>.</summary>
    public static bool IsBelow(string directory, string path)
    {
        var root = FullDirectory(directory);
        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length && full.StartsWith(root, comparison);
    }

    // One directory is checked against many paths in a row (every line of a file list): its full form is kept.
    [ThreadStatic]
    private static (string Directory, string Full)? _lastDirectory;

    private static bool IsFullForm(string directory)
    {
        var full = FullDirectory(directory);
        return full.Length == directory.Length + 1 && full.StartsWith(directory, StringComparison.Ordinal);
    }

    private static string FullDirectory(string directory)
    {
        if (_lastDirectory is { } last && ReferenceEquals(last.Directory, directory))
        {
            return last.Full;
        }

        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        _lastDirectory = (directory, full);
        return full;
    }

    // Backslashes, drive and stream colons, and the control characters (C0, DEL and C1).
    private static readonly System.Buffers.SearchValues<char> Unsafe = System.Buffers.SearchValues.Create(
        "\\:" + string.Concat(Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Select(c => (char)c)));

    private static string? FindUnsafeCharacter(string path)
    {
        if (path.AsSpan().IndexOfAny(Unsafe) < 0)
        {
            return null;
        }

        // One reason, in this order whatever comes first: a backslash, a colon, a control character.
        if (path.Contains('\\'))
        {
            return "contains a backslash";
        }

        return path.Contains(':') ? "names a drive or a stream (\":\")" : "contains a control character";
    }
}
