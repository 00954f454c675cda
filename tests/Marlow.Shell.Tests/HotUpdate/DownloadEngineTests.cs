/*
 * Runs the download engine's worker thread against a local update server that can be told to
 * misbehave. Each test starts a fixture, publishes files or writes lists by hand, queues modules,
 * sets up faults and local files, and then calls Init, which starts the work. Results are read
 * from three places: the recorded events, the requests the server saw, and the files on disk.
 * Preparations come before Init because the worker runs beside the test from then on. The lists in
 * LoadConfigFiles are static and shared by engines.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Tests.HotUpdate.Support;
using Marlow.Shell.Tests.Support;
using Marlow.Tools.Server.Faults;

namespace Marlow.Shell.Tests.HotUpdate;

/// <summary>The download engine against the development server: resume, retries and pause, completion rules, events.</summary>
[Collection(ShellGlobals.Name)]
public sealed class DownloadEngineTests
{
    /// <summary>
    /// Event numbers as the engine sends them. Progress, 7001, is missing here because the
    /// recorder's Ids() leaves it out unless asked: how many of those come depends on how the
    /// answer is cut into chunks.
    /// </summary>
    private const int Begin = 7002, End = 7003, Over = 7004, ItemOver = 7005, Error = 7006, Attempt = 7007, Paused = 7008;

    // Three failed attempts are retried; the fourth in a row pauses.
    private static readonly int[] FirstPause = [Begin, Attempt, Error, Attempt, Error, Attempt, Error, Attempt, Paused];

    [Fact]
    public async Task APartialFileResumesFromItsLengthAndProgressCountsTheEarlierFiles()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 20_000, 1);
        var b = fx.Server.AddFile("b.bin", 30_000, 2);
        fx.Queue((1, [a, b]));
        // The first 1000 bytes of b.bin are on disk before the start, so its request has to begin
        // at offset 1000, while a.bin is asked for without a range.
        fx.PlacePartial("b.bin", 1000);

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        Assert.Equal(fx.Server.Published("b.bin"), fx.Local("b.bin"));
        var request = Assert.Single(fx.Server.WaitForRequests("b.bin", 1));
        Assert.Equal("bytes=1000-", request.Range);
        Assert.Equal(206, request.Status);
        Assert.Null(Assert.Single(fx.Server.WaitForRequests("a.bin", 1)).Range);

        var events = fx.Recorder.Events;
        var aDone = IndexOf(events, ItemOver, "a.bin");
        // Progress carries the total of the whole module, not of one file, so the events are split
        // where a.bin is done. The first part ends at 20,000; the second starts above 20,000 +
        // 1,000 and ends at 50,000.
        var progressA = Progress(events.Take(aDone));
        var progressB = Progress(events.Skip(aDone + 1));
        Assert.Equal(20_000, progressA[^1]);
        Assert.All(progressA, p => Assert.InRange(p, 1, 20_000));
        // The resumed 1000 bytes count before the first chunk of the answer is read.
        Assert.InRange(progressB[0], 21_001, 21_000 + (2 * ResDownLoadManager.ChunkSize));
        Assert.Equal(50_000, progressB[^1]);
        // Equal to its own sorted copy, so the total never falls.
        Assert.Equal(progressB.Order(), progressB);
        // The arguments of a progress event are the fraction done, the module, the bytes so far
        // and the bytes in total.
        foreach (var item in events.Where(e => e.eventType == 7001))
        {
            var downloaded = (long)item.args[2];
            Assert.Equal(1, (int)item.args[1]);
            Assert.Equal(50_000L, (long)item.args[3]);
            // The fraction is divided as float and then widened. Dividing as double gives slightly
            // different values, and this comparison is exact.
            Assert.Equal((double)((float)downloaded / 50_000), (double)item.args[0]);
        }

        // Two files of one module share one Begin and one End; the attempt event comes once per
        // try of a file.
        Assert.Equal([Begin, Attempt, ItemOver, Attempt, ItemOver, End, Over], fx.Recorder.Ids());
    }

    [Theory]
    [InlineData(4, new[] { Attempt, ItemOver, End, Over })]
    [InlineData(5, new[] { Attempt, Paused, Attempt, ItemOver, End, Over })]
    public async Task AShortBodyIsRetriedThreeTimesThenPausesUntilResumedAndFailuresKeepCountingAcrossTheResume(int shortAnswers, int[] afterFirstPause)
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 10_000, 3);
        // Four short answers use up the first try and its three retries, so the resumed attempt
        // succeeds. With five, the resumed attempt fails too and pauses at once, without three new
        // retries, because the resume doesn't reset the count of failures.
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.Truncate, Times = shortAnswers });
        fx.Queue((1, [a]));

        fx.Engine.Init();

        Assert.True(fx.Recorder.WaitForEvent(Paused));
        Assert.Equal(FirstPause, fx.Recorder.Ids());
        Assert.True(fx.Engine.PauseDownLoad);
        // The failed attempt leaves no partial file behind, although a short answer did bring some
        // bytes.
        Assert.False(File.Exists(fx.DownloadDirectory + "a.bin"));
        var before = fx.Recorder.Events.Count;
        // A paused worker must stay silent; the wait gives a stray retry time to show up as an
        // event.
        Thread.Sleep(300);
        Assert.Equal(before, fx.Recorder.Events.Count);
        // Every failed attempt deleted what it had, so each retry asks for the whole file again.
        Assert.All(fx.Server.WaitForRequests("a.bin", 4), r => Assert.Null(r.Range));

        fx.Engine.ResumeDownload();
        if (shortAnswers > 4)
        {
            // The search starts at the count taken before the resume; otherwise the first pause,
            // still in the record, would be found again.
            Assert.True(fx.Recorder.WaitForEvent(Paused, before));
            fx.Engine.ResumeDownload();
        }

        Assert.True(fx.WaitForAllDone());
        Assert.Equal(FirstPause.Concat(afterFirstPause), fx.Recorder.Ids());
        Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
        // A completed file sets the count of failures back to zero.
        Assert.Equal(0, fx.Engine.CurRetryCount);
    }

    public static TheoryData<string, bool, int?> CompleteFiles => new()
    {
        // How the local file stands, whether the tag is the real MD5, the answer expected (null: no request).
        { "whole", false, null },
        { "whole", true, null },
        { "longer than the server's", false, 416 },
        { "longer than the server's", true, 416 },
    };

    [Theory]
    [MemberData(nameof(CompleteFiles))]
    public async Task AFileAlreadyCompleteOrRefusedWith416IsAcceptedAndRecordedWithoutABody(string local, bool md5Tag, int? status)
    {
        await using var fx = await DownloadFixture.StartAsync();
        var published = fx.Server.AddFile("a.bin", 5000, 4);
        // Both cases have the server's 5000 bytes on disk. Listed as 5000 the file is complete, so
        // nothing is asked for. Listed as 6000 it looks partial, the engine asks from byte 5000,
        // and the server answers 416 because it has nothing beyond that.
        var listed = local == "whole"
            ? new FileItem("a.bin", md5Tag ? published.md5 : "v1", 5000)
            : new FileItem("a.bin", md5Tag ? published.md5 : "v1", 6000);
        fx.Queue((1, [listed]));
        fx.PlaceFile("a.bin", fx.Server.Published("a.bin"));

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        // Recorded as installed (7005) even so: a start that ended before the tag was saved leaves such a file.
        Assert.Equal([Begin, Attempt, ItemOver, End, Over], fx.Recorder.Ids(withProgress: true));
        Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
        if (status == null)
        {
            // Gives a request that should not exist time to reach the server before the empty list
            // is trusted.
            Thread.Sleep(100);
            Assert.Empty(fx.Server.RequestsFor("a.bin"));
        }
        else
        {
            var request = Assert.Single(fx.Server.WaitForRequests("a.bin", 1));
            Assert.Equal(status, request.Status);
            Assert.Equal("bytes=5000-", request.Range);
        }
    }

    [Fact]
    public async Task AServerThatAnswersARangeWithTheWholeFileRestartsThePartialFileWithoutAFailedAttempt()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 30_000, 11);
        fx.Queue((1, [a]));
        fx.PlacePartial("a.bin", 1000);
        // The server answers the range request with status 200 and all 30,000 bytes. Appending
        // those to the 1000 on disk would damage the file, so the engine has to start it over.
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.IgnoreRange });

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        var request = Assert.Single(fx.Server.WaitForRequests("a.bin", 1));
        Assert.Equal(("bytes=1000-", 200), (request.Range, request.Status));
        Assert.Equal([Begin, Attempt, ItemOver, End, Over], fx.Recorder.Ids());
        Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
        // The resumed bytes were taken back: the count ends at the file's size, not 1000 above it.
        var progress = Progress(fx.Recorder.Events);
        Assert.Equal(30_000, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 1, 30_000));
    }

    [Theory]
    [InlineData(3_000)]
    [InlineData(600_000)]
    public async Task AnAnswerThatStallsPastTheReadTimeOutFailsTheAttemptAndTheNextOneCompletes(int size)
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", size, 13);
        fx.Queue((1, [a]));
        // The answer stops after a third, 1000 or 200,000 bytes, and then hangs for 60 seconds,
        // once. The time-out of 300 ms set below has to end the attempt.
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.Stall, AfterBytes = size / 3, StallMilliseconds = 60_000, Times = 1 });
        fx.Engine.ResponseReadTimeoutMs = 300;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone(TimeSpan.FromSeconds(30)));
        // Far below the stall's 60 seconds, so the time-out ended the first attempt and not the
        // server.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
        Assert.Equal([Begin, Attempt, Error, Attempt, ItemOver, End, Over], fx.Recorder.Ids());
        Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
    }

    [Fact]
    public async Task AnAnswerLongerThanTheListSaysIsRefusedBeforeTheFileGrowsPastTheListedSize()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var published = fx.Server.AddFile("a.bin", 60_000, 12);
        // The list says 10,000 bytes while the server sends up to 60,000.
        var listed = new FileItem("a.bin", published.md5, 10_000);
        fx.Queue((1, [listed]));
        // After 40 000 bytes the answer stalls: an engine still writing would hold a file that long meanwhile.
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.Stall, AfterBytes = 40_000, StallMilliseconds = 2000 });
        var path = fx.DownloadDirectory + "a.bin";
        long longest = 0;

        fx.Engine.Init();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Watches the file from outside while the worker runs, until the first failed attempt. The
        // largest length seen is what counts, since the file may be gone by the time the error is
        // recorded.
        while (fx.Recorder.Count(Error) == 0 && DateTime.UtcNow < deadline)
        {
            try
            {
                // A FileInfo keeps the values it read first, so new ones are made for each look.
                longest = Math.Max(longest, new FileInfo(path).Exists ? new FileInfo(path).Length : 0);
            }
            catch (IOException)
            {
                // Deleted between the two looks.
            }
        }

        Assert.InRange(longest, 0, 10_000);
        // The fault isn't limited in number, so retries go on failing; how many are recorded by
        // now depends on timing, and only the first three events are compared.
        Assert.Equal([Begin, Attempt, Error], fx.Recorder.Ids().Take(3));
    }

    [Fact]
    public async Task ALocalFileOfTheRightLengthButOtherBytesFailsTheDigestAndIsFetchedAgain()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 5000, 5);
        fx.Queue((1, [a]));
        // The length is right, so the first attempt sends no request and fails at the digest. The
        // file is then deleted, and the second attempt fetches it whole, which is why there is one
        // request and it has no range.
        fx.PlaceFile("a.bin", UpdateServer.Bytes(5000, 99));

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        Assert.Equal([Begin, Attempt, Error, Attempt, ItemOver, End, Over], fx.Recorder.Ids());
        Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
        Assert.Null(Assert.Single(fx.Server.WaitForRequests("a.bin", 1)).Range);
    }

    [Fact]
    public async Task AZeroByteFileIsCreatedEmptyWithoutARequest()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var empty = fx.Server.AddFile("empty.bin", []);
        fx.Queue((1, [empty]));

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        // A file of size zero goes through the usual events but sends no progress, even with
        // progress included.
        Assert.Equal([Begin, Attempt, ItemOver, End, Over], fx.Recorder.Ids(withProgress: true));
        Assert.Empty(fx.Local("empty.bin"));
        Thread.Sleep(100);
        Assert.Empty(fx.Server.RequestsFor("empty.bin"));
    }

    [Fact]
    public async Task ModulesDownloadInQueueOrderAndOverComesOnlyAfterTheLast()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 3000, 6);
        var b = fx.Server.AddFile("b.bin", 9000, 7);
        // Module 2 is queued before module 1, so a worker going by number instead of queue order
        // would fail here.
        fx.Queue((2, [b]), (1, [a]));

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        // Progress is left out because its number varies; the other events must match one by one,
        // with the module in Begin and End and the file name and tag in 7005.
        var events = fx.Recorder.Events.Where(e => e.eventType != 7001).ToArray();
        Assert.Equal(
            ["7002(2)", "7007", "7005(b.bin, " + b.md5 + ")", "7003(2)", "7002(1)", "7007", "7005(a.bin, " + a.md5 + ")", "7003(1)", "7004"],
            events.Select(e => e.ToString()));
        // When a module is finished it leaves the queue and its list no longer asks for an update.
        Assert.False(fx.Engine.IsDownLoading(1));
        Assert.False(fx.Engine.IsDownLoading(2));
        Assert.False(LoadConfigFiles.CheckNeedUpdate(1));
    }

    [Fact]
    public async Task OnlyModulesWithSomethingToDownloadAreQueuedAndOnlyOnce()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 3000, 8);
        fx.Queue((1, [a]));
        // Module 1 is in the queue already and module 42 has no list; neither call may change the
        // queue.
        fx.Engine.AddDownLoadModule(1);
        fx.Engine.AddDownLoadModule(42);

        Assert.Equal([1], fx.Engine.resDownLoadId);
        Assert.True(fx.Engine.IsDownLoading(1));
        Assert.False(fx.Engine.IsDownLoading(42));
        fx.Engine.Init();
        Assert.True(fx.WaitForAllDone());
        Assert.Equal([Begin, Attempt, ItemOver, End, Over], fx.Recorder.Ids());

        // Installed now: the rebuilt list of module 1 is empty, so queueing it again sends nothing.
        Engine.Storage.Preferences.SetString("a.bin", a.md5);
        // Rebuilds the lists against the saved tags. The line above had to save the tag first, or
        // a.bin would be listed again.
        LoadConfigFiles.Init();
        var count = fx.Recorder.Events.Count;
        fx.Engine.AddDownLoadModule(1);
        // Queueing reaches a worker that is still running, so an unwanted download would start by
        // itself within this time.
        Thread.Sleep(200);
        Assert.Equal(count, fx.Recorder.Events.Count);
        Assert.Single(fx.Server.WaitForRequests("a.bin", 1));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task WrongBytesOfTheRightSizeAreRefusedWhenTheTagIsAnMd5(bool upperCase, bool versionTag)
    {
        await using var fx = await DownloadFixture.StartAsync();
        var published = fx.Server.AddFile("a.bin", 12_000, 9);
        // An MD5 is recognised in upper and lower case alike; "1.0.3" is not one, so it can't be
        // used to check the bytes.
        var tag = versionTag ? "1.0.3" : upperCase ? published.md5.ToUpperInvariant() : published.md5.ToLowerInvariant();
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.WrongBytes, Times = 1 });
        fx.Queue((1, [new FileItem("a.bin", tag, published.fileSize)]));
        var installed = new List<byte[]>();
        // Copies the file at the moment 7005 is sent. Looking only at the end would miss altered
        // bytes that were first announced as installed and replaced later.
        fx.Recorder.OnEvent = e =>
        {
            if (e.eventType == ItemOver)
            {
                installed.Add(fx.Local("a.bin"));
            }
        };

        fx.Engine.Init();

        Assert.True(fx.WaitForAllDone());
        if (versionTag)
        {
            // A version name is no digest: only the size is checked, so the altered copy is taken.
            Assert.Equal([Begin, Attempt, ItemOver, End, Over], fx.Recorder.Ids());
            Assert.NotEqual(fx.Server.Published("a.bin"), Assert.Single(installed));
        }
        else
        {
            Assert.Equal([Begin, Attempt, Error, Attempt, ItemOver, End, Over], fx.Recorder.Ids());
            // One announcement, with the right bytes: the altered copy was refused before 7005 was
            // sent.
            Assert.Equal(fx.Server.Published("a.bin"), Assert.Single(installed));
            Assert.Equal(2, fx.Server.WaitForRequests("a.bin", 2).Count);
        }
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("..")]
    [InlineData("sub/inner.bin")]
    [InlineData("back\\slash.bin")]
    [InlineData("c:drive.bin")]
    [InlineData("")]
    public async Task ANameThatIsNoPlainFileNameIsNeverWritten(string name)
    {
        await using var fx = await DownloadFixture.StartAsync();
        // The manifest reader refuses such names already; the engine does not rely on it.
        LoadConfigFiles.updateFiles[1] = [new FileItem(name, "v1", 10)];
        fx.Engine.AddDownLoadModule(1);

        fx.Engine.Init();

        Assert.True(fx.Recorder.WaitForEvent(Paused));
        // A refused name counts as a failed attempt like a broken download, so it is retried three
        // times and then pauses the engine.
        Assert.Equal(FirstPause, fx.Recorder.Ids());
        Assert.Empty(fx.Server.Requests);
        // The whole test root is searched, not just the download directory, because a name such as
        // "../escape.bin" would land beside it. The preferences database is left out by its
        // prefix, which also covers side files that begin with the same name.
        var written = Directory.EnumerateFiles(fx.Env.Root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith("preferences.db", StringComparison.Ordinal));
        Assert.Empty(written);
    }

    [Fact]
    public async Task AnAbortLeavesThePartialFileAndALaterEngineResumesIt()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var a = fx.Server.AddFile("a.bin", 100_000, 10);
        // The answer hangs after 40,000 of 100,000 bytes, so the abort hits a worker in the middle
        // of a file. The read time-out set below is longer than the stall; a shorter one could
        // fail the attempt and delete the partial file first.
        fx.Server.Faults.Add(new FaultRule { Path = "a.bin", Mode = FaultMode.Stall, AfterBytes = 40_000, StallMilliseconds = 10_000, Times = 1 });
        fx.Queue((1, [a]));
        fx.Engine.ResponseReadTimeoutMs = 20_000;
        fx.Engine.Init();
        // Taken before the abort, which sets the engine's field to null; without it there would be
        // nothing left to join.
        var worker = fx.Engine.downLoadThread!;
        Assert.True(fx.Recorder.WaitFor(_ => File.Exists(fx.DownloadDirectory + "a.bin") && new FileInfo(fx.DownloadDirectory + "a.bin").Length >= 32_768));

        fx.Engine.Abort();

        // Five seconds is less than the stall's ten, so the abort has to wake a worker waiting for
        // the server.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Null(fx.Engine.downLoadThread);
        Assert.True(fx.Engine.isDownLoadInit);
        var kept = fx.Local("a.bin");
        // At least what was seen on disk before the abort, at most what the server sent before it
        // hung.
        Assert.InRange(kept.Length, 32_768, 40_000);
        Assert.Equal(fx.Server.Published("a.bin").AsSpan(0, kept.Length).ToArray(), kept);
        // An abort is no failed attempt. A failure would have deleted the partial file that the
        // next engine needs.
        Assert.Equal(0, fx.Recorder.Count(Error));

        // A second engine has its own queue but finds module 1 in the static lists, and the
        // partial file on disk tells it where to go on.
        var later = new ResDownLoadManager { waitSleepTime = 20 };
        later.AddDownLoadModule(1);
        later.Init();
        try
        {
            Assert.True(fx.WaitForAllDone());
            Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
            Assert.Equal($"bytes={kept.Length}-", fx.Server.WaitForRequests("a.bin", 2).Last().Range);
        }
        finally
        {
            // This engine was made by the test and not by the fixture, so the test ends its worker
            // itself, even when an assertion fails.
            later.Abort();
        }
    }

    [Fact]
    public async Task AFaultOutsideTheFileHandlingIsLoggedAndTheWorkerGoesOn()
    {
        await using var fx = await DownloadFixture.StartAsync();
        var errors = new List<string>();
        // The log may call this on the worker's thread while the test reads the list, hence the
        // lock on both sides.
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error && e.Message.StartsWith("ResDownLoadManager: the download worker failed", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        Log.MessageReceived += OnLog;
        try
        {
            // A record without a name breaks the worker before the per-file handling starts.
            LoadConfigFiles.updateFiles[9] = [new FileItem(null!, "v1", 10)];
            fx.Engine.AddDownLoadModule(9);
            fx.Engine.Init();
            // The second error proves that the worker came back and tried again after the first.
            Assert.True(fx.Recorder.WaitFor(_ => { lock (errors) return errors.Count >= 2; }));

            // The worker is still running through the queue, so both collections are changed
            // together under the engine's own lock. Left in the queue, module 9 would go on
            // failing ahead of module 1.
            lock (fx.Engine.lockObject)
            {
                fx.Engine.resDownLoad.Remove(9);
                fx.Engine.resDownLoadId.Remove(9);
            }

            var a = fx.Server.AddFile("a.bin", 3000, 11);
            DownloadFixture.StoreManifests((1, [a]));
            fx.Engine.AddDownLoadModule(1);
            Assert.True(fx.WaitForAllDone());
            Assert.Equal(fx.Server.Published("a.bin"), fx.Local("a.bin"));
            // The field still holds a live thread after two faults and a finished download.
            Assert.True(fx.Engine.downLoadThread!.IsAlive);
        }
        finally
        {
            // The event is static and would otherwise go on calling this handler after the test.
            Log.MessageReceived -= OnLog;
        }
    }

    /// <summary>
    /// Finds the first event of that type whose first argument is the file name. It throws instead
    /// of returning -1, because the caller cuts the event list at the result and would go on with
    /// wrong halves.
    /// </summary>
    private static int IndexOf(IReadOnlyList<ResQueueItem> events, int eventType, string fileName)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].eventType == eventType && Equals(events[i].args[0], fileName))
            {
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException($"no {eventType} for {fileName}");
    }

    /// <summary>
    /// Takes the third argument of the progress events, the bytes so far, in the order they were
    /// sent.
    /// </summary>
    private static long[] Progress(IEnumerable<ResQueueItem> events) =>
        events.Where(e => e.eventType == 7001).Select(e => (long)e.args[2]).ToArray();
}
