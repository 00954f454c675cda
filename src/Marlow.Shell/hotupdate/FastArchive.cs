using System.IO.Compression;
using System.Text.RegularExpressions;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// Packs a directory into a ZIP file and unpacks one into a directory in one call, for scripts. A filter is
/// a list of regular expressions on file names separated by ";": a name is taken when it matches one plain
/// expression (or there is none) and no expression written with a leading "-". Unpacking refuses entries
/// that would land outside the target directory, as the update pipeline's unpacking does. Progress and
/// failures go to <see cref="Events"/>; each failure is logged as a warning and, unless a handler says otherwise, the run goes on.
/// </summary>
public sealed class FastArchive
{
    public FastArchive()
    {
    }

    public FastArchive(FastArchiveEvents events) => Events = events ?? throw new ArgumentNullException(nameof(events));

    public FastArchiveEvents Events { get; } = new();

    /// <summary>Whether packing writes directory entries for directories (empty ones included).</summary>
    public bool CreateEmptyDirectories { get; set; }

    /// <summary>Whether unpacking may overwrite files that exist.</summary>
    public bool Overwrite { get; set; } = true;

    public CompressionLevel CompressionLevel { get; set; } = CompressionLevel.Optimal;

    /// <summary>Packs the files under <paramref name="sourceDirectory"/> (with subdirectories when <paramref name="recurse"/>) into a new archive; false when a failure stopped it.</summary>
    public bool CreateZip(string zipFileName, string sourceDirectory, bool recurse, string? fileFilter)
    {
        var filter = NameFilter.Parse(fileFilter);
        var root = Path.GetFullPath(sourceDirectory);
        if (!Directory.Exists(root))
        {
            return Fail(Events.OnDirectoryFailure(root, "the directory does not exist"), root, "the directory does not exist");
        }

        var files = Directory.EnumerateFiles(root, "*", recurse ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Where(f => filter.Accepts(Path.GetFileName(f)))
            .Order(StringComparer.Ordinal)
            .ToList();
        try
        {
            using var output = new FileStream(zipFileName, FileMode.Create, FileAccess.Write);
            using var zip = new ZipArchive(output, ZipArchiveMode.Create);
            if (CreateEmptyDirectories && recurse)
            {
                foreach (var directory in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    if (!Events.OnProcessDirectory(directory))
                    {
                        return false;
                    }

                    zip.CreateEntry(EntryName(root, directory) + "/");
                }
            }

            for (var i = 0; i < files.Count; i++)
            {
                var file = files[i];
                if (!Events.OnProcessFile(file))
                {
                    return false;
                }

                try
                {
                    zip.CreateEntryFromFile(file, EntryName(root, file), CompressionLevel);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (!Fail(Events.OnFileFailure(file, e.Message), file, e.Message))
                    {
                        return false;
                    }

                    continue;
                }

                if (!Events.OnCompletedFile(file) || !Events.OnProgress(file, i + 1, files.Count))
                {
                    return false;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(Events.OnFileFailure(zipFileName, e.Message), zipFileName, e.Message);
            return false;
        }

        return true;
    }

    /// <summary>Unpacks the entries the filter takes into <paramref name="targetDirectory"/> (created when missing); false when the archive cannot be read or a failure stopped it.</summary>
    public bool ExtractZip(string zipFileName, string targetDirectory, string? fileFilter)
    {
        var filter = NameFilter.Parse(fileFilter);
        var target = Path.GetFullPath(targetDirectory);
        try
        {
            Directory.CreateDirectory(target);
            using var zip = ZipFile.OpenRead(zipFileName);
            var entries = zip.Entries.Where(e => e.FullName.EndsWith('/') || filter.Accepts(e.Name)).ToList();
            var files = entries.Count(e => !e.FullName.EndsWith('/'));
            var done = 0;
            foreach (var entry in entries)
            {
                if (!ContainedPath.TryResolveArchiveEntry(target, entry.FullName, out var destination, out var reason) ||
                    ZipUtil.PassesThroughLink(target, destination, out reason))
                {
                    if (!Fail(Events.OnFileFailure(entry.FullName, $"it {reason}"), entry.FullName, $"it {reason}"))
                    {
                        return false;
                    }

                    continue;
                }

                if (entry.FullName.EndsWith('/'))
                {
                    if (!Events.OnProcessDirectory(entry.FullName))
                    {
                        return false;
                    }

                    Directory.CreateDirectory(destination);
                    continue;
                }

                if (!Events.OnProcessFile(entry.FullName))
                {
                    return false;
                }

                if (File.Exists(destination) && !Overwrite)
                {
                    done++;
                    continue;
                }

                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                    if (new FileInfo(destination).LinkTarget != null)
                    {
                        File.Delete(destination);
                    }

                    entry.ExtractToFile(destination, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    if (!Fail(Events.OnFileFailure(entry.FullName, e.Message), entry.FullName, e.Message))
                    {
                        return false;
                    }

                    continue;
                }

                done++;
                if (!Events.OnCompletedFile(entry.FullName) || !Events.OnProgress(entry.FullName, done, files))
                {
                    return false;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(Events.OnFileFailure(zipFileName, e.Message), zipFileName, e.Message);
            return false;
        }

        return true;
    }

    private static string EntryName(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    private static bool Fail(bool goOn, string name, string message)
    {
        // The run's caller sees the failure through its events and result; the log keeps a note of it.
        Log.Warning($"FastArchive: {name}: {message}");
        return goOn;
    }

    /// <summary>The ";"-separated include and "-" exclude expressions of a filter.</summary>
    private sealed class NameFilter
    {
        private readonly List<Regex> _include = [];
        private readonly List<Regex> _exclude = [];

        public static NameFilter Parse(string? filter)
        {
            var parsed = new NameFilter();
            foreach (var part in (filter ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var exclude = part.StartsWith('-');
                var expression = exclude ? part[1..] : part;
                try
                {
                    // Linear-time matching: a script's expression cannot stall the run.
                    var regex = new Regex(expression, RegexOptions.IgnoreCase | RegexOptions.NonBacktracking);
                    (exclude ? parsed._exclude : parsed._include).Add(regex);
                }
                catch (ArgumentException e)
                {
                    throw new ArgumentException($"the file filter \"{part}\" is not a regular expression: {e.Message}", nameof(filter), e);
                }
            }

            return parsed;
        }

        public bool Accepts(string name) =>
            (_include.Count == 0 || _include.Exists(r => r.IsMatch(name))) && !_exclude.Exists(r => r.IsMatch(name));
    }
}
