/*
 * Exercises the download handlers, mostly by real requests to a shared local server, and checks
 * what each keeps on success, failure and abort. Run sends a request and returns it finished;
 * tests that must look at a transfer midway send it themselves, wait for the first part to arrive,
 * and then release a named gate on the server or abort. Files go to a temporary folder belonging
 * to the test instance. Handler callbacks may run on other threads, so shared counts are locked or
 * changed with Interlocked.
 */
using System.Text;
using Marlow.Engine.Networking;
using static Marlow.Engine.Tests.Networking.RequestPump;

namespace Marlow.Engine.Tests.Networking;

[Collection(HttpServerCollection.Name)]
public sealed class DownloadHandlerTests(LocalHttpServer server) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files and the directory listings below can be exact.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("marlow-http-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Buffer_text_drops_a_byte_order_mark_and_is_absent_until_the_end()
    {
        var handler = new BufferDownloadHandler();
        handler.OnData([0xEF, 0xBB, 0xBF]);
        handler.OnData("{\"k\":1}"u8);

        // Data and Text stay null until OnComplete, so a caller cannot mistake a partial body for
        // the whole answer.
        Assert.Null(handler.Data);
        Assert.Null(handler.Text);
        handler.OnComplete();
        // Data keeps the raw bytes, 3 for the mark and 7 for the JSON; the mark is dropped from
        // Text alone.
        Assert.Equal(10, handler.Data!.Length);
        Assert.Equal("{\"k\":1}", handler.Text);
    }

    /// <summary>
    /// The limit is inclusive: 5000 bytes fit a limit of 5000 and fail at 4999. A limit of 0
    /// refuses any content rather than meaning "no limit".
    /// </summary>
    [Theory]
    [InlineData("/bytes/5000", 5000, true)]
    [InlineData("/bytes/5000", 4999, false)]
    [InlineData("/chunked/5000", 5000, true)]
    [InlineData("/chunked/5000", 4999, false)]
    [InlineData("/chunked/5000", 0, false)]
    public void A_buffer_with_a_limit_refuses_an_answer_longer_than_it_keeping_no_more(string path, int limit, bool kept)
    {
        using var request = Run(HttpRequest.Get(server.Url(path), new BufferDownloadHandler(limit)));

        if (kept)
        {
            Assert.Equal(HttpRequestResult.Success, request.Result);
            Assert.Equal(LocalHttpServer.Pattern(5000), request.DownloadHandler!.Data);
            return;
        }

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Contains($"the answer is larger than the limit of {limit} bytes", request.Error, StringComparison.Ordinal);
        // What is left after a refusal may be nothing or a part, so the test bounds its length
        // instead of expecting an exact value.
        Assert.InRange(request.DownloadHandler!.Data?.Length ?? 0, 0, limit);
    }

    [Fact]
    public void File_download_replaces_the_file_only_when_whole_and_successful()
    {
        // The "sub" folder does not exist yet, so the handler has to create it.
        var path = Path.Combine(_folder, "sub", "data.bin");
        using (var request = Run(HttpRequest.Get(server.Url("/bytes/100000"), new FileDownloadHandler(path))))
        {
            Assert.Equal(HttpRequestResult.Success, request.Result);
        }

        Assert.Equal(LocalHttpServer.Pattern(100000), File.ReadAllBytes(path));

        // A 404 carries a body too; it must not replace the good file from the first download.
        using (var failed = Run(HttpRequest.Get(server.Url("/status/404"), new FileDownloadHandler(path))))
        {
            Assert.Equal(HttpRequestResult.ProtocolError, failed.Result);
        }

        Assert.Equal(LocalHttpServer.Pattern(100000), File.ReadAllBytes(path));
        // Listing the folder also proves that neither download left its partial file behind.
        Assert.Equal(["data.bin"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void File_download_appends_when_resuming()
    {
        var path = Path.Combine(_folder, "part.bin");
        // The two bytes stand for an earlier part of the download and must stay in front of the
        // ten that arrive now.
        File.WriteAllBytes(path, [9, 9]);
        using var request = Run(HttpRequest.Get(server.Url("/bytes/10"), new FileDownloadHandler(path, append: true)));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal([9, 9, .. LocalHttpServer.Pattern(10)], File.ReadAllBytes(path));
    }

    [Fact]
    public void File_download_aborted_midway_leaves_no_partial_file()
    {
        var path = Path.Combine(_folder, "stream.bin");
        var request = HttpRequest.Get(server.Url("/stream/file-abort"), new FileDownloadHandler(path));
        var operation = request.SendRequest();
        WaitUntil(() => request.DownloadedBytes >= LocalHttpServer.StreamHead, 5, "the head did not arrive");
        // While the transfer runs, data goes to a file beside the target with the partial suffix,
        // so this shows there is something to clean up.
        Assert.True(File.Exists(path + FileDownloadHandler.PartialSuffix));

        request.Dispose();
        // Cleaning up is part of ending the operation, so the folder is inspected after waiting
        // for it.
        WaitDone(operation);

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Unwritable_file_target_is_a_data_processing_error()
    {
        // A file sits where the target's parent folder would be, so the folder cannot be created.
        // The failure counts as a processing error, not a connection error, and the blocking file
        // stays unchanged.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using var request = Run(HttpRequest.Get(server.Url("/bytes/10"), new FileDownloadHandler(Path.Combine(blocker, "x.bin"))));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("download handler failed: ", request.Error);
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void Decoder_runs_once_on_success_only()
    {
        var calls = 0;
        string Decode(byte[] bytes)
        {
            // Decoding may happen off the test thread, hence the atomic increment.
            Interlocked.Increment(ref calls);
            return "decoded " + Encoding.UTF8.GetString(bytes);
        }

        var ok = new DecodeDownloadHandler<string>(Decode);
        using (var request = Run(HttpRequest.Get(server.Url("/status/200"), ok)))
        {
            Assert.Equal(HttpRequestResult.Success, request.Result);
        }

        Assert.Equal("decoded status 200", ok.Value);
        Assert.Equal(1, calls);

        // A new handler is needed because one serves a single request. The error body stays
        // readable as Text, but it is not decoded: the count remains 1.
        var missing = new DecodeDownloadHandler<string>(Decode);
        using (var request = Run(HttpRequest.Get(server.Url("/status/404"), missing)))
        {
            Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        }

        Assert.Null(missing.Value);
        Assert.Equal("status 404", missing.Text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Decoder_failure_is_a_data_processing_error_with_its_message()
    {
        var handler = new DecodeDownloadHandler<string>(_ => throw new InvalidDataException("not a PNG"));
        using var request = Run(HttpRequest.Get(server.Url("/text"), handler));

        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        // The transfer itself worked, so the status stays 200 although the result is an error.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("download handler failed: not a PNG", request.Error);
        Assert.Null(handler.Value);
    }

    [Fact]
    public async Task Streaming_handler_sees_the_head_before_the_body_ends()
    {
        var counts = new List<long>();
        var handler = new StreamingDownloadHandler(n =>
        {
            lock (counts)
            {
                counts.Add(n);
            }
        });
        using var request = HttpRequest.Get(server.Url("/stream/head"), handler);
        var operation = request.SendRequest();
        // The reader copies on its own thread because its stream blocks until more bytes come or
        // the transfer ends; on the test thread it would wait for a gate that nobody opens.
        var reader = Task.Run(() =>
        {
            using var stream = handler.OpenStream();
            using var all = new MemoryStream();
            stream.CopyTo(all);
            return all.ToArray();
        });

        // The byte count is raised before the callback runs: wait for the callback itself.
        WaitUntil(() => LastCount(counts) >= LocalHttpServer.StreamHead, 5, "the callback did not see the head");
        Assert.False(request.IsDone);
        Assert.Equal(LocalHttpServer.StreamHead, handler.ReceivedBytes);
        Assert.Equal(LocalHttpServer.Pattern(LocalHttpServer.StreamHead), handler.ReceivedSoFar());
        var tail = new byte[10];
        // Asking for bytes just past the head returns 0 at once instead of waiting for the tail.
        Assert.Equal(0, handler.Read(LocalHttpServer.StreamHead, tail));
        Assert.Null(handler.Data);
        lock (counts)
        {
            Assert.Equal(LocalHttpServer.StreamHead, counts[^1]);
        }

        // The reader has had the head available but must still be waiting, since a pause in the
        // data is not the end of the stream.
        Assert.False(reader.IsCompleted);
        server.Gate("head").Release();
        WaitDone(operation);
        var total = LocalHttpServer.StreamHead + LocalHttpServer.StreamTail;
        // The request can be done before the last callback has run, so the count is waited for
        // separately.
        WaitUntil(() => LastCount(counts) == total, 5, "the callback did not see the whole body");

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(LocalHttpServer.Pattern(total), handler.Data);
        Assert.Equal(LocalHttpServer.Pattern(total), await reader.WaitAsync(TimeSpan.FromSeconds(5)));
        lock (counts)
        {
            Assert.Equal(total, counts[^1]);
            // The callback reports running totals, so they must never go down.
            Assert.Equal(counts.Order(), counts);
        }
    }

    [Fact]
    public async Task Streaming_reader_ends_when_the_transfer_fails()
    {
        var handler = new StreamingDownloadHandler();
        using var request = HttpRequest.Get(server.Url("/stream/reader-abort"), handler);
        request.SendRequest();
        WaitUntil(() => handler.ReceivedBytes >= LocalHttpServer.StreamHead, 5, "the head did not arrive");
        var reader = Task.Run(() =>
        {
            using var stream = handler.OpenStream();
            using var all = new MemoryStream();
            stream.CopyTo(all);
            return all.Length;
        });

        request.Abort();

        // A reader still waiting after the transfer ended would time out here.
        Assert.Equal(LocalHttpServer.StreamHead, await reader.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_handler_serves_one_request()
    {
        var handler = new BufferDownloadHandler();
        using var first = Run(HttpRequest.Get(server.Url("/text"), handler));
        using var second = HttpRequest.Get(server.Url("/text"), handler);

        // The second request is refused when sent, not when created, even though the first has
        // already finished with the handler.
        Assert.Throws<InvalidOperationException>(() => second.SendRequest());
    }

    /// <summary>
    /// Takes the same lock as the callback, since the list may grow on another thread while the
    /// test polls; gives 0 before the first callback.
    /// </summary>
    private static long LastCount(List<long> counts)
    {
        lock (counts)
        {
            return counts.Count == 0 ? 0 : counts[^1];
        }
    }
}
