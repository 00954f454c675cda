/*
 * Checks a downloader that splits one file into byte ranges, fetches each range as its own task
 * into a .part file beside the target, and then joins them. Each test wraps a loader in a
 * LoaderRecorder, calls DownLoad, and then lets the world run until IsMerged is set or the awaited
 * events have been recorded; only then are bytes, flags, events and the server's requests
 * compared. Problems found before the tasks begin must already be reported when DownLoad returns,
 * while later ones arrive as the world runs. The second class repeats a large download against
 * nginx and reads its access log.
 */
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The segmented loader against a local server: the split, whole downloads, refused answers and failed tasks.</summary>
[Collection(RunAlone.Name)]
public sealed class HttpLoadFileTests : IAsyncLifetime
{
    /// <summary>
    /// The null! values only satisfy the compiler: xUnit awaits InitializeAsync on a new instance
    /// before each test method, so no test sees them.
    /// </summary>
    private LocalWebServer _server = null!;
    private ShellWorld _world = null!;
    /// <summary>
    /// Managed id of the thread that built the world. Events raised while the world runs must carry
    /// the same id, which is how the tests tell that no event is raised on a download thread.
    /// </summary>
    private int _mainThread;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new ShellWorld();
        // Read after the await, because an await may resume on a different thread from the one
        // that called InitializeAsync; here the id belongs to the thread that has just created the
        // world.
        _mainThread = Environment.CurrentManagedThreadId;
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Only joins the path and creates nothing. A target such as "a/f.bin" therefore also requires
    /// the loader to create the folder "a" itself.
    /// </summary>
    private string Folder(string name) => Path.Combine(_world.DataDirectory, name);

