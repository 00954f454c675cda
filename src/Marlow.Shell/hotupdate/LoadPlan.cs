using Marlow.Shell.Net;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// What the threads of one segmented download share, fixed when it starts (later changes of the loader's
/// properties do not reach running threads): the URL, the target, the size, the ranges, the part files.
/// </summary>
internal sealed record LoadPlan(
    string Url,
    string Target,
    int TaskCount,
    long Size,
    long[] Starts,
    long[] Sizes,
    string[] Parts,
    HttpTimeouts Timeouts,
    HttpClient Client)
{
    /// <summary>The event arguments of this download for one task (or <paramref name="index"/> = task count for the whole).</summary>
    public HttpLoadFileEventArgs Args(bool finished, string message, int index) => Args(Url, Target, TaskCount, finished, message, index);

    public static HttpLoadFileEventArgs Args(string url, string target, int taskCount, bool finished, string message, int index) => new()
    {
        TaskCount = taskCount,
        SourceUrl = url,
        SaveFilePath = target,
        ErrMsg = message,
        IsFinish = finished,
        TaskIndex = index,
    };
}
