using System.Diagnostics;

namespace Marlow.Player.Development;

/// <summary>
/// Watches a content folder for saved changes. The file system's notifications arrive on worker threads and
/// are only gathered here; the main thread takes a batch once the folder has been quiet for
/// <see cref="Settle"/> (editors save through a temporary file and a rename, several notifications for one
/// save). Hidden files and folders (".git", editor swap files) are not content and are left out.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly string _root;
    private readonly object _gate = new();
    private readonly SortedSet<string> _changed = new(StringComparer.Ordinal);

    // Paths first seen being created in this batch: gone again before it settles, they were an editor's temporary files.
    private readonly HashSet<string> _createdNow = new(StringComparer.Ordinal);
    private long _firstChange;
    private long _lastChange;

    public ContentWatcher(string root)
    {
        _root = Path.GetFullPath(root);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath, created: false);
        _watcher.Created += (_, e) => Note(e.FullPath, created: true);
        _watcher.Deleted += (_, e) => Note(e.FullPath, created: false);
        _watcher.Renamed += (_, e) =>
        {
            Note(e.OldFullPath, created: false);
            Note(e.FullPath, created: true);
        };
        _watcher.Error += (_, _) => Note(_root, created: false);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>How long the folder stays quiet before a batch of changes is taken.</summary>
    public TimeSpan Settle { get; init; } = TimeSpan.FromMilliseconds(60);

    /// <summary>
    /// The changed paths (relative, with "/") and when the first of them changed (a <see cref="Stopwatch"/>
    /// timestamp), once the folder has settled; null while nothing changed or changes are still arriving.
    /// </summary>
    public (IReadOnlyList<string> Paths, long FirstChange)? TakeSettled()
    {
        lock (_gate)
        {
            if (_changed.Count == 0 || Stopwatch.GetElapsedTime(_lastChange) < Settle)
            {
                return null;
            }

            var paths = _changed.Where(p => !_createdNow.Contains(p) || Path.Exists(Path.Combine(_root, p))).ToList();
            var batch = (Paths: (IReadOnlyList<string>)paths, _firstChange);
            _changed.Clear();
            _createdNow.Clear();
            return paths.Count == 0 ? null : batch;
        }
    }

    public void Dispose() => _watcher.Dispose();

    private void Note(string fullPath, bool created)
    {
        var relative = Path.GetRelativePath(_root, fullPath).Replace('\\', '/');
        if (relative.Split('/').Any(part => part.StartsWith('.') || part.EndsWith('~')))
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (_changed.Count == 0)
            {
                _firstChange = now;
            }

            var path = relative == "." ? "(the folder)" : relative;
            if (created && _changed.Add(path))
            {
                _createdNow.Add(path);
            }

            _changed.Add(path);
            _lastChange = now;
        }
    }
}
