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
        if (!listedPath.StartsWith('/'))
        {
            reason = "does not begin with \"/\"";
            return false;
        }

        if (FindUnsafeCharacter(listedPath) is { } bad)
        {
            reason = bad;
            return false;
        }

        if (listedPath.Length > 1 && listedPath[1] == '/')
        {
            reason = "is an absolute path";
            return false;
        }

        var segments = listedPath[1..].Split('/');
        if (segments.Any(s => s is "." or ".."))
        {
            reason = "has a \".\" or \"..\" segment";
            return false;
        }

        if (segments[^1].Length == 0)
        {
            reason = "has no file name";
            return false;
        }

        var candidate = root + listedPath;
        if (!IsBelow(root, candidate))
        {
            reason = "resolves outside the cache directory";
            return false;
        }

        localFile = candidate;
        reason = "";
        return true;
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

    /// <summary>Whether <paramref name="path"/>, made full, lies strictly below the full form of <paramref name="directory"/>.</summary>
    public static bool IsBelow(string directory, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length && full.StartsWith(root, comparison);
    }

    private static string? FindUnsafeCharacter(string path)
    {
        if (path.Contains('\\'))
        {
            return "contains a backslash";
        }

        if (path.Contains(':'))
        {
            return "names a drive or a stream (\":\")";
        }

        return path.Any(char.IsControl) ? "contains a control character" : null;
    }
}
