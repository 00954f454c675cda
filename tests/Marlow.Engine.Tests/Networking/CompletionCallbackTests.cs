using Marlow.Engine.Networking;
using static Marlow.Engine.Tests.Networking.RequestPump;

namespace Marlow.Engine.Tests.Networking;

/// <summary>Runs alone: it checks which thread runs the main-thread queue's callbacks, so no other test may
/// drain that queue meanwhile.</summary>
[Collection(RunAlone.Name)]
public sealed class CompletionCallbackTests : IAsyncLifetime
{
    private readonly LocalHttpServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public void Completed_runs_once_on_the_thread_that_drains_the_main_thread_queue()
    {
        using var request = HttpRequest.Get(_server.Url("/hold/callback"));
        var operation = request.SendRequest();
        var threads = new List<int>();
        var resultSeen = HttpRequestResult.InProgress;
        operation.Completed += op =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            resultSeen = ((HttpRequestOperation)op).Request.Result;
        };
        WaitUntil(() => _server.Arrived.ContainsKey("callback"), 5, "the request did not arrive");
        _server.Gate("callback").Release();

        // The callback waits for the queue to be drained even though the request is done.
        while (!operation.IsDone)
        {
            Thread.Sleep(2);
        }

        Assert.Empty(threads);

        // Done is marked before the callbacks are posted, so the pump waits for the callback itself.
        WaitUntil(() => threads.Count > 0, 5, "the completion callback did not run");
        WaitDone(operation);

        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(HttpRequestResult.Success, resultSeen);

        var late = 0;
        operation.Completed += _ => late++;
        WaitUntil(() => late > 0, 5, "the late callback did not run");
        WaitDone(operation);
        Assert.Equal(1, late);
    }
}
