using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>One event of a segmented loader as its handler saw it, with the thread it ran on.</summary>
internal sealed record LoaderEvent(string Kind, HttpLoadFileEventArgs Args, int ThreadId);

/// <summary>A segmented loader with handlers on its three events that record what they receive, in order.</summary>
internal sealed class LoaderRecorder
{
    private readonly List<LoaderEvent> _events = [];

    public LoaderRecorder(string url, int taskCount, string target)
    {
        Loader = new HttpLoadFile(url, taskCount, target);
        Loader.AllFinished += (_, e) => Add("AllFinished", e);
        Loader.SubFinished += (_, e) => Add("SubFinished", e);
        Loader.Error += (_, e) => Add("Error", e);
    }

    public HttpLoadFile Loader { get; }

    public LoaderEvent[] Events
    {
        get
        {
            lock (_events)
            {
                return [.. _events];
            }
        }
    }

    public string[] Kinds => Events.Select(e => e.Kind).ToArray();

    public LoaderEvent[] Of(string kind) => Events.Where(e => e.Kind == kind).ToArray();

    /// <summary>Whether the download has come to its end: merged, or failed with every part file removed.</summary>
    public bool Ended => Loader.IsMerged || (Of("Error").Length > 0 && Loader.TaskFileList.All(p => !File.Exists(p)));

    private void Add(string kind, HttpLoadFileEventArgs args)
    {
        lock (_events)
        {
            _events.Add(new LoaderEvent(kind, args, Environment.CurrentManagedThreadId));
        }
    }
}
