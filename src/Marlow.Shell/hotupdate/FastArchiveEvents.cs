namespace Marlow.Shell.HotUpdate;

/// <summary>A file or directory a <see cref="FastArchive"/> run is at; a handler may stop the run.</summary>
public sealed class ArchiveEntryEventArgs(string name) : EventArgs
{
    /// <summary>The file's path on disk (packing) or the entry's name in the archive (unpacking).</summary>
    public string Name { get; } = name;

    /// <summary>Set to false to stop the run after this entry.</summary>
    public bool ContinueRunning { get; set; } = true;
}

/// <summary>A file or directory a <see cref="FastArchive"/> run could not handle, and why.</summary>
public sealed class ArchiveFailureEventArgs(string name, string message) : EventArgs
{
    public string Name { get; } = name;

    public string Message { get; } = message;

    /// <summary>Set to false to stop the run here; by default it goes on with the next entry.</summary>
    public bool ContinueRunning { get; set; } = true;
}

/// <summary>How far a <see cref="FastArchive"/> run is: files done out of all it will handle.</summary>
public sealed class ArchiveProgressEventArgs(string name, int processed, int target) : EventArgs
{
    public string Name { get; } = name;

    public int Processed { get; } = processed;

    public int Target { get; } = target;

    /// <summary>0 to 100.</summary>
    public float PercentComplete => Target == 0 ? 100f : Processed * 100f / Target;

    public bool ContinueRunning { get; set; } = true;
}

/// <summary>
/// What a <see cref="FastArchive"/> tells while it packs or unpacks, raised on the thread that runs it
/// (scripts run it on the main thread): each file as it starts and when it is done, failures, and progress.
/// </summary>
public sealed class FastArchiveEvents
{
    public event EventHandler<ArchiveEntryEventArgs>? ProcessFile;

    public event EventHandler<ArchiveEntryEventArgs>? CompletedFile;

    public event EventHandler<ArchiveEntryEventArgs>? ProcessDirectory;

    public event EventHandler<ArchiveFailureEventArgs>? FileFailure;

    public event EventHandler<ArchiveFailureEventArgs>? DirectoryFailure;

    public event EventHandler<ArchiveProgressEventArgs>? Progress;

    internal bool OnProcessFile(string name) => Raise(ProcessFile, new ArchiveEntryEventArgs(name));

    internal bool OnCompletedFile(string name) => Raise(CompletedFile, new ArchiveEntryEventArgs(name));

    internal bool OnProcessDirectory(string name) => Raise(ProcessDirectory, new ArchiveEntryEventArgs(name));

    internal bool OnFileFailure(string name, string message) => Raise(FileFailure, new ArchiveFailureEventArgs(name, message));

    internal bool OnDirectoryFailure(string name, string message) => Raise(DirectoryFailure, new ArchiveFailureEventArgs(name, message));

    internal bool OnProgress(string name, int processed, int target) => Raise(Progress, new ArchiveProgressEventArgs(name, processed, target));

    private bool Raise<T>(EventHandler<T>? handler, T args) where T : EventArgs
    {
        handler?.Invoke(this, args);
        return args switch
        {
            ArchiveEntryEventArgs e => e.ContinueRunning,
            ArchiveFailureEventArgs f => f.ContinueRunning,
            ArchiveProgressEventArgs p => p.ContinueRunning,
            _ => true,
        };
    }
}
