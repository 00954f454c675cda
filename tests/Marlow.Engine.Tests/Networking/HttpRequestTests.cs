/*
 * Covers the life of an HttpRequest against a shared local server: results and errors, time-out,
 * abort, disposal, progress and the connection limit. Simple cases go through Run, which sends and
 * waits for the end. The others call SendRequest and use the server's records, Arrived and
 * ClientGone, to act at a known moment, and its gates to decide when an answer finishes. Every
 * held path has its own name, because the server and its records are shared between tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlow.Engine.Networking;
using static Marlow.Engine.Tests.Networking.RequestPump;

namespace Marlow.Engine.Tests.Networking;

[Collection(HttpServerCollection.Name)]
public sealed class HttpRequestTests(LocalHttpServer server)
{
    [Fact]
    public void Get_delivers_body_status_and_headers()
    {
        using var request = Run(HttpRequest.Get(server.Url("/text")));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        // The text mixes one, two and three byte characters, 9 characters in 14 bytes, so a wrong
        // charset or a count of characters instead of bytes would show.
        Assert.Equal("héllo, 世界", request.DownloadHandler!.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo, 世界"), request.DownloadHandler.Data);
        // The server's header is found whatever the case of the name asked for.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("Content-Type"));
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo, 世界"), request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    /// <summary>
    /// The boundary lies between 399 and 400. A protocol error still has its status code and body,
    /// unlike a connection error, where no answer came.
    /// </summary>
    [Theory]
    [InlineData(201, HttpRequestResult.Success, null)]
    [InlineData(399, HttpRequestResult.Success, null)]
    [InlineData(400, HttpRequestResult.ProtocolError, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, HttpRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(500, HttpRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public void Status_of_400_or_more_is_a_protocol_error_and_keeps_the_body(int status, HttpRequestResult expected, string? error)
    {
        using var request = Run(HttpRequest.Get(server.Url($"/status/{status}")));

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal($"status {status}", request.DownloadHandler!.Text);
    }

    [Fact]
    public void Nothing_listening_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves a port number
        // on which nothing answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = Run(HttpRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        // No response arrived, so the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A bad address does not throw: it is reported through Result and Error like a failed
    /// connection, with the given text in the message.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path.json")]
    [InlineData("")]
    public void Unsupported_url_is_a_connection_error(string url)
    {
        using var request = Run(HttpRequest.Get(url));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal($"unsupported URL: {url}", request.Error);
    }

    [Fact]
    public void Time_out_ends_a_stalled_request()
    {
        var clock = Stopwatch.StartNew();
        using var request = HttpRequest.Get(server.Url("/hold/timeout"));
        // The time-out is in seconds and must be set before sending. The path is held by the
        // server, so nothing else ends the request.
        request.Timeout = 1;
        Run(request);

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(HttpRequest.TimeoutError, request.Error);
        // The lower bound shows that the request really waited; the wide upper one leaves room for
        // a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
        // Timing out must also close the connection, which is visible from the server's side
        // alone.
        WaitUntil(() => server.ClientGone.ContainsKey("timeout"), 5, "the server did not see the client leave");
    }

    [Fact]
    public void Abort_ends_a_running_request_and_closes_the_connection()
    {
        using var request = HttpRequest.Get(server.Url("/hold/abort"));
        var operation = request.SendRequest();
        var completions = 0;
        operation.Completed += _ => Interlocked.Increment(ref completions);
        // Aborting before the request reached the server would test the unsent case, which has its
        // own test below.
        WaitUntil(() => server.Arrived.ContainsKey("abort"), 5, "the request did not arrive");

        request.Abort();

        // The operation counts as done before its callbacks are posted: wait for the callback itself.
        WaitUntil(() => Volatile.Read(ref completions) > 0, 5, "the completion callback did not run");
        Assert.True(operation.IsDone);
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(HttpRequest.AbortedError, request.Error);
        WaitDone(operation);
        Assert.Equal(1, Volatile.Read(ref completions));
        WaitUntil(() => server.ClientGone.ContainsKey("abort"), 5, "the server did not see the client leave");

        // Aborting a finished request changes nothing and does not throw.
        request.Abort();
        Assert.Equal(HttpRequest.AbortedError, request.Error);
    }

    [Fact]
    public void Abort_before_sending_ends_the_send_at_once()
    {
        using var request = HttpRequest.Get(server.Url("/hold/never"));
        // The abort is remembered: the later send ends at once with the aborted error, and the
        // server never sees the request.
        request.Abort();
        Run(request, 5);

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(HttpRequest.AbortedError, request.Error);
        Assert.False(server.Arrived.ContainsKey("never"));
    }

    [Fact]
    public void Dispose_of_a_running_request_aborts_it()
    {
        // Declared without using, as the call to Dispose is itself what the test is about.
        var request = HttpRequest.Get(server.Url("/hold/dispose"));
        var operation = request.SendRequest();
        WaitUntil(() => server.Arrived.ContainsKey("dispose"), 5, "the request did not arrive");

        request.Dispose();
        WaitDone(operation, 5);

        Assert.Equal(HttpRequest.AbortedError, request.Error);
        // The handler may be disposed slightly after the operation counts as done, so this is
        // waited for rather than asserted at once.
        WaitUntil(() => request.DownloadHandler!.IsDisposed, 5, "the handler was not disposed");
        Assert.Throws<ObjectDisposedException>(() => request.SendRequest());
    }

    [Fact]
    public void Result_stays_in_progress_until_done_and_progress_rises()
    {
        using var request = HttpRequest.Get(server.Url("/stream/progress"), new StreamingDownloadHandler());
        var operation = request.SendRequest();
        WaitUntil(() => request.DownloadedBytes >= LocalHttpServer.StreamHead, 5, "the head did not arrive");

        Assert.False(request.IsDone);
        Assert.Equal(HttpRequestResult.InProgress, request.Result);
        Assert.Null(request.Error);
        // The status is known as soon as the headers are in, while Result remains InProgress, so a
        // code of 200 alone does not mean success.
        Assert.Equal(200, request.ResponseCode);
        var total = LocalHttpServer.StreamHead + LocalHttpServer.StreamTail;
        // Progress is the share of the expected total, head / (head + tail), compared to three
        // decimals.
        Assert.Equal((float)LocalHttpServer.StreamHead / total, operation.Progress, 3);

        server.Gate("progress").Release();
        WaitDone(operation);
        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(1f, operation.Progress);
    }

    [Fact]
    public void Request_cannot_be_sent_twice_or_changed_after_sending()
    {
        using var request = HttpRequest.Get(server.Url("/text"));
        Run(request);

        // Finishing does not make a request reusable: sending again and changing headers or the
        // time-out all throw, so another attempt needs a new object.
        Assert.Throws<InvalidOperationException>(() => request.SendRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
    }

    [Fact]
    public void Connection_limit_per_host_queues_requests_beyond_it()
    {
        try
        {
            HttpTransport.MaxConnectionsPerHost = 1;
            using var first = HttpRequest.Get(server.Url("/hold/limit-a"));
            using var second = HttpRequest.Get(server.Url("/hold/limit-b"));
            var a = first.SendRequest();
            // Waiting for the first to arrive makes certain that it holds the single connection
            // before the second is sent.
            WaitUntil(() => server.Arrived.ContainsKey("limit-a"), 5, "the first request did not arrive");
            var b = second.SendRequest();
            // That something does not happen cannot be waited for, so the second request gets 300
            // ms in which it could have slipped through.
            Thread.Sleep(300);
            Assert.False(server.Arrived.ContainsKey("limit-b"), "the second request went out beside the first");

            server.Gate("limit-a").Release();
            WaitDone(a);
            // The second goes out by itself once the first has given its connection back; nothing
            // sends it again.
            WaitUntil(() => server.Arrived.ContainsKey("limit-b"), 5, "the second request did not follow");
            server.Gate("limit-b").Release();
            WaitDone(b);
            Assert.Equal("released limit-b", second.DownloadHandler!.Text);
        }
        finally
        {
            // The limit is static and applies to later requests from other tests, so it is reset
            // even on failure.
            HttpTransport.MaxConnectionsPerHost = HttpTransport.DefaultMaxConnectionsPerHost;
        }
    }
}