    /// <summary>
    /// Every task but the last gets size / tasks rounded down: 10 bytes in 3 tasks start at 0, 3
    /// and 6 and hold 3, 3 and 4 bytes, stored as 2, 2 and 3. Because lengths are stored minus one,
    /// start plus length is the inclusive end of the range, and -1 means an empty range. With 2
    /// bytes in 4 tasks the share is 0, so the last task takes both. The 5 GiB case has starts and
    /// lengths above the int range, so both must be long.
    /// </summary>
    public static TheoryData<long, int, long[], long[]> Splits => new()
    {
        // size, tasks, first bytes, range lengths minus one
        { 10, 3, [0, 3, 6], [2, 2, 3] },
        { 10, 1, [0], [9] },
        { 2, 4, [0, 0, 0, 0], [-1, -1, -1, 1] },
        { 0, 2, [0, 0], [-1, -1] },
        { 5L << 30, 2, [0, 5L << 29], [(5L << 29) - 1, (5L << 29) - 1] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void The_split_gives_each_task_its_range_and_the_last_the_rest(long size, int tasks, long[] starts, long[] sizes)
    {
        var target = Folder("out/big.bin");
        var loader = new HttpLoadFile("http://127.0.0.1/x", tasks, target);

        // The split is called directly, without DownLoad, so nothing has to listen at the address
        // and the 5 GiB case transfers no data.
        loader.InitTaskList(size, tasks, target);

        Assert.Equal(starts, loader.TaskStartList);
        Assert.Equal(sizes, loader.TaskSizeList);
        // Part names are built from the full target path, so the parts lie next to the target.
        // Tests that look for leftovers rely on this when they list the target's folder.
        Assert.Equal(Enumerable.Range(0, tasks).Select(i => target + "." + i + ".part"), loader.TaskFileList);
        Assert.Equal(new bool[tasks], loader.IsFinishList);
    }

    /// <summary>
    /// 300,001 bytes in 3 tasks leave the last task 100,001. With 2 bytes in 4 tasks three ranges
    /// are empty, and with 0 bytes both are, yet the target must still appear, as an empty file.
    /// </summary>
    [Theory]
    [InlineData(300_001, 3)]
    [InlineData(40_960 * 2, 1)]
    [InlineData(2, 4)]
    [InlineData(0, 2)]
    public void A_file_arrives_whole_with_AllFinished_first_and_one_SubFinished_per_task_on_the_main_thread(int size, int tasks)
    {
        var bytes = UpdateServer.Bytes(size, size + tasks);
        _server.Files["f.bin"] = bytes;
        var target = Folder("a/f.bin");
        var recorder = new LoaderRecorder(_server.Url("/ranged/f.bin"), tasks, target);

        Assert.True(recorder.Loader.DownLoad());
        // AllFinished is already recorded when DownLoad returns, ahead of any SubFinished, so in
        // spite of its name it does not say that the file is complete. IsMerged says that.
        Assert.Equal(["AllFinished"], recorder.Kinds);
        // Both conditions are needed: the merge and the last SubFinished are not assumed to come
        // in a fixed order, and the event list is compared in full below.
        _world.RunUntil(() => recorder.Loader.IsMerged && recorder.Of("SubFinished").Length == tasks, "the merged file and every SubFinished");

        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(["AllFinished", .. Enumerable.Repeat("SubFinished", tasks)], recorder.Kinds);
        // Sorted first, because the tasks run side by side and may finish in any order.
        Assert.Equal(Enumerable.Range(0, tasks), recorder.Of("SubFinished").Select(e => e.Args.TaskIndex).Order());
        Assert.All(recorder.Events, e => Assert.Equal(_mainThread, e.ThreadId));
        Assert.All(recorder.Events, e =>
        {
            Assert.True(e.Args.IsFinish);
            Assert.Equal("No Error!", e.Args.ErrMsg);
            Assert.Equal((tasks, _server.Url("/ranged/f.bin"), target), (e.Args.TaskCount, e.Args.SourceUrl, e.Args.SaveFilePath));
        });
        // An event about the whole download carries the task count as its index, one past the last
        // task: with 3 tasks, 0 to 2 are tasks and 3 is the download.
        Assert.Equal(tasks, recorder.Of("AllFinished")[0].Args.TaskIndex);
        Assert.True(recorder.Loader.IsFinish);
        Assert.All(recorder.Loader.IsFinishList, Assert.True);
        // The target must be alone in its folder, so the merge has to remove the .part files,
        // including those of empty ranges.
        Assert.Equal(["f.bin"], Directory.GetFiles(Folder("a")).Select(Path.GetFileName));
        // Empty ranges finish without asking the server.
        Assert.Equal(recorder.Loader.TaskSizeList.Count(s => s >= 0) + 1, _server.RequestsTo("/ranged/f.bin").Length);
    }

    [Fact]
    public void Each_task_asks_for_its_inclusive_range()
    {
        _server.Files["ten.bin"] = UpdateServer.Bytes(10, 1);
        var recorder = new LoaderRecorder(_server.Url("/ranged/ten.bin"), 3, Folder("ten.bin"));

        Assert.True(recorder.Loader.DownLoad());
        _world.RunUntil(() => recorder.Loader.IsMerged, "the merged file");

        var ranges = _server.RequestsTo("/ranged/ten.bin").Select(r => r.Headers.GetValueOrDefault("Range")).ToArray();
        // The first request only learns the size and carries no Range header, so the lookup gives
        // null. The others are sorted, since the tasks may reach the server in any order.
        Assert.Null(ranges[0]);
        Assert.Equal(["bytes=0-2", "bytes=3-5", "bytes=6-9"], ranges[1..].Order());
    }

    /// <summary>
    /// Three ways to fail before the size is known: a connection that is refused, an error status,
    /// and a scheme other than HTTP. They share the same message prefix.
    /// </summary>
    public static TheoryData<string, string> StartFailures => new()
    {
        // URL (";" = the server's base), the beginning of the message
        { "http://127.0.0.1:1/nothing-listens", "无法连接目标地址,原因" },
        { ";/status/404", "无法连接目标地址,原因" },
        { "ftp://127.0.0.1/f.bin", "无法连接目标地址,原因" },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_download_that_cannot_start_raises_one_Error_and_no_AllFinished(string url, string prefix)
    {
        _server.Files["f.bin"] = UpdateServer.Bytes(1000, 2);
        // The data is static, but the server's address is known only once InitializeAsync has run,
        // so the ";" is replaced here.
        var recorder = new LoaderRecorder(url.Replace(";", _server.BaseUrl, StringComparison.Ordinal), 3, Folder("f.bin"));

        Assert.False(recorder.Loader.DownLoad());

        // No frame has been run, so the Error must have been raised inside DownLoad itself.
        var error = Assert.Single(recorder.Events);
        Assert.Equal("Error", error.Kind);
        Assert.StartsWith(prefix, error.Args.ErrMsg, StringComparison.Ordinal);
        // The prefix ends where the reason begins; a longer message proves that a reason was
        // added.
        Assert.True(error.Args.ErrMsg.Length > prefix.Length);
        Assert.False(error.Args.IsFinish);
        Assert.Equal(error.Args.ErrMsg, recorder.Loader.ErrMsg);
        Assert.False(recorder.Loader.IsFinish);
        Assert.False(File.Exists(Folder("f.bin")));
        // The pattern also matches names such as f.bin.0.part, so a part file left behind would
        // fail the test too.
        Assert.Empty(Directory.GetFiles(_world.DataDirectory, "f.bin*"));
    }

    [Fact]
    public void A_chunked_answer_without_a_length_is_refused_by_name()
    {
        _server.Files["f.bin"] = UpdateServer.Bytes(1000, 2);
        var recorder = new LoaderRecorder(_server.Url("/file/f.bin"), 2, Folder("f.bin"));

        Assert.False(recorder.Loader.DownLoad());

        // Without a length there is no size to divide into ranges, so the download has to end
        // before any task starts, and the message must name that cause.
        Assert.Contains("no content length", Assert.Single(recorder.Of("Error")).Args.ErrMsg, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_task_count_below_one_is_refused_before_any_request(int tasks)
    {
        var recorder = new LoaderRecorder(_server.Url("/echo"), tasks, Folder("f.bin"));

        Assert.False(recorder.Loader.DownLoad());

        Assert.StartsWith("开始多线程任务下载出错：", Assert.Single(recorder.Of("Error")).Args.ErrMsg, StringComparison.Ordinal);
        // Not even the request for the size may be sent, so the task count has to be checked
        // first.
        Assert.Empty(_server.Received);
        Assert.False(File.Exists(Folder("f.bin")));
    }

    [Fact]
    public void A_loader_starts_once()
    {
        _server.Files["f.bin"] = UpdateServer.Bytes(100, 3);
        var recorder = new LoaderRecorder(_server.Url("/ranged/f.bin"), 2, Folder("f.bin"));
        Assert.True(recorder.Loader.DownLoad());

        Assert.False(recorder.Loader.DownLoad());

        _world.RunUntil(() => recorder.Loader.IsMerged, "the merged file");
        // The refused second call raises its Error at once. No frame runs between the two calls,
        // so that Error stands directly after AllFinished and before any SubFinished, while the
        // first download goes on undisturbed.
        Assert.Equal(["AllFinished", "Error"], recorder.Kinds.Take(2));
        Assert.Equal(File.ReadAllBytes(Folder("f.bin")), _server.Files["f.bin"]);
    }

    [Fact]
    public void A_reset_connection_fails_that_task_by_index_and_no_target_is_written()
    {
        var bytes = UpdateServer.Bytes(300_000, 4);
        _server.Files["f.bin"] = bytes;
        var target = Folder("r/f.bin");
        // Task 1 of 3 covers 100000-199999.
        var recorder = new LoaderRecorder(_server.Url("/ranged/f.bin?reset=100000"), 3, target);

        Assert.True(recorder.Loader.DownLoad());
        _world.RunUntil(() => recorder.Ended && recorder.Of("SubFinished").Length == 2, "the failed task and the two others");
        // The extra frames give a second Error or a stray SubFinished time to show up before the
        // events are counted.
        _world.Host.RunFrames(3);

        var error = Assert.Single(recorder.Of("Error"));
        Assert.Equal(1, error.Args.TaskIndex);
        Assert.False(error.Args.IsFinish);
        Assert.StartsWith("第[1]条任务线程发生错误，原因：", error.Args.ErrMsg, StringComparison.Ordinal);
        Assert.Equal(_mainThread, error.ThreadId);
        Assert.Equal([0, 2], recorder.Of("SubFinished").Select(e => e.Args.TaskIndex).Order());
        Assert.Equal([true, false, true], recorder.Loader.IsFinishList);
        Assert.False(recorder.Loader.IsMerged);
        // The parts of tasks 0 and 2 arrived whole, but without task 1 they are useless and must
        // be gone as well. The folder itself has to exist, or GetFiles would throw.
        Assert.Empty(Directory.GetFiles(Folder("r")));
    }

    [Fact]
    public void A_server_that_ignores_ranges_fails_the_partial_tasks_instead_of_merging_a_wrong_file()
    {
        _server.Files["f.bin"] = UpdateServer.Bytes(9000, 5);
        var recorder = new LoaderRecorder(_server.Url("/whole/f.bin"), 3, Folder("w/f.bin"));

        Assert.True(recorder.Loader.DownLoad());
        // Each task wants 3,000 of the 9,000 bytes but is answered with 200 and the whole file.
        // Joining such answers would give a wrong file, so all three fail, even task 0, whose
        // range starts at the first byte.
        _world.RunUntil(() => recorder.Ended && recorder.Of("Error").Length == 3, "three failed tasks");

        Assert.All(recorder.Of("Error"), e => Assert.Contains("200 OK instead of 206", e.Args.ErrMsg, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Folder("w")));
    }

    [Fact]
    public void One_task_over_a_server_that_ignores_ranges_takes_the_whole_file()
    {
        var bytes = UpdateServer.Bytes(9000, 6);
        _server.Files["f.bin"] = bytes;
        // A single task covers the whole file, so a 200 answer holds exactly the bytes it wants
        // and is accepted, unlike the partial ranges in the test above.
        var recorder = new LoaderRecorder(_server.Url("/whole/f.bin"), 1, Folder("f.bin"));

        Assert.True(recorder.Loader.DownLoad());
        _world.RunUntil(() => recorder.Loader.IsMerged, "the merged file");

        Assert.Equal(bytes, File.ReadAllBytes(Folder("f.bin")));
        Assert.Empty(recorder.Of("Error"));
    }

    [Fact]
    public void A_failed_merge_is_an_Error_for_the_whole_download_and_leaves_no_file()
    {
        _server.Files["f.bin"] = UpdateServer.Bytes(5000, 7);
        // The target's name is taken by a folder, so the joined file cannot take it.
        var target = Folder("m/f.bin");
        Directory.CreateDirectory(Path.Combine(target, "inside"));
        var recorder = new LoaderRecorder(_server.Url("/ranged/f.bin"), 2, target);

        Assert.True(recorder.Loader.DownLoad());
        _world.RunUntil(() => recorder.Of("Error").Length == 1, "the merge's Error");

        var error = recorder.Of("Error")[0];
        // Index 2 is the task count, not a task: both tasks succeeded, as their two SubFinished
        // events show, and the Error belongs to the download as a whole.
        Assert.Equal(2, error.Args.TaskIndex);
        Assert.StartsWith("合并任务文件出错，原因：", error.Args.ErrMsg, StringComparison.Ordinal);
        Assert.Equal(_mainThread, error.ThreadId);
        Assert.Equal(2, recorder.Of("SubFinished").Length);
        // GetFileSystemEntries lists folders too, so the blocking folder must be the only entry:
        // neither the parts nor a half-joined file may stay beside it.
        Assert.Equal([target], Directory.GetFileSystemEntries(Folder("m")));
        Assert.False(recorder.Loader.IsMerged);
    }

    [Fact]
    public void Two_loaders_run_at_once_into_different_folders()
    {
        var first = UpdateServer.Bytes(200_000, 8);
        var second = UpdateServer.Bytes(150_001, 9);
        _server.Files["1.bin"] = first;
        _server.Files["2.bin"] = second;
        // Both targets have the same file name. Their parts stay apart only because the part names
        // include the folder, so each result must equal its own source.
        var a = new LoaderRecorder(_server.Url("/ranged/1.bin"), 4, Folder("one/same.bin"));
        var b = new LoaderRecorder(_server.Url("/ranged/2.bin"), 4, Folder("two/same.bin"));

        Assert.True(a.Loader.DownLoad());
        Assert.True(b.Loader.DownLoad());
        _world.RunUntil(() => a.Loader.IsMerged && b.Loader.IsMerged, "both merged files");

        Assert.Equal(first, File.ReadAllBytes(Folder("one/same.bin")));
        Assert.Equal(second, File.ReadAllBytes(Folder("two/same.bin")));
        Assert.Empty(a.Of("Error").Concat(b.Of("Error")));
    }
}

/// <summary>The segmented loader against nginx as a plain static file server.</summary>
[Collection(RunAlone.Name)]
public sealed class HttpLoadFileNginxTests
{
    [NginxFact]
    public void A_100_MB_file_in_8_tasks_equals_the_source_byte_for_byte()
    {
        using var world = new ShellWorld();
        var root = Path.Combine(world.DataDirectory, "www");
        Directory.CreateDirectory(root);
        var source = Path.Combine(root, "big.bin");
        // The block closes the file before nginx serves it. Writing 1 MiB a hundred times avoids
        // holding the whole source in memory, and the fixed seed gives the same content on each
        // run.
        using (var file = File.Create(source))
        {
            var block = new byte[1 << 20];
            var random = new Random(100);
            for (var i = 0; i < 100; i++)
            {
                random.NextBytes(block);
                file.Write(block);
            }
        }

        using var nginx = NginxServer.Start(root);
        var target = Path.Combine(world.DataDirectory, "down", "big.bin");
        var recorder = new LoaderRecorder(nginx.BaseUrl + "big.bin", 8, target);

        Assert.True(recorder.Loader.DownLoad());
        world.RunUntil(() => recorder.Loader.IsMerged && recorder.Of("SubFinished").Length == 8, "the merged 100 MB file", seconds: 120);

        // 100 MiB is 104,857,600 bytes, or 13,107,200 for each of the 8 tasks. The length is
        // compared before the hashes because a wrong length tells more about a failure.
        Assert.Equal(100L << 20, new FileInfo(target).Length);
        Assert.Equal(Sha256(source), Sha256(target));
        Assert.Empty(recorder.Of("Error"));
        var log = nginx.AccessLog();
        // One request for the size and one for each task. The 8 task requests must show status 206
        // and a byte range, which proves that the file really was fetched in pieces.
        Assert.Equal(9, log.Length);
        Assert.Equal(8, log.Count(l => l.StartsWith("/big.bin 206 \"bytes=", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Hashes from the stream, so that neither 100 MB file has to be loaded into memory for the
    /// comparison.
    /// </summary>
    private static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(stream));
    }
}
