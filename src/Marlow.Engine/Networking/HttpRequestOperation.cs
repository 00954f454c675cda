using Marlow.Engine.Routines;

namespace Marlow.Engine.Networking;

/// <summary>A sent request as a routine waits for it; its <see cref="AsyncOperation.Completed"/> callbacks run
/// on the main thread.</summary>
public sealed class HttpRequestOperation : AsyncOperation
{
    internal HttpRequestOperation(HttpRequest request) => Request = request;

    public HttpRequest Request { get; }

    /// <summary>Download progress, 0 while the length is unknown, 1 once done.</summary>
    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Finish() => MarkDone();
}
